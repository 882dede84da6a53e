using Veluna.Platform.Core;
using Veluna.Platform.Graphics;

namespace Veluna.Platform.Rendering;

public enum LightType
{
    Directional,
    Point,
}

public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>
/// A light along its object's forward axis. The world renderer lights the scene with the sun
/// (<see cref="RenderSettings.Sun"/>, else the first active directional light) and casts its shadows.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>The filter colour.</summary>
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public bool UseColorTemperature { get; set; }

    /// <summary>Kelvin; tints the colour when <see cref="UseColorTemperature"/> is on (6500 is neutral).</summary>
    public float ColorTemperature { get; set; } = 6500f;

    /// <summary>Multiplies the light the sky sends back (the ambient term).</summary>
    public float BounceIntensity { get; set; } = 1f;

    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>0 (no shadow) to 1 (shadowed parts get only the ambient light).</summary>
    public float ShadowStrength { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    /// <summary>Colour × temperature tint × intensity, as the shaders see it.</summary>
    public Color FinalColor
    {
        get
        {
            var c = Color;
            if (UseColorTemperature) c *= TemperatureTint(ColorTemperature);
            return new Color(c.R * Intensity, c.G * Intensity, c.B * Intensity, 1f);
        }
    }

    protected override void OnEnable() => RenderWorld.For(Engine).Add(this);

    protected override void OnDisable() => RenderWorld.For(Engine).Remove(this);

    /// <summary>The colour of a black body at <paramref name="kelvin"/>, normalised so 6500 K is white.</summary>
    public static Color TemperatureTint(float kelvin)
    {
        // A fit of the Planckian locus in sRGB, good from 1000 K to 40000 K.
        var t = Math.Clamp(kelvin, 1000f, 40000f) / 100f;
        float r, g, b;
        if (t <= 66)
        {
            r = 1f;
            g = Math.Clamp((99.4708025861f * MathF.Log(t) - 161.1195681661f) / 255f, 0, 1);
            b = t <= 19 ? 0 : Math.Clamp((138.5177312231f * MathF.Log(t - 10) - 305.0447927307f) / 255f, 0, 1);
        }
        else
        {
            r = Math.Clamp(329.698727446f * MathF.Pow(t - 60, -0.1332047592f) / 255f, 0, 1);
            g = Math.Clamp(288.1221695283f * MathF.Pow(t - 60, -0.0755148492f) / 255f, 0, 1);
            b = 1f;
        }
        // 6500 K under the same fit, so it maps to white.
        const float r65 = 1f, g65 = 0.9546f, b65 = 0.9119f;
        return new Color(MathF.Min(1, r / r65), MathF.Min(1, g / g65), MathF.Min(1, b / b65));
    }

    internal ShadowQuality Quality => Shadows switch
    {
        LightShadows.Hard => ShadowQuality.Hard,
        LightShadows.Soft => ShadowQuality.Soft,
        _ => ShadowQuality.None,
    };
}
