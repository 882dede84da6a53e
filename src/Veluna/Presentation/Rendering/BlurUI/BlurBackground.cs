using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Rendering.BlurUI;

/// <summary>Gives the interface image on its object a material of the blur-aware image shader and sets its blend rate.</summary>
public sealed class BlurBackground : Component
{
    public static readonly int ShaderPropertyIdBlurBlendRate = Shader.PropertyToID("_BlurBlendRate");

    private Material? _material;
    private float _blurBlendRate = 1f;

    /// <summary>The image shader that mixes in "_BlurCaptureTex" (set in the template).</summary>
    public Shader? blurShader;

    /// <summary>0..1: how much of the blurred picture behind shows through.</summary>
    public float BlendRate
    {
        get => _blurBlendRate;
        set
        {
            _blurBlendRate = Math.Clamp(value, 0f, 1f);
            _material?.SetFloat(ShaderPropertyIdBlurBlendRate, _blurBlendRate);
        }
    }

    internal Material? Material => _material;

    protected override void Start() => SetImageMaterial();

    protected override void OnEnable()
    {
        // Start gives the material its first time; later enables give it again.
        if (_started) SetImageMaterial();
    }

    private bool _started;

    private void SetImageMaterial()
    {
        _started = true;
        if (_material is null && blurShader is not null) _material = new Material(blurShader);
        if (_material is null)
        {
            LogService.Error("[BlurBackground] Shader is missing or not assigned.");
            return;
        }
        _material.SetFloat(ShaderPropertyIdBlurBlendRate, _blurBlendRate);
        if (GetComponent<Graphic>() is { } image) image.CustomMaterial = _material;
    }

    protected override void OnDestroy()
    {
        if (GetComponent<Graphic>() is { } image && image.CustomMaterial == _material) image.CustomMaterial = null;
        _material = null;
    }
}
