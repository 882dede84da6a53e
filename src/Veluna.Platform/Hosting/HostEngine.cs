using Veluna.Platform.Audio;
using Veluna.Platform.Core;
using Veluna.Platform.Device;
using Veluna.Platform.Graphics;
using Veluna.Platform.Input;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Platform.Windowing;

namespace Veluna.Platform.Hosting;

/// <summary>How both hosts make their engine: the engine registers the world's systems, the host the UI toolkit's.</summary>
internal static class HostEngine
{
    /// <param name="safeArea">The device's insets as (screen width, screen height) to the safe rect; none on a desktop window.</param>
    public static Engine Make(IGraphicsBackend graphics, IInputBackend input, IWindowBackend window, IAudioBackend audio, DeviceInfo device,
        Func<float, float, Rect>? safeArea = null)
    {
        var engine = new Engine(graphics, input, window, audio, device);
        // Each joins the frame only once it has something to run: the UI with its first canvas, tweens with the first tween.
        engine.Registry.Register(UISystem.Key, new UISystem(engine));
        engine.Registry.Register(TweenManager.Key, new TweenManager(engine));
        engine.Registry.Register(ScreenSafeArea.Key, new ScreenSafeArea.Holder(safeArea));
        return engine;
    }
}
