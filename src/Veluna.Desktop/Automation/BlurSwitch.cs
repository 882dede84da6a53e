using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Presentation.Rendering;

namespace Veluna.Desktop.Automation;

/// <summary>
/// Switches every blur of the program off and on again, so a run can time the same screen with and without it:
/// the renderer configuration's passes and the cameras' translucent-image sources (their images then show their
/// plain colour).
/// </summary>
internal static class BlurSwitch
{
    public static void Set(Engine engine, bool on)
    {
        if (GameInstance.Instance?.GetComponent<RendererConfiguration>() is { } renderer) renderer.Enabled = on;
        foreach (var camera in RenderWorld.For(engine).Cameras)
            if (camera.GetComponent<TranslucentImageSource>() is { } source) source.Enabled = on;
    }
}
