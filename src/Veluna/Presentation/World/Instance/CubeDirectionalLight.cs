/*
 * Carries seven light settings as an immutable value that can be copied between a template and a
 * scene light. Apply writes the values to a light, and the explicit conversion reads the same
 * seven properties back, so the two must stay matched when a setting is added. Two names differ
 * from the light's own: Filter maps to Color and IndirectMultiplier to BounceIntensity.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Service.App;

namespace Veluna.Presentation.World.Instance;

/// <summary>A cube's sun settings as its template gives them, written to the scene's directional light.</summary>
public readonly struct CubeDirectionalLight : ISunSettings
{
    private readonly bool _useColorTemperature;
    private readonly float _colorTemperature;
    private readonly Color _filter;
    private readonly float _intensity;
    private readonly float _indirectMultiplier;
    private readonly LightShadows _shadowType;
    private readonly float _shadowStrength;

    /// <summary>
    /// Several neighbouring parameters are floats, so swapping intensity and indirectMultiplier
    /// would still compile; keep the order in step with the conversion below, which passes them by
    /// position.
    /// </summary>
    public CubeDirectionalLight(bool useColorTemperature, float colorTemperature, Color filter, float intensity, float indirectMultiplier,
        LightShadows shadowType, float shadowStrength)
    {
        _useColorTemperature = useColorTemperature;
        _colorTemperature = colorTemperature;
        _filter = filter;
        _intensity = intensity;
        _indirectMultiplier = indirectMultiplier;
        _shadowType = shadowType;
        _shadowStrength = shadowStrength;
    }

    public bool UseColorTemperature => _useColorTemperature;
    public float ColorTemperature => _colorTemperature;
    public Color Filter => _filter;
    public float Intensity => _intensity;
    public float IndirectMultiplier => _indirectMultiplier;
    public LightShadows ShadowType => _shadowType;
    public float ShadowStrength => _shadowStrength;

    /// <summary>
    /// Overwrites all seven properties without blending. A default value of this struct therefore
    /// sets intensity and shadow strength to 0.
    /// </summary>
    public void Apply(Light light)
    {
        light.UseColorTemperature = _useColorTemperature;
        light.ColorTemperature = _colorTemperature;
        light.Color = _filter;
        light.Intensity = _intensity;
        light.BounceIntensity = _indirectMultiplier;
        light.Shadows = _shadowType;
        light.ShadowStrength = _shadowStrength;
    }

    /// <summary>
    /// Takes a snapshot: later changes to the light do not reach the struct.
    /// </summary>
    public static explicit operator CubeDirectionalLight(Light light) =>
        new(light.UseColorTemperature, light.ColorTemperature, light.Color, light.Intensity, light.BounceIntensity, light.Shadows,
            light.ShadowStrength);
}
