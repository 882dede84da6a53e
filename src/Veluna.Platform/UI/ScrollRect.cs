using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

public enum MovementType : byte { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content rect inside a viewport by dragging and the wheel: clamped at the edges or pulled back elastically,
/// coasting with inertia after release. Normalised position: 0 is left/bottom, 1 right/top.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 _pointerStart, _contentStart;
    Vector2 _velocity;
    bool _dragging;
    Vector2 _prevPosition;
    Vector2 _lastNormalized = new(float.NaN);

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll rect's own rect when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Time to pull back when over the edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 40f;
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>Content bounds in the viewport's local space.</summary>
    Rect ContentBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Content!.GetWorldCorners(c);
        var v = ViewRect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = v.ScreenToLocal(c[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>How far the content must move to sit inside the viewport, if it moved by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content is null) return Vector2.Zero;
        var b = ContentBounds();
        var view = ViewRect.Rect;
        var min = b.Min + delta;
        var max = b.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(min.X, max.X, view.XMin, view.XMax, Content.Pivot.X);
        if (Vertical) offset.Y = AxisOffset(min.Y, max.Y, view.YMin, view.YMax, Content.Pivot.Y);
        return offset;
    }

    static float AxisOffset(float cMin, float cMax, float vMin, float vMax, float pivot)
    {
        var excess = (vMax - vMin) - (cMax - cMin);
        if (excess > 0)
        {
            cMin -= excess * pivot;
            cMax += excess * (1 - pivot);
        }
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    /// <summary>How far content dragged <paramref name="over"/> past an edge shows: ever less the further it goes, never a whole view.</summary>
    internal static float RubberDelta(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        _pointerStart = ViewRect.ScreenToLocal(e.Position);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        var local = ViewRect.ScreenToLocal(e.Position);
        var pos = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.Rect;
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    // Switched off mid-drag no end-drag arrives; without this the content would stay held past its edges.
    protected override void OnDisable() => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var d = e.ScrollDelta;
        if (Vertical && !Horizontal && d.Y == 0) d.Y = d.X;
        if (Horizontal && !Vertical && d.X == 0) d.X = d.Y;
        // Wheel up moves the content down to show what is above.
        var pos = Content.AnchoredPosition + new Vector2(d.X, -d.Y) * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    void SetContentPosition(Vector2 pos)
    {
        if (!Horizontal) pos.X = Content!.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content!.AnchoredPosition.Y;
        Content!.AnchoredPosition = pos;
    }

    /// <summary>Runs the pull-back and inertia for one step of <paramref name="dt"/> seconds (the frame calls it).</summary>
    public void Step(float dt)
    {
        if (Content is null || dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        var pos = Content.AnchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                ref var vel = ref (axis == 0 ? ref _velocity.X : ref _velocity.Y);
                var p = axis == 0 ? pos.X : pos.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // The exact distance of an exponentially slowing speed over dt, so any frame rate coasts alike.
                    var keep = MathF.Pow(DecelerationRate, dt);
                    var rate = MathF.Log(DecelerationRate);
                    p += rate != 0 ? vel * (keep - 1) / rate : vel * dt;
                    vel *= keep;
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else vel = 0;
                if (axis == 0) pos.X = p; else pos.Y = p;
            }
            if (MovementType == MovementType.Clamped)
            {
                Content.AnchoredPosition = pos;
                pos += CalculateOffset(Vector2.Zero);
            }
            SetContentPosition(pos);
        }
        if (_dragging && Inertia)
        {
            var v = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1, dt * 10));
        }
        _prevPosition = Content.AnchoredPosition;
        var n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            _lastNormalized = n;
            OnValueChanged.Invoke(n);
        }
    }

    protected override void LateUpdate() => Step(Engine.Time.UnscaledDeltaTime);

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
        return result;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    /// <summary>Content start and size and viewport start and size along one axis, in viewport space.</summary>
    (float cMin, float cSize, float vMin, float vSize) Extents(int axis)
    {
        var b = ContentBounds();
        var v = ViewRect.Rect;
        return axis == 0 ? (b.XMin, b.Width, v.XMin, v.Width) : (b.YMin, b.Height, v.YMin, v.Height);
    }

    float GetNormalized(int axis)
    {
        if (Content is null) return 0;
        var (cMin, cSize, vMin, vSize) = Extents(axis);
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        var (cMin, cSize, vMin, vSize) = Extents(axis);
        var d = vMin - value * (cSize - vSize) - cMin;
        if (MathF.Abs(d) < 0.001f) return;
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = axis == 0 ? p with { X = p.X + d } : p with { Y = p.Y + d };
        _velocity = Vector2.Zero;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Moves every scroll view above <paramref name="target"/>, nearest first, as little as brings the target's rect
    /// inside its viewport, <paramref name="margin"/> screen pixels in (its top edge first when it is taller than the
    /// viewport), and no further than the content's ends, as a drag that has settled would leave it.
    /// </summary>
    public static void RevealInParents(RectTransform target, float margin = 24f)
    {
        for (var t = target.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ScrollRect>() is not { Content: { } content } scroll) continue;
            var view = (scroll.Viewport ?? (RectTransform)scroll.Transform).GetWorldBounds();
            var shown = target.GetWorldBounds();
            var move = 0f;
            if (shown.Y < view.Y + margin) move = view.Y + margin - shown.Y;
            if (shown.YMax + move > view.YMax - margin) move = view.YMax - margin - shown.YMax;
            var scale = content.Rect.Height > 0 ? content.GetWorldBounds().Height / content.Rect.Height : 1f;
            scroll.StopMovement();
            content.AnchoredPosition += new Vector2(0, move / MathF.Max(scale, 0.0001f));
            scroll.VerticalNormalizedPosition = Math.Clamp(scroll.VerticalNormalizedPosition, 0f, 1f);
        }
    }

    /// <summary>Puts another content rect in the viewport (for pages that share one scroll view).</summary>
    public void SwapContent(RectTransform content)
    {
        Content = content;
        _velocity = Vector2.Zero;
        _dragging = false;
    }
}
