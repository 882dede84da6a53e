using Veluna.Platform.Runtime;
using Veluna.Platform.UI;
using Veluna.Presentation.Common;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Chat.Component;

// Input, the scroll step with its end limits, recycling, and the inertia of a fling.
public abstract partial class BaseVerticalScroll<TKey, TEntity>
{
    // A row this close to its limit counts as on it, so rounding cannot keep a list creeping at its end.
    private const float LimitTolerance = 0.001f;

    public virtual void OnPointerDown(PointerEventData e) => _isTap = true;

    public virtual void OnPointerUp(PointerEventData e) => _isTap = false;

    /// <summary>Stops a running inertia. The toolkit delivers this frame's movement in the drag event that follows.</summary>
    public virtual void OnBeginDrag(PointerEventData e)
    {
        TerminateService.CancelAndClear(ref _beginDragCTS);
        _beginDragCTS = new CancellationTokenSource();
        _prevDragPosition = PointerY(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        MoveContentVertical(e);
        _prevDragPosition = PointerY(e);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        MoveContentVertical(e);
        StartFling(e);
    }

    public virtual void OnScroll(PointerEventData e) => UpdateScroll(_sensitivity * -e.ScrollDelta.Y);

    /// <summary>A programmatic wheel step: the content moves by −<paramref name="amount"/>, within the limits.</summary>
    public void MoveScrollPosition(float amount)
    {
        _wheelEvent.ScrollDelta = new System.Numerics.Vector2(0, amount / _sensitivity);
        OnScroll(_wheelEvent);
    }

    /// <summary>The scroll step of a drag event: its vertical movement in root units.</summary>
    public bool MoveContentVertical(PointerEventData e) => UpdateScroll(PointerDeltaY(e));

    // Pointer events come in screen pixels; the rows live in the root's units, so a drag follows the finger at any scale.
    private float PointerY(PointerEventData e) => _root is null ? e.Position.Y : _root.ScreenToLocal(e.Position).Y;

    private float PointerDeltaY(PointerEventData e) =>
        _root is null ? e.Delta.Y : _root.ScreenToLocal(e.Position).Y - _root.ScreenToLocal(e.Position - e.Delta).Y;

    /// <summary>Moves every row by <paramref name="move"/> (up when positive) within the end limits, then recycles; false when nothing moved.</summary>
    public bool UpdateScroll(float move)
    {
        var items = _managedItems;
        var sources = _sources;
        if (items is null || items.Count == 0 || sources is null || sources.Count == 0) return false;
        if (!(_topDownOrder ? ClampTopDown(items, sources, ref move) : ClampBottomUp(items, sources, ref move))) return false;
        if (move == 0) return false;
        Shift(items, move);
        Recycle(items, sources);
        return true;
    }

    private float Reach => _movement == MovementTypes.Elastic ? _maxElasticity : 0f;

    private bool ClampTopDown(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources, ref float move)
    {
        var r = RootHeight;
        if (move > 0 && sources.IsTail)
        {
            var tail = items.Tail!;
            var b = tail.PositionY - tail.GetItemHeight();
            if (!ClampUp(ref move, b, -r + _clampedPaddingBottom + Reach)) return false;
        }
        if (move < 0 && sources.ViewRange.Head == 0)
        {
            var t = items.Head!.PositionY;
            if (!ClampDown(ref move, t, -_clampedPaddingTop - Reach)) return false;
        }
        return true;
    }

    private bool ClampBottomUp(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources, ref float move)
    {
        var r = RootHeight;
        if (move < 0 && sources.ViewRange.Head == 0)
        {
            var head = items.Head!;
            var t = head.PositionY + head.GetItemHeight();
            if (!ClampDown(ref move, t, r + _clampedPaddingTop - Reach)) return false;
        }
        if (move > 0 && sources.IsTail)
        {
            var b = items.Tail!.PositionY;
            if (!ClampUp(ref move, b, -_clampedPaddingBottom + Reach)) return false;
        }
        return true;
    }

    // An end whose edge is on its limit refuses the move; otherwise the move stops at the limit. A limit already
    // passed (content shorter than the root) stops the move instead of turning it round.
    private static bool ClampUp(ref float move, float edge, float limit)
    {
        if (MathF.Abs(edge - limit) <= LimitTolerance) return false;
        move = MathF.Max(0, MathF.Min(move, limit - edge));
        return true;
    }

    private static bool ClampDown(ref float move, float edge, float limit)
    {
        if (MathF.Abs(edge - limit) <= LimitTolerance) return false;
        move = MathF.Min(0, MathF.Max(move, limit - edge));
        return true;
    }

    private void Recycle(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources)
    {
        var d = _topDownOrder ? CalculateDestinationMoveTopDown(items) : CalculateDestinationMoveBottomUp(items);
        if (!sources.TryMoveCount(d, items.Capacity, out var realMove)) return;
        ScrollItems(items, sources, realMove);
    }

    // Top-down: rows that left above the top go to the bottom; a gap above the first row takes rows from the bottom.
    private int CalculateDestinationMoveTopDown(Deque<BaseItem> items)
    {
        var head = items.Head!;
        var y = head.PositionY;
        var a = y - head.GetItemHeight() - _spacing;
        if (a > 0) return (int)MathF.Ceiling(a / _itemMinHeight);
        return y < 0 ? -(int)MathF.Ceiling(-y / _itemMinHeight) : 0;
    }

    // Bottom-up: a gap below the newest row takes rows from the top; rows wholly below the bottom go to the top.
    private int CalculateDestinationMoveBottomUp(Deque<BaseItem> items)
    {
        var tailY = items.Tail!.PositionY;
        if (tailY > 0) return (int)MathF.Ceiling(tailY / _itemMinHeight);
        var count = 0;
        for (var k = 1; k <= items.Count; k++)
        {
            var row = items[^k];
            if (row.PositionY + row.GetItemHeight() + _spacing < 0) count++;
            else break;
        }
        return -count;
    }

    private void StartFling(PointerEventData e)
    {
        if (!_inertia)
        {
            SpringBack();
            return;
        }
        var v = (PointerY(e) - _prevDragPosition) / GetDeltaTime();
        _velocity = v;
        _prevDragPosition = 0;
        if (!(MathF.Abs(v) > _stopThreshold))
        {
            _velocity = 0;
            SpringBack();
            return;
        }
        _beginDragCTS ??= new CancellationTokenSource();
        // One inertia at a time: a fling under the running inertia's drag hands it the new speed.
        if (_inertiaSource == _beginDragCTS) return;
        _inertiaSource = _beginDragCTS;
        var linked = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken, _beginDragCTS.Token);
        RunInertia(linked, _beginDragCTS).Forget();
    }

    private async Task RunInertia(CancellationTokenSource linked, CancellationTokenSource dragSource)
    {
        try
        {
            await RunUpdateInertiaTask(linked.Token);
        }
        finally
        {
            linked.Dispose();
            if (_inertiaSource == dragSource) _inertiaSource = null;
        }
    }

    /// <summary>Runs one inertia frame per update phase until it stops; a cancelled token ends it at once, with no further step.</summary>
    protected virtual async Task RunUpdateInertiaTask(CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return;
        while (true)
        {
            if (await Engine.Loop.NextUpdate(cancellationToken)) return;
            if (!UpdateInertia(GetDeltaTime())) break;
        }
        SpringBack();
        TerminateService.CancelAndClear(ref _beginDragCTS);
    }

    /// <summary>One inertia frame of <paramref name="delta"/> seconds: the speed decays, is capped, and moves the rows; false when it ends.</summary>
    public virtual bool UpdateInertia(float delta)
    {
        var rate = _isTap ? _tapDecelerationRate : _decelerationRate;
        var v = _velocity * MathF.Pow(rate, delta);
        _velocity = v;
        if (MathF.Abs(v) > _maxVelocity) _velocity = MathF.CopySign(_maxVelocity, v);
        if (MathF.Abs(v) < _stopThreshold)
        {
            _velocity = 0;
            return false;
        }
        return UpdateScroll(_velocity * delta);
    }

    protected virtual float GetDeltaTime() => Engine.Time.UnscaledDeltaTime;

    /// <summary>Brings an elastic list that ended past a clamped limit back onto it, by exactly the overscroll.</summary>
    private void SpringBack()
    {
        if (_movement != MovementTypes.Elastic) return;
        var items = _managedItems;
        var sources = _sources;
        if (items is null || items.Count == 0 || sources is null || sources.Count == 0) return;
        var r = RootHeight;
        var head = items.Head!;
        var tail = items.Tail!;
        var atFirst = sources.ViewRange.Head == 0;
        var atLast = sources.IsTail;
        var correction = 0f;
        if (_topDownOrder)
        {
            // The first row's limit wins when the content is shorter than the root.
            var b = tail.PositionY - tail.GetItemHeight();
            if (atLast && b > -r + _clampedPaddingBottom) correction = -r + _clampedPaddingBottom - b;
            var t = head.PositionY + correction;
            if (atFirst && t < -_clampedPaddingTop) correction += -_clampedPaddingTop - t;
        }
        else
        {
            // The newest row's limit wins when the content is shorter than the root.
            var t = head.PositionY + head.GetItemHeight();
            if (atFirst && t < r + _clampedPaddingTop) correction = r + _clampedPaddingTop - t;
            var b = tail.PositionY + correction;
            if (atLast && b > -_clampedPaddingBottom) correction += -_clampedPaddingBottom - b;
        }
        if (MathF.Abs(correction) <= LimitTolerance) return;
        Shift(items, correction);
        Recycle(items, sources);
    }
}
