using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Rendering.BlurUI;
using Veluna.Presentation.Rendering.ObsoleteBlur;

namespace Veluna.Presentation.Rendering;

/// <summary>
/// The program's renderer configuration: the grab blur on the base cameras and the layered interface blur on the
/// "BlurCamera", added to the engine's render pipeline while this component is enabled. The depth-of-field effect
/// of the application root's volume (the navigator's blur behind the front view) is the interface pass's in-place
/// blur. The interface feature runs only while it has a blur to make: without one its three layer draws are the
/// interface's own drawing, so the world camera then draws straight to the screen.
/// </summary>
public sealed class RendererConfiguration : Component, IFrameSystem
{
    private readonly GrabBlurRendererFeature _grabBlur = new() { Name = "GrabBlur", BlurShader = Shader.Find(Shader.GaussianBlur) };
    private readonly UIRendererFeature _uiBlur = new() { Name = "UIBlur", BlurShader = Shader.Find(Shader.DualFilterBlur), LayerMask = -1, HoldBlur = true };
    private PostProcessVolume? _volume;
    private IDisposable? _hook;

    public GrabBlurRendererFeature GrabBlur => _grabBlur;

    public UIRendererFeature UIBlur => _uiBlur;

    internal void Wire(PostProcessVolume volume) => _volume = volume;

    protected override void OnEnable()
    {
        var pipeline = RenderWorld.For(Engine).Pipeline;
        pipeline.AddFeature(_grabBlur);
        pipeline.AddFeature(_uiBlur);
        // Before the world renderer (order 0), so a switch made anywhere in the frame counts for its picture.
        _hook = Engine.Loop.AddSystem(FramePhase.Render, this, order: -10);
        Apply();
    }

    protected override void OnDisable()
    {
        _hook?.Dispose();
        _hook = null;
        var pipeline = RenderWorld.For(Engine).Pipeline;
        pipeline.RemoveFeature(_uiBlur);
        pipeline.RemoveFeature(_grabBlur);
    }

    public void RunPhase(FramePhase phase) => Apply();

    private void Apply()
    {
        var blur = _volume?.DepthOfField.Active ?? false;
        _uiBlur.ExecBlur = blur;
        _uiBlur.IsActive = blur || _uiBlur.ExecGlassMorphism;
        _grabBlur.IsActive = blur;
    }
}
