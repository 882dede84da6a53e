using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;

namespace Veluna.Presentation.Rendering.BlurUI;

/// <summary>
/// The layered interface blur: on the camera named "BlurCamera" it draws the interface in the sorting layers
/// "UIBlurBelow", "Default" and "UIBlurAbove", and between the first two it can blur the picture so far in place
/// and into the capture "_BlurCaptureTex".
/// </summary>
public sealed class UIRendererFeature : RendererFeature
{
    private int _layerMask;
    private bool _execblur;
    private bool _execGlassMorphism;
    private float _blurWidth = 2f;
    private float _blurRenderScale = 0.5f;
    private int _blurPassCount = 3;
    private Shader? _blurShader;
    private UIRenderPass? _uiRenderPass;
    private bool _holdBlur;

    /// <summary>Object layers whose canvases the three interface draws include.</summary>
    public int LayerMask { get => _layerMask; set => _layerMask = value; }

    /// <summary>Blur the camera picture in place after the "UIBlurBelow" layer.</summary>
    public bool ExecBlur
    {
        get => _execblur;
        set
        {
            // A blur switched off and on again starts from a new picture of the world.
            if (!value) _uiRenderPass?.DropHeld();
            _execblur = value;
        }
    }

    /// <summary>
    /// Make the in-place blur once while it stays on and show it again in the frames after, without drawing the
    /// world again: on a renderer for which a blur costs as much as the world, the world behind the interface
    /// stands still while it is blurred.
    /// </summary>
    public bool HoldBlur { get => _holdBlur; set => _holdBlur = value; }

    /// <summary>Make a blurred capture of the picture into "_BlurCaptureTex".</summary>
    public bool ExecGlassMorphism { get => _execGlassMorphism; set => _execGlassMorphism = value; }

    public float BlurWidth { get => _blurWidth; set => _blurWidth = value; }

    public float BlurRenderScale { get => _blurRenderScale; set => _blurRenderScale = value; }

    /// <summary>Down-sampling passes, used clamped to 1..10.</summary>
    public int BlurPassCount { get => _blurPassCount; set => _blurPassCount = value; }

    /// <summary>The dual-filter blur: pass 0 samples down, pass 1 samples up.</summary>
    public Shader? BlurShader { get => _blurShader; set => _blurShader = value; }

    /// <summary>The pass <see cref="Create"/> made; none without a blur shader.</summary>
    public UIRenderPass? Pass => _uiRenderPass;

    public override void Create()
    {
        if (_blurShader is null)
        {
            LogService.Error("[UIRendererFeature] Blur shader is not assigned.");
            _uiRenderPass = null;
            return;
        }
        _uiRenderPass?.Dispose();
        _uiRenderPass = new UIRenderPass(new Material(_blurShader), _layerMask);
    }

    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
        if (_uiRenderPass is not null) renderer.EnqueuePass(_uiRenderPass);
    }

    public override void SetupRenderPasses(CameraRenderer renderer, in RenderingData renderingData) =>
        _uiRenderPass?.Setup(_execblur, _execGlassMorphism, _blurWidth, _blurRenderScale, _blurPassCount, _holdBlur);

    public override bool KeepsPicture(Camera baseCamera) => _holdBlur && _execblur && _uiRenderPass is { } pass && pass.HoldsFor(baseCamera);

    public override void Dispose() => _uiRenderPass?.Dispose();
}
