using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Veluna.Domain.Core;

namespace Veluna.Presentation.Screen.Cube.Chat.Component;

/// <summary>
/// The source of a recycling list: entities in ascending key order, at most <see cref="DefaultCapacity"/> added one by
/// one, with a window (<see cref="ViewRange"/>) that names the run the list's pooled rows show. The list moves the
/// window by a number of entities and learns how many entered at which end. Main thread only.
/// </summary>
public class EntitySlice<TKey, TEntity> : IReadOnlyCollection<TEntity>, IDisposable
    where TKey : IComparable<TKey>
    where TEntity : class, IEntity<TKey>
{
    public const int DefaultCapacity = 1000;

    private ViewRange _viewRange;
    private readonly int _capacity = DefaultCapacity;
    private List<TEntity> _entities;

    public EntitySlice() => _entities = new List<TEntity>();

    /// <summary>Adds each in array order: sorted, later duplicates dropped, nothing past the capacity.</summary>
    public EntitySlice(TEntity[] entities) : this()
    {
        ArgumentNullException.ThrowIfNull(entities);
        foreach (var entity in entities) TryAdd(entity);
    }

    /// <summary>A copy of the table's entities in its order, however many: the capacity bounds only later additions.</summary>
    public EntitySlice(EntityTable<TKey, TEntity> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        _entities = new List<TEntity>(table.Count);
        foreach (var entity in table) _entities.Add(entity);
    }

    public int Count => _entities.Count;

    /// <summary>The entity at a position known to be valid.</summary>
    public TEntity this[int index] =>
        (uint)index < (uint)_entities.Count ? _entities[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "outside the slice");

    public ViewRange ViewRange => _viewRange;

    public bool IsHead => _viewRange.Head <= 0;

    public bool IsTail => _viewRange.Tail >= _entities.Count;

    public int SearchIndex(in TKey key) => BinarySearch(key);

    /// <summary>The position of the key, or the complement of where it would go (always negative).</summary>
    public int BinarySearch(TKey key)
    {
        var lo = 0;
        var hi = _entities.Count - 1;
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            var c = _entities[mid].GetPrimaryKey().CompareTo(key);
            if (c == 0) return mid;
            if (c == 1) hi = mid - 1;
            else lo = mid + 1;
        }
        return ~lo;
    }

    public bool TryGetByIndex(int index, [NotNullWhen(true)] out TEntity? entity)
    {
        if ((uint)index < (uint)_entities.Count)
        {
            entity = _entities[index];
            return true;
        }
        entity = null;
        return false;
    }

    public bool TryGetIfMissingByIndex(int index, [NotNullWhen(false)] out TEntity? entity) => !TryGetByIndex(index, out entity);

    /// <summary>Inserts in key order; false when full or when the key is present (the stored entity stays). The window does not move.</summary>
    public bool TryAdd(TEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (_entities.Count >= _capacity) return false;
        var i = BinarySearch(entity.GetPrimaryKey());
        if (i >= 0) return false;
        _entities.Insert(~i, entity);
        return true;
    }

    /// <summary>Removes the key's entity; a window left reaching past the end steps back to end at the last entity.</summary>
    public bool TryRemove(TKey key)
    {
        var i = BinarySearch(key);
        if (i < 0) return false;
        _entities.RemoveAt(i);
        var count = _entities.Count;
        var head = _viewRange.Head;
        if (count < _viewRange.Tail)
            _viewRange = head > 0 ? new ViewRange(head - 1, count - head + 1) : new ViewRange(0, count);
        return true;
    }

    /// <summary>
    /// As <see cref="TryRemove"/>, but an entity before the window moves the window back with the entities after it,
    /// so it shows the same entities as before; dropping the oldest rows of a full list leaves the rows in view alone.
    /// </summary>
    public bool TryRemoveKeepingView(TKey key)
    {
        var i = BinarySearch(key);
        if (i < 0) return false;
        var range = _viewRange;
        if (i >= range.Head || range.Head == 0) return TryRemove(key);
        _entities.RemoveAt(i);
        _viewRange = new ViewRange(range.Head - 1, range.Length);
        return true;
    }

    /// <summary>Opens the window on the first entities the pool can show; returns its length.</summary>
    public int Begin(int capacity)
    {
        var n = Math.Min(capacity, _entities.Count);
        var range = new ViewRange(0, n);
        if (_viewRange != range) _viewRange = range;
        return n;
    }

    /// <summary>As <see cref="Begin"/>; false with 0 when the window is already there.</summary>
    public bool TryBegin(int capacity, out int range)
    {
        var n = Math.Min(capacity, _entities.Count);
        var next = new ViewRange(0, n);
        if (_viewRange == next)
        {
            range = 0;
            return false;
        }
        _viewRange = next;
        range = n;
        return true;
    }

    /// <summary>Moves the window by <paramref name="dstMove"/> under a pool of <paramref name="capacity"/> rows; returns the signed count that entered.</summary>
    public int MoveCount(int dstMove, int capacity)
    {
        var old = _viewRange;
        _viewRange = CalculateViewRange(dstMove, old, capacity, _entities.Count);
        return Entered(old, _viewRange);
    }

    /// <summary>The same move; false with 0 when the window would not change, otherwise whether any entity entered.</summary>
    public bool TryMoveCount(int dstMove, int capacity, out int realMove)
    {
        var old = _viewRange;
        var next = CalculateViewRange(dstMove, old, capacity, _entities.Count);
        if (next == old)
        {
            realMove = 0;
            return false;
        }
        _viewRange = next;
        realMove = Entered(old, next);
        return realMove != 0;
    }

    /// <summary>Empties the slice and its window; the old list is left to whoever still holds it.</summary>
    public void Clear()
    {
        _viewRange = default;
        _entities.Clear();
        _entities = new List<TEntity>();
    }

    public void Sort() => _entities.Sort(default(Comparer));

    public void Dispose()
    {
        _entities.Clear();
        _viewRange = default;
    }

    /// <summary>
    /// The window a move produces. Backward moves stop at the first entity; forward moves grow a short window up to the
    /// pool size, then slide it, and stop at the last entities.
    /// </summary>
    public static ViewRange CalculateViewRange(int move, ViewRange range, int capacity, int size)
    {
        var head = range.Head;
        var length = range.Length;
        if (move == 0) return range;
        if (move < 0) return new ViewRange(Math.Max(0, head + move), length);
        var last = Math.Min(capacity, size);
        // A window that would end past the source lands on its last entities.
        if ((long)head + length + move > size) return new ViewRange(size - last, last);
        if (length + move <= capacity) return new ViewRange(head, length + move);
        // Full: the tail advances by the move and the head follows, keeping the window at the pool size.
        return new ViewRange(head + move - (capacity - length), capacity);
    }

    private static int Entered(ViewRange old, ViewRange next)
    {
        if (next.Head < old.Head) return next.Head - old.Head;
        var d = next.Tail - old.Tail;
        return d > 0 ? d : 0;
    }

    public List<TEntity>.Enumerator GetEnumerator() => _entities.GetEnumerator();

    IEnumerator<TEntity> IEnumerable<TEntity>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Orders entities by their keys.</summary>
    public readonly struct Comparer : IComparer<TEntity>
    {
        public int Compare(TEntity? x, TEntity? y) => x!.GetPrimaryKey().CompareTo(y!.GetPrimaryKey());
    }
}
