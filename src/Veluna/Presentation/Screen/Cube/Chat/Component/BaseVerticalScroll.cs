using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common;
using Veluna.Service.App;
using PlatformComponent = Veluna.Platform.Core.Component;

namespace Veluna.Presentation.Screen.Cube.Chat.Component;

/// <summary>
/// A vertical list that shows a window of a sorted source in a fixed pool of rows made once: rows that leave one end
/// are bound to the entities entering at the other, so the number of objects never depends on the number of entities.
/// Top-down lists stack from the root's top edge (a row's Y is its top edge, 0 the root's top); bottom-up lists keep the
/// newest entity at the bottom (a row's Y is its bottom edge, 0 the root's bottom). Drags, wheel steps and flings move
/// the rows, clamped at the two ends or elastic. Main thread only.
/// </summary>
public abstract partial class BaseVerticalScroll<TKey, TEntity> : PlatformComponent, IDisposable,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    where TKey : IComparable<TKey>
    where TEntity : class, IEntity<TKey>
{
    public enum MovementTypes
    {
        Clamped = 0,
        Elastic = 1,
    }

    private RectTransform? _root;
    private float _createCapacitiesMultiply = 1f;
    private float _spacing;
    private MovementTypes _movement = MovementTypes.Clamped;
    private float _maxElasticity = 250f;
    private bool _inertia = true;
    private float _tapDecelerationRate = 0.005f;
    private float _decelerationRate = 0.05f;
    private float _stopThreshold = 10f;
    private float _maxVelocity = 4000f;
    private float _sensitivity = 20f;
    private bool _topDownOrder = true;
    private float _clampedPaddingTop;
    private float _clampedPaddingBottom;

    private CancellationTokenSource? _beginDragCTS;
    private float _prevDragPosition;
    private object? _template;
    private float _velocity;
    private bool _isTap;
    private EntitySlice<TKey, TEntity>? _sources;
    private Deque<BaseItem>? _managedItems;

    private float _itemMinHeight;
    // The drag source the running inertia listens to; a fling under the same source joins it instead of starting another.
    private CancellationTokenSource? _inertiaSource;
    private readonly PointerEventData _wheelEvent = new();

    /// <summary>The viewport; rows are made under it and its height is the visible height.</summary>
    public RectTransform? Root { get => _root; set => _root = value; }

    public bool Inertia { get => _inertia; set => _inertia = value; }

    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }

    public Deque<BaseItem>? ManagedItems => _managedItems;

    /// <summary>The row template: a loaded template, its prototype or a component of it.</summary>
    public object? Template { get => _template; set => _template = value; }

    public float CreateCapacitiesMultiply { get => _createCapacitiesMultiply; set => _createCapacitiesMultiply = value; }

    public float Spacing { get => _spacing; set => _spacing = value; }

    public MovementTypes Movement { get => _movement; set => _movement = value; }

    public float MaxElasticity { get => _maxElasticity; set => _maxElasticity = value; }

    public float TapDecelerationRate { get => _tapDecelerationRate; set => _tapDecelerationRate = value; }

    public float StopThreshold { get => _stopThreshold; set => _stopThreshold = value; }

    public float MaxVelocity { get => _maxVelocity; set => _maxVelocity = value; }

    public float Sensitivity { get => _sensitivity; set => _sensitivity = value; }

    public bool TopDownOrder { get => _topDownOrder; set => _topDownOrder = value; }

    public float ClampedPaddingTop { get => _clampedPaddingTop; set => _clampedPaddingTop = value; }

    public float ClampedPaddingBottom { get => _clampedPaddingBottom; set => _clampedPaddingBottom = value; }

    public EntitySlice<TKey, TEntity>? ItemSource => _sources;

    /// <summary>The inertia speed in root units per second, positive upward.</summary>
    public float Velocity => _velocity;

    public bool IsInertiaRunning => _inertiaSource is not null;

    private int PoolSize => _managedItems?.Capacity ?? 0;

    private float RootHeight => _root?.Rect.Height ?? 0f;

    /// <summary>Makes the pool for the root's current height.</summary>
    public virtual void Initialize() => Initialize(RootHeight);

    /// <summary>Makes the pool for a visible height; a pool made earlier is dropped, not destroyed.</summary>
    public virtual void Initialize(float height)
    {
        if (_root is null || _template is null) return;
        var first = EngineObjectService.Instantiate<BaseItem>(_template, _root);
        if (first is null) return;
        _itemMinHeight = (_template as BaseItem)?.GetItemMinHeight() ?? first.GetItemMinHeight();
        var count = PoolSizeFor(height);
        var rows = new BaseItem[count];
        rows[0] = first;
        var made = 1;
        for (var i = 1; i < count; i++)
        {
            var row = EngineObjectService.Instantiate<BaseItem>(_template, _root);
            if (row is not null) rows[made++] = row;
        }
        if (made < count) Array.Resize(ref rows, made);
        foreach (var row in rows)
        {
            AnchorToOrder(row.RectTransform);
            row.Initialize();
        }
        _managedItems = new Deque<BaseItem>(rows.Length, rows);
    }

    private int PoolSizeFor(float height) => Math.Max(1, (int)MathF.Ceiling(_createCapacitiesMultiply * CalculateScreenCapacity(height)));

    /// <summary>Rows needed to cover <paramref name="height"/> at the template's least row height, with two to spare.</summary>
    public int CalculateScreenCapacity(float height)
    {
        var h = height;
        if (_clampedPaddingTop < 0) h -= _clampedPaddingTop;
        if (_clampedPaddingBottom < 0) h -= _clampedPaddingBottom;
        return (int)MathF.Ceiling((h + _spacing) / (_itemMinHeight + _spacing)) + 2;
    }

    // Rows measure their Y from the edge their order stacks from.
    private void AnchorToOrder(RectTransform rt)
    {
        var y = _topDownOrder ? 1f : 0f;
        rt.AnchorMin = rt.AnchorMin with { Y = y };
        rt.AnchorMax = rt.AnchorMax with { Y = y };
        rt.Pivot = rt.Pivot with { Y = y };
    }

    /// <summary>Binds the source; lays nothing out.</summary>
    public void SetItemSource(EntitySlice<TKey, TEntity> source) => _sources = source;

    /// <summary>Lays the window out from scratch: top-down from the first entities, bottom-up on the last ones.</summary>
    public void Rebuild()
    {
        var items = _managedItems;
        var sources = _sources;
        if (items is null || sources is null || sources.Count == 0) return;
        foreach (var row in items) row.Disable();
        items.Reset();
        if (_topDownOrder) RebuildTopDownInternal(items, sources);
        else RebuildBottomUpInternal(items, sources);
    }

    private void RebuildTopDownInternal(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources)
    {
        var n = sources.Begin(items.Capacity);
        AppendAtTail(items, sources, 0, n, -_clampedPaddingTop, lift: false);
    }

    private void RebuildBottomUpInternal(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources)
    {
        sources.MoveCount(sources.Count, items.Capacity);
        // The whole window, also when it already sat on the last entities.
        var range = sources.ViewRange;
        var n = Math.Min(range.Length, items.Capacity);
        AppendAtTail(items, sources, range.Tail - n, range.Tail, -_clampedPaddingBottom, lift: true);
    }

    /// <summary>
    /// Binds the live rows to the window again and restacks them with their current heights from the anchored end
    /// (the newest row bottom-up, the first row top-down), which keeps its place. Rows beyond the window are hidden.
    /// </summary>
    public void Refresh()
    {
        var items = _managedItems;
        var sources = _sources;
        if (items is null || items.Count == 0 || sources is null) return;
        var range = sources.ViewRange;
        var live = items.Count;
        var anchor = _topDownOrder ? items.Head!.PositionY : items.Tail!.PositionY;
        // Never past the source's end, should it have shrunk under the window.
        var end = Math.Min(range.Tail, sources.Count);
        var shown = Math.Max(0, end - range.Head);
        if (shown >= live)
        {
            var y = anchor;
            for (var i = 0; i < live; i++)
            {
                var index = _topDownOrder ? range.Head + i : end - 1 - i;
                if (sources.TryGetIfMissingByIndex(index, out var entity)) break;
                var row = _topDownOrder ? items[i] : items[^(i + 1)];
                row.SetItemEntity(entity);
                y = Place(row, y);
            }
            return;
        }
        // Fewer entities than live rows: lay the window out again from the anchored end.
        foreach (var row in items) row.Disable();
        items.Reset();
        var next = anchor;
        for (var i = 0; i < shown; i++)
        {
            var index = _topDownOrder ? range.Head + i : end - 1 - i;
            if (sources.TryGetIfMissingByIndex(index, out var entity)) break;
            next = Place(Claim(items, entity, atHead: !_topDownOrder, out _, out _, out _), next);
        }
    }

    // Puts a row at y and returns where its neighbour away from the anchored end goes.
    private float Place(BaseItem row, float y)
    {
        row.SetPositionY(y);
        var h = row.GetItemHeight();
        return _topDownOrder ? y - h - _spacing : y + h + _spacing;
    }

    /// <summary>Moves the window by <paramref name="dstMove"/> entities and brings the entering ones in.</summary>
    public void Move(int dstMove)
    {
        var items = _managedItems;
        var sources = _sources;
        if (items is null || sources is null || sources.Count == 0) return;
        if (!sources.TryMoveCount(dstMove, items.Capacity, out var realMove)) return;
        MoveItems(items, sources, realMove);
    }

    private void MoveItems(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources, int move) =>
        // Bottom-up, the entered rows take the bottom: the newest where the old tail was, everything else moves up.
        // Top-down lists stay where they are and take the entering rows at the far end, as a scroll does.
        ScrollItems(items, sources, move, lift: !_topDownOrder);

    /// <summary>Brings the entities that entered the window in, at the head when <paramref name="move"/> is negative.</summary>
    private void ScrollItems(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources, int move, bool lift = false)
    {
        if (move < 0)
        {
            EnterAtHead(items, sources, -move);
            return;
        }
        var range = sources.ViewRange;
        AppendAtTail(items, sources, range.Tail - Math.Min(move, items.Capacity), range.Tail, 0f, lift);
    }

    /// <summary>
    /// Binds the entities at positions <paramref name="from"/> to <paramref name="to"/> (exclusive) to rows claimed at the
    /// tail, each below the row before it; the first, when the ring had no live row, at <paramref name="firstY"/>. With
    /// <paramref name="lift"/> every row then moves up by what was added below the first, so the newest lands where the
    /// old tail was. An entity missing from the source ends it there, without the lift.
    /// </summary>
    private void AppendAtTail(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources, int from, int to, float firstY, bool lift)
    {
        var sum = 0f;
        for (var i = from; i < to; i++)
        {
            if (!sources.TryGetByIndex(i, out var entity)) return;
            var row = Claim(items, entity, atHead: false, out var hadTail, out var tailY, out var tailHeight);
            var h = row.GetItemHeight();
            if (!hadTail)
            {
                row.SetPositionY(firstY);
                continue;
            }
            // Below the tail: top-down a row's Y is its top, so by the tail's height; bottom-up its bottom, so by its own.
            row.SetPositionY(_topDownOrder ? tailY - tailHeight - _spacing : tailY - h - _spacing);
            sum += h + _spacing;
        }
        if (lift) Shift(items, sum);
    }

    private void EnterAtHead(Deque<BaseItem> items, EntitySlice<TKey, TEntity> sources, int count)
    {
        var n = Math.Min(count, items.Capacity);
        var head = sources.ViewRange.Head;
        for (var i = head + n - 1; i >= head; i--)
        {
            if (sources.TryGetIfMissingByIndex(i, out var entity)) break;
            var row = Claim(items, entity, atHead: true, out var hadHead, out var headY, out var headHeight);
            // Above the head row: bottom-up by the head's top edge; top-down a row's Y is its top, so by its own height.
            if (!hadHead) row.SetPositionY(0f);
            else if (_topDownOrder) row.SetPositionY(headY + _spacing + row.GetItemHeight());
            else row.SetPositionY(headY + headHeight + _spacing);
        }
    }

    // Claims a row at one end of the ring (on a full ring, the other end's) and binds it; gives what the row at that
    // end was, to place the new one beside it.
    private static BaseItem Claim(Deque<BaseItem> items, TEntity entity, bool atHead, out bool hadEnd, out float endY, out float endHeight)
    {
        hadEnd = items.Count > 0;
        endY = endHeight = 0;
        if (hadEnd)
        {
            var end = atHead ? items.Head! : items.Tail!;
            endY = end.PositionY;
            endHeight = end.GetItemHeight();
        }
        var row = atHead ? items.PushHead() : items.PushTail();
        row.Enable();
        row.SetItemEntity(entity);
        return row;
    }

    private static void Shift(Deque<BaseItem> items, float amount)
    {
        if (amount == 0) return;
        foreach (var row in items.AsSpanNoManaged()) row.AddPositionY(amount);
    }

    /// <summary>Hides every row (destroying them too with <paramref name="itemDestroy"/>) and empties the pool and the source.</summary>
    public void Clear(bool itemDestroy)
    {
        var items = _managedItems;
        if (items is null || _sources is null) return;
        for (var i = 0; i < items.Capacity; i++)
        {
            var row = items[i];
            row.Disable();
            if (itemDestroy) row.Destroy();
        }
        items.Reset();
        _sources.Clear();
        // Destroyed rows cannot be laid out again: the list waits for a new Initialize.
        if (itemDestroy) _managedItems = null;
    }

    public void Dispose() => Dispose(true);

    protected virtual void Dispose(bool disposing) => _managedItems?.Dispose();

    /// <summary>One pooled row: binds one entity, reports its height, starts hidden.</summary>
    public abstract class BaseItem : PlatformComponent
    {
        private RectTransform? _rectTransform;

        public RectTransform RectTransform { get => _rectTransform ??= (RectTransform)Transform; set => _rectTransform = value; }

        public float PositionY => RectTransform.AnchoredPosition.Y;

        public void AddPositionY(float add) => RectTransform.AnchoredPosition += new Vector2(0, add);

        public void SetSizeY(float size) => RectTransform.SizeDelta = RectTransform.SizeDelta with { Y = size };

        public void AddSizeY(float add) => RectTransform.SizeDelta += new Vector2(0, add);

        public virtual void SetPositionY(float pos) => RectTransform.AnchoredPosition = RectTransform.AnchoredPosition with { Y = pos };

        public virtual void Initialize() => SceneObject.SetActive(false);

        public virtual void Dispose() => SceneObject.SetActive(false);

        public virtual void Enable() => SceneObject.SetActive(true);

        public virtual void Disable() => SceneObject.SetActive(false);

        public virtual void Destroy() => EngineObjectService.Destroy(SceneObject);

        public virtual float GetItemHeight() => RectTransform.Rect.Height;

        /// <summary>The least height any row of this template can have; positive.</summary>
        public virtual float GetItemMinHeight() => RectTransform.Rect.Height;

        /// <summary>Binds the row to one entity and brings its rect to the height that entity needs.</summary>
        public abstract void SetItemEntity(TEntity entity);
    }
}
