using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

/// <summary>
/// A transform laid out in its parent's rect: anchors (fractions of the parent's rect), a pivot (fraction of its own
/// rect), the pivot's offset from the anchors and the size beyond the anchors' span. Canvas units, y up.
/// </summary>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100f, 100f);
    Rect _rect;
    bool _dirty = true;
    bool _applying;
    int _version;

    /// <summary>Rises whenever this rect's size or placement may have changed; drawn content caches against it.</summary>
    public int Version => _version;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Invalidate(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Invalidate(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Invalidate(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Invalidate(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Invalidate(); } } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Invalidate();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Invalidate();
        }
    }

    /// <summary>This rect in its own local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    /// <summary>Stretches to fill the parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Invalidate();
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        var i = (int)axis;
        var span = (Get(_anchorMax, i) - Get(_anchorMin, i)) * Get(parent, i);
        _sizeDelta = Set(_sizeDelta, i, size - span);
        Invalidate();
    }

    static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;
    static Vector2 Set(Vector2 v, int i, float f) => i == 0 ? new Vector2(f, v.Y) : new Vector2(v.X, f);

    Vector2 ParentSize() => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    /// <summary>The rect and local position for a parent rect (given in the parent's local space).</summary>
    public static (Rect rect, Vector2 pivotPosition) Compute(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var aMin = parent.Min + parent.Size * anchorMin;
        var aMax = parent.Min + parent.Size * anchorMax;
        var size = aMax - aMin + sizeDelta;
        var pos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        return (new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y), pos);
    }

    internal void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        if (Parent is RectTransform p)
        {
            var (rect, pos) = Compute(p.Rect, _anchorMin, _anchorMax, _pivot, _anchoredPosition, _sizeDelta);
            _rect = rect;
            var lp = LocalPosition;
            if (lp.X != pos.X || lp.Y != pos.Y)
            {
                _applying = true;
                LocalPosition = new Vector3(pos, lp.Z);
                _applying = false;
            }
        }
        else
        {
            // A root: its size is its size delta, its position is its own.
            _rect = new Rect(-_pivot.X * _sizeDelta.X, -_pivot.Y * _sizeDelta.Y, _sizeDelta.X, _sizeDelta.Y);
        }
    }

    /// <summary>Marks this rect and everything below for layout again.</summary>
    public void Invalidate()
    {
        _version++;
        UIChange.Version++;
        if (_dirty && !_applying) { InvalidateChildren(); return; }
        _dirty = true;
        InvalidateChildren();
    }

    void InvalidateChildren()
    {
        var children = Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform r) r.Invalidate();
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        Invalidate();
    }

    protected override void OnLocalPoseChanged()
    {
        base.OnLocalPoseChanged();
        if (_applying) return;
        _version++;
        UIChange.Version++;
        // Scale and rotation move children's corners too.
        InvalidateChildrenPose();
    }

    void InvalidateChildrenPose()
    {
        var children = Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform r) { r._version++; r.InvalidateChildrenPose(); }
    }

    // An object switched on or off adds or removes an element of any layout group above it, graphic or not.
    protected override void OnActiveInHierarchyChanged(bool active)
    {
        base.OnActiveInHierarchyChanged(active);
        UIChange.Version++;
        LayoutRebuilder.MarkForRebuild(this);
    }

    protected override void OnChildrenChanged()
    {
        base.OnChildrenChanged();
        UIChange.Version++;
        LayoutRebuilder.MarkForRebuild(this);
    }

    /// <summary>The four corners in world (screen) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Xy(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m));
        corners[1] = Xy(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m));
        corners[2] = Xy(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
        corners[3] = Xy(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m));
    }

    static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>The axis-aligned world (screen) rect around the four world corners.</summary>
    public Rect GetWorldBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>A world (screen) point in this rect's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => Xy(Vector3.Transform(new Vector3(screen, 0), WorldToLocalMatrix));

    public bool ContainsScreenPoint(Vector2 screen) => Rect.ContainsInclusive(ScreenToLocal(screen));

    /// <summary>A point of this rect's local space in screen space.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Xy(Vector3.Transform(new Vector3(local, 0), LocalToWorldMatrix));

    public void ForceUpdateRect() => Refresh();
}

public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>A counter that moves with every change that can alter what the UI draws.</summary>
public static class UIChange
{
    [ThreadStatic] static int t_version;
    public static int Version { get => t_version; set => t_version = value; }
}

internal static class RectExtensions
{
    public static bool ContainsInclusive(this Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
}
