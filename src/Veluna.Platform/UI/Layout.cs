/*
 * Sizes and places UI rects in rows and columns. A changed element, group or fitter goes through
 * LayoutRebuilder, which finds the controller to start from and queues it in its UI's
 * PendingLayout; RunPending later drains that list, while ForceRebuildLayoutImmediate works at
 * once. For each axis, width (0) before height (1), a children-first pass stores what each group
 * needs in its Min, Preferred and Flexible arrays, then a parent-first pass fits rects and places
 * children. LayoutUtility.Sizes is the shared measuring step, and it reads those arrays, so the
 * first pass must finish before the second starts.
 */
using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

/// <summary>
/// The numeric order matters: rows of three from the top, left to right within a row.
/// AlignmentFraction takes column and row from the value by remainder and division.
/// </summary>
public enum TextAnchor : byte { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout group reads from an element; a negative value means "not set".</summary>
public sealed class LayoutElement : Component
{
    bool _ignoreLayout;
    /// <summary>
    /// Zero is a real override, since LayoutUtility.Sizes accepts values from 0 up; only a negative
    /// lets the measured size through.
    /// </summary>
    float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;

    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    /// <summary>
    /// Needs a RectTransform on the object; the cast throws for another kind of transform.
    /// </summary>
    public void SetDirty() => LayoutRebuilder.MarkForRebuild((RectTransform)Transform);

    // An element switched on or off changes what its group lays out.
    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();

    void Set<T>(ref T field, T value)
    {
        // Writing an equal value queues nothing, so setting the same size every frame costs no
        // layout.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }
}

/// <summary>Arranges its children in a row or a column.</summary>
public abstract class LayoutGroup : Component
{
    /// <summary>
    /// Indexed by axis, 0 for width and 1 for height. CalculateInput writes them with padding
    /// included in Min and Preferred, and LayoutUtility.Sizes reads them when a parent group or a
    /// fitter measures this object; between passes they hold the last result.
    /// </summary>
    internal readonly float[] Min = new float[2], Preferred = new float[2], Flexible = new float[2];
    /// <summary>
    /// One list reused by every CollectChildren call on this group, so a returned list is only good
    /// until the next call.
    /// </summary>
    readonly List<RectTransform> _children = [];

    Padding _padding;
    float _spacing;
    TextAnchor _childAlignment;
    bool _controlChildWidth = true, _controlChildHeight = true, _forceExpandWidth, _forceExpandHeight, _reverse;

    public Padding Padding { get => _padding; set => Set(ref _padding, value); }
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }
    public bool ControlChildWidth { get => _controlChildWidth; set => Set(ref _controlChildWidth, value); }
    public bool ControlChildHeight { get => _controlChildHeight; set => Set(ref _controlChildHeight, value); }
    public bool ChildForceExpandWidth { get => _forceExpandWidth; set => Set(ref _forceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _forceExpandHeight; set => Set(ref _forceExpandHeight, value); }
    public bool ReverseArrangement { get => _reverse; set => Set(ref _reverse, value); }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected abstract bool IsVertical { get; }

    public RectTransform RectTransform => (RectTransform)Transform;

    public void SetDirty() => LayoutRebuilder.MarkForRebuild(RectTransform);

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();

    internal List<RectTransform> CollectChildren()
    {
        _children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            // ActiveSelf is tested rather than the state in the hierarchy, so a child's own switch
            // decides whether it takes up room.
            if (t.GetChild(i) is not RectTransform r || !r.SceneObject.ActiveSelf) continue;
            var le = r.SceneObject.GetComponent<LayoutElement>();
            // A disabled LayoutElement cannot take its child out of the layout.
            if (le is { Enabled: true, IgnoreLayout: true }) continue;
            _children.Add(r);
        }
        // Reversing here keeps measuring and placing in the same order; the last child then comes
        // first from the left or top.
        if (ReverseArrangement) _children.Reverse();
        return _children;
    }

    bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    float PadTotal(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// Sums up the children's needs on one axis. Nested groups must already have run this for the
    /// same axis, which CalculateUp ensures by visiting children first.
    /// </summary>
    internal void CalculateInput(int axis)
    {
        var children = CollectChildren();
        // True when the axis is the one children are stacked on: height for a vertical group,
        // width for a horizontal one. Stacked sizes add up; across the stack the largest child
        // decides.
        var along = (axis == 1) == IsVertical;
        float min = 0, pref = 0, flex = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var (cMin, cPref, cFlex) = LayoutUtility.Sizes(c, axis, Controls(axis));
            // The raised value also ends up in Flexible, so a group that expands its children
            // looks flexible to its own parent group.
            if (Expands(axis)) cFlex = MathF.Max(cFlex, 1);
            if (along)
            {
                // Gaps lie only between children: three children with spacing 10 add 20.
                var sp = i > 0 ? Spacing : 0;
                min += cMin + sp;
                pref += cPref + sp;
                flex += cFlex;
            }
            else
            {
                min = MathF.Max(min, cMin);
                pref = MathF.Max(pref, cPref);
                flex = MathF.Max(flex, cFlex);
            }
        }
        Min[axis] = min + PadTotal(axis);
        Preferred[axis] = MathF.Max(pref, min) + PadTotal(axis);
        Flexible[axis] = flex;
    }

    internal void SetLayout(int axis)
    {
        var children = CollectChildren();
        // Reads the group's own rect, so its parent group or its fitter must have sized it on this
        // axis first.
        var size = RectTransform.Rect.Size;
        var total = axis == 0 ? size.X : size.Y;
        var along = (axis == 1) == IsVertical;
        var padStart = axis == 0 ? Padding.Left : Padding.Top;
        var inner = total - PadTotal(axis);
        var align = AlignmentFraction(axis);
        if (along)
        {
            float sumMin = 0, sumPref = 0, sumFlex = 0;
            for (var i = 0; i < children.Count; i++)
            {
                var (cMin, cPref, cFlex) = LayoutUtility.Sizes(children[i], axis, Controls(axis));
                if (Expands(axis)) cFlex = MathF.Max(cFlex, 1);
                sumMin += cMin; sumPref += cPref; sumFlex += cFlex;
            }
            var spacing = Spacing * Math.Max(0, children.Count - 1);
            var space = inner - spacing;
            // Between min and preferred first, then flexible space.
            var toPref = sumPref > sumMin ? Math.Clamp((space - sumMin) / (sumPref - sumMin), 0, 1) : 1f;
            // Room left past the preferred sizes is shared by flexible weight: 100 spare units
            // over weights 1 and 3 give 25 per weight, so 25 and 75.
            var extra = sumFlex > 0 ? MathF.Max(0, space - sumPref) / sumFlex : 0f;
            var used = 0f;
            // All sizes are worked out before anything is placed, because aligning the first child
            // needs the total. The buffer may be longer than the child count and hold old values
            // past it.
            var sizes = LayoutUtility.Scratch(children.Count);
            for (var i = 0; i < children.Count; i++)
            {
                var (cMin, cPref, cFlex) = LayoutUtility.Sizes(children[i], axis, Controls(axis));
                if (Expands(axis)) cFlex = MathF.Max(cFlex, 1);
                // With space 280 and three children of min 50 and preferred 100, toPref is (280 -
                // 150) / 150, about 0.87, and each gets about 93.3. Below the summed minimums
                // toPref is 0, so children keep their minimum and overflow.
                var s = Controls(axis) ? cMin + (cPref - cMin) * toPref + cFlex * extra : LayoutUtility.CurrentSize(children[i], axis);
                sizes[i] = s;
                used += s;
            }
            used += spacing;
            // Flexible children take up the spare room themselves, so they start at the padding.
            // Otherwise the remainder is split by alignment: inner 300, used 200 and a fraction of
            // 0.5 start 50 past the padding.
            var pos = padStart + (sumFlex > 0 && Controls(axis) ? 0 : (inner - used) * align);
            for (var i = 0; i < children.Count; i++)
            {
                LayoutUtility.Place(children[i], axis, pos, sizes[i]);
                pos += sizes[i] + Spacing;
            }
        }
        else
        {
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                var (cMin, cPref, cFlex) = LayoutUtility.Sizes(c, axis, Controls(axis));
                float s;
                // An expanding or flexible child fills the inner size but never drops below its
                // minimum. Others are held between min and preferred: for 50 and 120, an inner
                // size of 200 gives 120, 80 gives 80 and 30 gives 50.
                if (Controls(axis)) s = Expands(axis) || cFlex > 0 ? MathF.Max(inner, cMin) : Math.Clamp(inner, cMin, MathF.Max(cPref, cMin));
                else s = LayoutUtility.CurrentSize(c, axis);
                LayoutUtility.Place(c, axis, padStart + (inner - s) * align, s);
            }
        }
    }

    float AlignmentFraction(int axis)
    {
        var a = (int)ChildAlignment;
        // Gives 0, 0.5 or 1 from the left or from the top. MiddleRight is 5: 5 % 3 is 2, so 1
        // across, and 5 / 3 is 1, so 0.5 down.
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup { protected override bool IsVertical => false; }
public sealed class VerticalLayoutGroup : LayoutGroup { protected override bool IsVertical => true; }

public enum FitMode : byte { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to what its content needs.</summary>
public sealed class ContentSizeFitter : Component
{
    FitMode _horizontalFit, _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } } }
    public FitMode VerticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } } }

    public void SetDirty() => LayoutRebuilder.MarkForRebuild((RectTransform)Transform);
    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();

    /// <summary>
    /// Must run after CalculateInput and before SetLayout on the same object: it uses the group's
    /// stored needs, and the group then divides the new size.
    /// </summary>
    internal void Fit(int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)Transform;
        // Measured as controlled, so the rect's present size is not counted; with no group, label,
        // simple image or LayoutElement to supply a size, the result is 0.
        var (min, pref, _) = LayoutUtility.Sizes(rt, axis, true);
        // The cast relies on Axis numbering its members 0 and 1 like the axis index here.
        rt.SetSizeWithCurrentAnchors((Axis)axis, mode == FitMode.MinSize ? min : pref);
    }
}

public static class LayoutUtility
{
    /// <summary>
    /// One buffer per thread, so layouts on different threads do not overwrite each other's sizes.
    /// A second Scratch call on a thread can return the same array.
    /// </summary>
    [ThreadStatic] static float[]? t_scratch;

    internal static float[] Scratch(int n)
    {
        // Grows to twice the request, at least 16, so slowly growing groups do not allocate each
        // time.
        if (t_scratch is null || t_scratch.Length < n) t_scratch = new float[Math.Max(16, n * 2)];
        return t_scratch;
    }

    internal static float CurrentSize(RectTransform r, int axis) => axis == 0 ? r.Rect.Width : r.Rect.Height;

    /// <summary>Min, preferred and flexible size of an element on one axis.</summary>
    public static (float min, float preferred, float flexible) Sizes(RectTransform r, int axis, bool controlled)
    {
        // The first match supplies the size: an enabled group, then a label, then a simple image
        // with a sprite.
        float min = 0, pref = 0, flex = 0;
        var so = r.SceneObject;
        var group = so.GetComponent<LayoutGroup>();
        if (group is { Enabled: true })
        {
            min = group.Min[axis]; pref = group.Preferred[axis]; flex = group.Flexible[axis];
        }
        else if (so.GetComponent<Label>() is { Enabled: true } label)
        {
            // A wrapping label's height depends on its current width, so the width must be placed
            // before this is asked for axis 1. Without wrapping, the width is unlimited.
            pref = axis == 0 ? label.PreferredWidth : label.GetPreferredValues(label.WordWrap ? r.Rect.Width : float.PositiveInfinity).Y;
        }
        else if (so.GetComponent<Image>() is { Enabled: true, Sprite: not null } img && img.Type == ImageType.Simple)
        {
            pref = axis == 0 ? img.Sprite.Rect.Width : img.Sprite.Rect.Height;
        }
        else if (!controlled)
        {
            // Only for sizes the group leaves alone. For a controlled child this would feed the
            // size the group last gave it back in as its preferred size.
            pref = CurrentSize(r, axis);
        }
        var le = so.GetComponent<LayoutElement>();
        if (le is { Enabled: true })
        {
            var lMin = axis == 0 ? le.MinWidth : le.MinHeight;
            var lPref = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            var lFlex = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            // Each value is overridden separately, so an element can set a minimum and keep the
            // measured preferred size.
            if (lMin >= 0) min = lMin;
            if (lPref >= 0) pref = lPref;
            if (lFlex >= 0) flex = lFlex;
        }
        // Preferred never falls below min: min 80 with preferred 50 returns 80 for both.
        // SetLayout's step from min to preferred relies on this.
        return (min, MathF.Max(min, pref), flex);
    }

    /// <summary>Places a child at <paramref name="pos"/> from its parent's left (or top) edge with a size.</summary>
    internal static void Place(RectTransform r, int axis, float pos, float size)
    {
        if (axis == 0)
        {
            // Both anchors move to the left edge, leaving no span between them, so SizeDelta is
            // the whole width. The other axis keeps its values.
            r.AnchorMin = new Vector2(0, r.AnchorMin.Y);
            r.AnchorMax = new Vector2(0, r.AnchorMax.Y);
            r.SizeDelta = new Vector2(size, r.SizeDelta.Y);
            // AnchoredPosition locates the pivot, not the edge: pos 10, size 100 and pivot 0.5
            // give 60.
            r.AnchoredPosition = new Vector2(pos + size * r.Pivot.X, r.AnchoredPosition.Y);
        }
        else
        {
            r.AnchorMin = new Vector2(r.AnchorMin.X, 1);
            r.AnchorMax = new Vector2(r.AnchorMax.X, 1);
            r.SizeDelta = new Vector2(r.SizeDelta.X, size);
            // Y points up, so distance from the top is negative: pos 10, size 40 and pivot 0.5
            // give -30.
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, -pos - size * (1 - r.Pivot.Y));
        }
    }
}

/// <summary>Runs layout groups and fitters: for marked roots once per frame, or at once on request.</summary>
public static class LayoutRebuilder
{
    /// <summary>Queues the outermost layout controller above (or at) <paramref name="rt"/> for its UI's next layout pass.</summary>
    public static void MarkForRebuild(RectTransform rt)
    {
        var root = FindRoot(rt);
        // With no enabled controller at or above the rect there is nothing to lay out, and the
        // change counter stays put.
        if (root is null) return;
        var pending = UISystem.For(root.Engine).PendingLayout;
        // Many changes under one root in a frame lead to a single layout of it.
        if (!pending.Contains(root)) pending.Add(root);
        UIChange.Version++;
    }

    static RectTransform? FindRoot(RectTransform rt)
    {
        RectTransform? root = IsController(rt) ? rt : null;
        for (var p = rt.Parent as RectTransform; p is not null; p = p.Parent as RectTransform)
        {
            // Climbs through an unbroken chain of controllers and stops at the first plain rect
            // above one. With group A over plain P over group B, a change in B starts at B; an
            // element under P but outside B finds no controller until A, so A is the root.
            if (IsController(p)) root = p;
            else if (root is not null) break;
        }
        // An element inside a group with no controller of its own still needs its group.
        return root;
    }

    static bool IsController(RectTransform r)
    {
        var so = r.SceneObject;
        return so.GetComponent<LayoutGroup>() is { Enabled: true } || so.GetComponent<ContentSizeFitter>() is { Enabled: true };
    }

    /// <summary>Lays out the roots <paramref name="ui"/>'s elements marked since its last pass; marks made meanwhile wait for the next.</summary>
    internal static void RunPending(UISystem ui)
    {
        var pending = ui.PendingLayout;
        if (pending.Count == 0) return;
        var running = ui.RunningLayout;
        running.Clear();
        // Works on a copy because placing rects can mark roots again, and adding to a list during
        // its foreach throws.
        running.AddRange(pending);
        pending.Clear();
        foreach (var r in running)
            if (!r.IsDestroyed) ForceRebuildLayoutImmediate(r);
        // Drops the references so finished roots are not kept alive by the list.
        running.Clear();
    }

    /// <summary>Lays out the subtree now: widths first (heights of wrapped text depend on them), then heights.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        for (var axis = 0; axis < 2; axis++)
        {
            CalculateUp(root, axis);
            SetDown(root, axis);
        }
    }

    static void CalculateUp(Transform t, int axis)
    {
        if (!t.SceneObject.ActiveSelf) return;
        // Children first: a group's needs are built from the stored needs of the groups inside it.
        // Inactive branches are skipped whole.
        for (var i = 0; i < t.ChildCount; i++) CalculateUp(t.GetChild(i), axis);
        if (t.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } g) g.CalculateInput(axis);
    }

    static void SetDown(Transform t, int axis)
    {
        if (!t.SceneObject.ActiveSelf) return;
        // Fitter, then group, then children: each step reads a size the one before it has set.
        if (t.SceneObject.GetComponent<ContentSizeFitter>() is { Enabled: true } f) f.Fit(axis);
        if (t.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } g) g.SetLayout(axis);
        for (var i = 0; i < t.ChildCount; i++) SetDown(t.GetChild(i), axis);
    }
}
