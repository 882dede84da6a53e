using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Presentation.Rendering;

namespace Veluna.Desktop.Automation;

/// <summary>
/// Switches every blur of the program off and on again, so a run can time the same screen with and without it:
/// the renderer configuration's passes and the cameras' translucent-image sources (their images then show their
/// plain colour). "each-frame" has the blur behind the interface made again every frame instead of kept.
/// </summary>
internal static class BlurSwitch
{
    public static readonly string[] Settings = ["on", "off", "each-frame"];

    public static void Set(Engine engine, string setting)
    {
        var on = setting != "off";
        if (GameInstance.Instance?.GetComponent<RendererConfiguration>() is { } renderer)
        {
            renderer.Enabled = on;
            renderer.UIBlur.HoldBlur = setting != "each-frame";
        }
        foreach (var camera in RenderWorld.For(engine).Cameras)
            if (camera.GetComponent<TranslucentImageSource>() is { } source) source.Enabled = on;
    }
}
