/*
 * Reads and changes UI rectangles one axis or edge at a time, and converts them to coordinates
 * measured from a bottom-left corner. The edge setters work through MoveLowEdge and MoveHighEdge,
 * which change size and position together so that the opposite edge stays put. Axis 0 is X and
 * axis 1 is Y throughout.
 */
using System.Numerics;
using Veluna.Platform.UI;

namespace Veluna.AppCore.Extensions;

/// <summary>Shortcuts on anchored position, size delta and edge offsets.</summary>
public static class RectTransformExtensions
{
    public static void SetAnchorPositionX(this RectTransform r, float v) => r.AnchoredPosition = r.AnchoredPosition with { X = v };
    public static void SetAnchorPositionY(this RectTransform r, float v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v };
    public static void AddAnchorPositionX(this RectTransform r, float v) => r.AnchoredPosition += new Vector2(v, 0);
    public static void AddAnchorPositionY(this RectTransform r, float v) => r.AnchoredPosition += new Vector2(0, v);
    /// <summary>
    /// Changes the size delta, which equals the real width only when both anchors share the same X.
    /// </summary>
    public static void SetSizeX(this RectTransform r, float v) => r.SizeDelta = r.SizeDelta with { X = v };
    public static void SetSizeY(this RectTransform r, float v) => r.SizeDelta = r.SizeDelta with { Y = v };
    public static void AddSizeX(this RectTransform r, float v) => r.SizeDelta += new Vector2(v, 0);
    public static void AddSizeY(this RectTransform r, float v) => r.SizeDelta += new Vector2(0, v);

    public static float GetLeft(this RectTransform r) => r.OffsetMin.X;
    public static float GetBottom(this RectTransform r) => r.OffsetMin.Y;
    public static float GetRight(this RectTransform r) => r.OffsetMax.X;
    public static float GetTop(this RectTransform r) => r.OffsetMax.Y;

    public static void SetLeft(this RectTransform r, float value) => MoveLowEdge(r, 0, value);
    public static void SetBottom(this RectTransform r, float value) => MoveLowEdge(r, 1, value);
    public static void SetRight(this RectTransform r, float value) => MoveHighEdge(r, 0, value);
    public static void SetTop(this RectTransform r, float value) => MoveHighEdge(r, 1, value);

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static Vector2 With(Vector2 v, int axis, float f) => axis == 0 ? v with { X = f } : v with { Y = f };

    /// <summary>
    /// The low edge lies at p - s * q, and d is how far it has to travel. The size loses d and the
    /// position gains (1 - q) * d, which leaves the high edge at p + s * (1 - q). With p = 10, s =
    /// 100, q = 0.5 and value -20, the edge moves from -40, so d = 20, the size becomes 80 and the
    /// position 20; the high edge stays at 60.
    /// </summary>
    static void MoveLowEdge(RectTransform r, int axis, float value)
    {
        var p = Get(r.AnchoredPosition, axis);
        var s = Get(r.SizeDelta, axis);
        var q = Get(r.Pivot, axis);
        var d = value - (p - s * q);
        r.SizeDelta = With(r.SizeDelta, axis, s - d);
        r.AnchoredPosition = With(r.AnchoredPosition, axis, p + (1 - q) * d);
    }

    /// <summary>
    /// Mirror of MoveLowEdge: the size gains d and the position q * d, so the low edge stays. With
    /// p = 10, s = 100, q = 0.5 and value 80, d is 20, the size becomes 120 and the position 20;
    /// the low edge stays at -40.
    /// </summary>
    static void MoveHighEdge(RectTransform r, int axis, float value)
    {
        var p = Get(r.AnchoredPosition, axis);
        var s = Get(r.SizeDelta, axis);
        var q = Get(r.Pivot, axis);
        var d = value - (p + s * (1 - q));
        r.SizeDelta = With(r.SizeDelta, axis, s + d);
        r.AnchoredPosition = With(r.AnchoredPosition, axis, p + q * d);
    }

    /// <summary>(left, top, right, bottom) as positive insets.</summary>
    public static Vector4 GetPadding(this RectTransform r) =>
        new(r.OffsetMin.X, -r.OffsetMax.Y, -r.OffsetMax.X, r.OffsetMin.Y);

    /// <summary>Lower-left offset (left, bottom) and upper-right offset (right, top), the values used as given.</summary>
    public static void SetPadding(this RectTransform r, float left, float right, float top, float bottom)
    {
        // Right and top keep their sign, so an inset of 8 from the right is passed as -8.
        // GetPadding returns insets as positive, so negate its right and top before passing them
        // back.
        r.OffsetMin = new Vector2(left, bottom);
        r.OffsetMax = new Vector2(right, top);
    }
}

/// <summary>Re-anchoring and the bottom-left coordinates that corner-anchored elements are placed in.</summary>
public static class RectTransformCornerExtensions
{
    /// <summary>Anchors the rectangle at its parent's bottom-left corner, keeping where it stands and its size.</summary>
    public static void AnchorAtParentBottomLeft(this RectTransform r)
    {
        if (r.Parent is not RectTransform parent) return;
        // Size and position are read before the anchors change, because moving the anchors alters
        // what the rectangle reports.
        var size = r.Rect.Size;
        var local = r.LocalPosition;
        var min = parent.Rect.Min;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.SizeDelta = size;
        // Local position is measured from the parent's pivot, so subtracting the parent's lower
        // corner measures it from that corner. In a 200 by 100 parent with a centred pivot, the
        // corner is (-100, -50) and local (0, 0) becomes (100, 50).
        r.AnchoredPosition = new Vector2(local.X - min.X, local.Y - min.Y);
    }

    /// <summary>A screen point in this rectangle's units, measured from its bottom-left corner.</summary>
    public static Vector2 PointFromBottomLeft(this RectTransform r, Vector2 screen) => r.ScreenToLocal(screen) - r.Rect.Min;
}
