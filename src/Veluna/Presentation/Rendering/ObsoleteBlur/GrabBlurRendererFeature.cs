/*
 * Owns one grab blur pass and enqueues it for base cameras whose picture is drawn in this frame.
 * Create makes the pass and its weights, SetupRenderPasses hands it the colour target to read, and
 * AddRenderPasses refreshes its parameters; the last two do nothing until Create has run.
 */
using Veluna.Platform.Rendering;

namespace Veluna.Presentation.Rendering.ObsoleteBlur;

/// <summary>On every base camera: copies its picture, blurs it at half size with a separable ten-tap Gaussian and publishes "_GrabBlurTexture".</summary>
public sealed class GrabBlurRendererFeature : RendererFeature
{
    private Shader? _shader;
    private float _offset = 1f;
    private float _blur = 100f;
    private RenderPassEvent _renderPassEvent = RenderPassEvent.AfterRenderingTransparents;
    private GrabBlurRenderPass? _grabBlurPass;

    /// <summary>
    /// Like Event, read only when Create makes the pass, so it must be set before then.
    /// </summary>
    public Shader? BlurShader { get => _shader; set => _shader = value; }

    public float Offset { get => _offset; set => _offset = value; }

    public float Blur { get => _blur; set => _blur = value; }

    public RenderPassEvent Event { get => _renderPassEvent; set => _renderPassEvent = value; }

    public GrabBlurRenderPass? Pass => _grabBlurPass;

    public override void Create()
    {
        if (_grabBlurPass is not null) return;
        _grabBlurPass = new GrabBlurRenderPass(_shader, _renderPassEvent);
        _grabBlurPass.SetParams(_offset, _blur);
        _grabBlurPass.UpdateWeights();
    }

    public override void SetupRenderPasses(CameraRenderer renderer, in RenderingData renderingData)
    {
        // When the renderer has no colour target, the pass keeps the one it was given before.
        if (_grabBlurPass is not null && renderer.CameraColorTargetHandle is { } target) _grabBlurPass.SetRenderTarget(target);
    }

    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
        // A picture kept from an earlier frame was grabbed then.
        if (_grabBlurPass is null || !renderingData.CameraData.IsBaseCamera || renderingData.CameraData.IsPictureKept) return;
        // Passed on at each enqueue, so a changed Offset takes effect without making the pass
        // again.
        _grabBlurPass.SetParams(_offset, _blur);
        renderer.EnqueuePass(_grabBlurPass);
    }
}
