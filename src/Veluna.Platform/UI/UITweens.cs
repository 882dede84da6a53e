/*
 * Starts tweens on UI components. Each extension method takes the tween manager of the component's
 * own engine and hands it a getter, a setter, the end value and the duration. It then links the
 * tween to the component's scene object and returns the tweener.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Tweening;

namespace Veluna.Platform.UI;

/// <summary>Tweens of UI values, linked to the owning object.</summary>
public static class UITweens
{
    static TweenManager M(Component c) => TweenManager.For(c.Engine);

    public static Tweener<Vector2, Vector2Math> TweenAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        M(t).To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration).SetLink(t.SceneObject);

    public static Tweener<Vector2, Vector2Math> TweenSizeDelta(this RectTransform t, Vector2 to, float duration) =>
        M(t).To(() => t.SizeDelta, v => t.SizeDelta = v, to, duration).SetLink(t.SceneObject);

    /// <summary>
    /// The setter reads the colour afresh at each step and replaces only its alpha, so red, green
    /// and blue set meanwhile are kept.
    /// </summary>
    public static Tweener<float, FloatMath> TweenFade(this Graphic g, float to, float duration) =>
        M(g).To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), to, duration).SetLink(g.SceneObject);

    public static Tweener<float, FloatMath> TweenFade(this CanvasGroup g, float to, float duration) =>
        M(g).To(() => g.Alpha, a => g.Alpha = a, to, duration).SetLink(g.SceneObject);

    /// <summary>
    /// Writes all four channels, alpha included, so it competes with a TweenFade running on the
    /// same graphic.
    /// </summary>
    public static Tweener<Vector4, Vector4Math> TweenColor(this Graphic g, Color to, float duration) =>
        M(g).To(() => new Vector4(g.Color.R, g.Color.G, g.Color.B, g.Color.A), v => g.Color = new Color(v.X, v.Y, v.Z, v.W),
            new Vector4(to.R, to.G, to.B, to.A), duration).SetLink(g.SceneObject);

    public static Tweener<float, FloatMath> TweenFillAmount(this Image i, float to, float duration) =>
        M(i).To(() => i.FillAmount, v => i.FillAmount = v, to, duration).SetLink(i.SceneObject);
}
