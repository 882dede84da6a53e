using Veluna.Platform.UI;

namespace Veluna.AppCore.Extensions;

/// <summary>Alpha shortcuts for UI graphics and their soft shadows; the colour itself is kept.</summary>
public static class GraphicExtensions
{
    public static void SetAlpha(this Graphic graphic, float value) => graphic.Color = graphic.Color.WithAlpha(value);

    public static void SetAlpha(this Shadow shadow, float value) => shadow.EffectColor = shadow.EffectColor.WithAlpha(value);
}
