using Veluna.Platform.Core;

namespace Veluna.Platform.Rendering;

/// <summary>
/// The world's environment for one engine: the sky material, the sun, the ambient light and the fog.
/// <see cref="UpdateEnvironment"/> derives the ambient colours from the sky, as after a sky change.
/// </summary>
public sealed class RenderSettings
{
    internal static readonly EngineKey<RenderSettings> Key = new("the engine, when it is made");

    public static readonly int TopColorId = Shader.PropertyToID("_TopColor");
    public static readonly int HorizonColorId = Shader.PropertyToID("_HorizonColor");
    public static readonly int BottomColorId = Shader.PropertyToID("_BottomColor");
    public static readonly int ExponentId = Shader.PropertyToID("_Exponent");
    public static readonly int SunSizeId = Shader.PropertyToID("_SunSize");

    internal RenderSettings() { }

    public static RenderSettings For(Engine engine) => engine.Registry.Get(Key);

    /// <summary>The settings of the current engine.</summary>
    public static RenderSettings Current => For(Engine.Current ?? throw new InvalidOperationException("No engine is current on this thread."));

    /// <summary>A material of the sky shader; null draws each camera's background colour.</summary>
    public Material? Skybox { get; set; }

    /// <summary>The light that lights and shadows the world; the first active directional light when null.</summary>
    public Light? Sun { get; set; }

    public Color AmbientSky { get; set; } = new(0.55f, 0.62f, 0.72f);
    public Color AmbientEquator { get; set; } = new(0.45f, 0.46f, 0.48f);
    public Color AmbientGround { get; set; } = new(0.32f, 0.30f, 0.28f);
    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.75f, 0.82f, 0.9f);
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 140f;

    /// <summary>How far from what the camera looks at shadows are drawn.</summary>
    public float ShadowDistance { get; set; } = 26f;

    /// <summary>How many times <see cref="UpdateEnvironment"/> ran.</summary>
    public int EnvironmentUpdates { get; private set; }

    /// <summary>Recomputes the ambient light (and the fog colour) from the sky material's colours.</summary>
    public void UpdateEnvironment()
    {
        EnvironmentUpdates++;
        if (Skybox is not { } sky) return;
        var top = sky.GetColor(TopColorId);
        var horizon = sky.GetColor(HorizonColorId);
        var bottom = sky.GetColor(BottomColorId);
        AmbientSky = Color.Lerp(top, horizon, 0.45f) * 0.55f;
        AmbientEquator = horizon * 0.42f;
        AmbientGround = Color.Lerp(bottom, horizon, 0.3f) * 0.34f;
        FogColor = horizon;
    }
}
