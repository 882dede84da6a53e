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
        // Top-down lists clamp at their last entity first, bottom-up lists at their first; the second clamp wins.
        if (_topDownOrder)
        {
            if (!ClampLastEnd(items, sources, ref move) || !ClampFirstEnd(items, sources, ref move)) return false;
        }
        else if (!ClampFirstEnd(items, sources, ref move) || !ClampLastEnd(items, sources, ref move)) return false;
        if (move == 0) return false;
        Shift(items, move);
        Recycle(items, sources);
        StopAtReachedEnd(items, sources, move);
        return true;
    }

    private float Reach => _movement == MovementTypes.Elastic ? _maxElasticity : 0f;

    // The edge of the last entity's row that its limit holds (top-down its bottom, bottom-up the newest row's bottom)
    // and of the first entity's row (top-down its top, bottom-up the oldest row's top).
    private float LastEndEdge(Deque<BaseItem> items) =>
        _topDownOrder ? items.Tail!.PositionY - items.Tail.GetItemHeight() : items.Tail!.PositionY;

    private float FirstEndEdge(Deque<BaseItem> items) =>
        _topDownOrder ? items.Head!.PositionY : items.Head!.PositionY + items.Head.GetItemHeight();

    // The last end may rise to its limit, the first end sink to its; the elastic reach goes further the same way.
    private float LastEndLimit(float reach) => (_topDownOrder ? -RootHeight + _clampedPaddingBottom : -_clampedPaddingBottom) + reach;

    private float FirstEndLimit(float reach) => (_topDownOrder ? -_clampedPaddingTop : RootHeight + _clampedPaddingTop) - reach;

    private bool ClampLastEnd(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources, ref float move) =>
        !(move > 0 && sources.IsTail) || ClampUp(ref move, LastEndEdge(items), LastEndLimit(Reach));

    private bool ClampFirstEnd(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources, ref float move) =>
        !(move < 0 && sources.ViewRange.Head == 0) || ClampDown(ref move, FirstEndEdge(items), FirstEndLimit(Reach));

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

    // A step longer than the rows ahead can carry an end that only entered the window during it past its limit.
    private void StopAtReachedEnd(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources, float move)
    {
        var over = 0f;
        if (move > 0 && sources.IsTail) over = MathF.Min(0, LastEndLimit(Reach) - LastEndEdge(items));
        else if (move < 0 && sources.ViewRange.Head == 0) over = MathF.Max(0, FirstEndLimit(Reach) - FirstEndEdge(items));
        if (over == 0) return;
        Shift(items, over);
        Recycle(items, sources);
    }

    // One pass moves the window by at most the pool size, so a long step takes several to reach the rows in view.
    private void Recycle(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources)
    {
        var passes = sources.Count / items.Capacity + 2;
        for (var i = 0; i < passes; i++)
        {
            var d = _topDownOrder ? CalculateDestinationMoveTopDown(items) : CalculateDestinationMoveBottomUp(items);
            if (!sources.TryMoveCount(d, items.Capacity, out var realMove)) return;
            ScrollItems(items, sources, realMove);
        }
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
        var atFirst = sources.ViewRange.Head == 0;
        var atLast = sources.IsTail;
        var correction = 0f;
        // Content shorter than the root satisfies one end only: the one the order clamps second wins, as in a drag.
        if (_topDownOrder)
        {
            if (atLast) correction = MathF.Min(0, LastEndLimit(0) - LastEndEdge(items));
            if (atFirst) correction += MathF.Max(0, FirstEndLimit(0) - (FirstEndEdge(items) + correction));
        }
        else
        {
            if (atFirst) correction = MathF.Max(0, FirstEndLimit(0) - FirstEndEdge(items));
            if (atLast) correction += MathF.Min(0, LastEndLimit(0) - (LastEndEdge(items) + correction));
        }
        if (MathF.Abs(correction) <= LimitTolerance) return;
        Shift(items, correction);
        Recycle(items, sources);
    }
}
