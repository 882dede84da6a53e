using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Serialization;

namespace Veluna.Domain.Core;

/// <summary>
/// Entities kept in strictly ascending key order and found by binary search. Main thread only.
/// Key comparisons must return exactly -1, 0 or +1.
/// </summary>
[JsonConverter(typeof(EntityTableJsonConverter))]
public class EntityTable<TKey, TEntity> : IReadOnlyEntityTable<TKey, TEntity>
    where TKey : IComparable<TKey>
    where TEntity : class, IEntity<TKey>
{
    private List<TEntity> _entities = new();

    // Each entry's key, index for index: keys never change while stored, and a flat key array keeps the
    // search within cache lines instead of following one reference per probe.
    private List<TKey> _keys = new();

    public int Count => _entities.Count;

    public TEntity this[int index] => _entities[index];

    public bool Contains(in TKey key) => BinarySearch(key) >= 0;

    public bool Missing(in TKey key) => BinarySearch(key) < 0;

    public int SearchIndex(in TKey key) => BinarySearch(key);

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

    public bool TryGetIfMissingByIndex(int index, [NotNullWhen(false)] out TEntity? entity) =>
        !TryGetByIndex(index, out entity);

    public bool TryGetByPrimaryKey(in TKey key, [NotNullWhen(true)] out TEntity? entity) =>
        TryGetBinarySearch(key, out entity);

    public bool TryGetIfMissingByPrimaryKey(in TKey key, [NotNullWhen(false)] out TEntity? entity) =>
        !TryGetBinarySearch(key, out entity);

    public TEntity? GetByPrimaryKey(in TKey key)
    {
        TryGetBinarySearch(key, out TEntity? entity);
        return entity;
    }

    public TEntity[] ToArray() => _entities.ToArray();

    public bool TryAdd(TEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        int index = BinarySearch(entity.GetPrimaryKey());
        if (index >= 0) return false;
        Insert(~index, entity);
        return true;
    }

    public bool TryUpdate(TEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        int index = BinarySearch(entity.GetPrimaryKey());
        if (index < 0) return false;
        _entities[index] = entity;
        return true;
    }

    public void AddOrUpdate(TEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        int index = BinarySearch(entity.GetPrimaryKey());
        if (index >= 0) _entities[index] = entity;
        else Insert(~index, entity);
    }

    /// <summary>Adds or replaces each in array order, so of two with one key the later is kept.</summary>
    public void AddOrUpdate(TEntity[] entities)
    {
        ArgumentNullException.ThrowIfNull(entities);
        foreach (TEntity entity in entities) AddOrUpdate(entity);
    }

    public bool TryRemove(TKey key)
    {
        int index = BinarySearch(key);
        if (index < 0) return false;
        _entities.RemoveAt(index);
        _keys.RemoveAt(index);
        return true;
    }

    /// <summary>
    /// Replaces the contents with the sequence (null clears). The sequence is read in full before the old
    /// contents go, so it may be a lazy view of this table; the result is sorted by key and, where a key
    /// occurs more than once, the last occurrence in the sequence is kept.
    /// </summary>
    public void Reset(IEnumerable<TEntity>? entities)
    {
        List<TEntity> next = entities is null ? new List<TEntity>() : new List<TEntity>(entities);
        Install(next);
    }

    public Enumerator GetEnumerator() => new(_entities);

    IEnumerator<TEntity> IEnumerable<TEntity>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Installs a list read from storage, with the same ordering rules as <see cref="Reset"/>.</summary>
    internal void InstallStored(List<TEntity>? entities)
    {
        List<TEntity> next = entities ?? new List<TEntity>();
        next.RemoveAll(static e => e is null);
        Install(next);
    }

    private void Install(List<TEntity> next)
    {
        Normalize(next);
        var keys = new List<TKey>(next.Count);
        foreach (TEntity e in next) keys.Add(e.GetPrimaryKey());
        // Clearing the old list also fails any enumeration still walking it.
        _entities.Clear();
        _entities = next;
        _keys = keys;
    }

    private void Insert(int index, TEntity entity)
    {
        _entities.Insert(index, entity);
        _keys.Insert(index, entity.GetPrimaryKey());
    }

    internal List<TEntity> StoredEntities => _entities;

    private int BinarySearch(in TKey key)
    {
        ReadOnlySpan<TKey> span = CollectionsMarshal.AsSpan(_keys);
        int lo = 0;
        int hi = span.Length - 1;
        while (hi >= lo)
        {
            int mid = lo + ((hi - lo) >> 1);
            int c = span[mid].CompareTo(key);
            if (c == 0) return mid;
            if (c == 1) hi = mid - 1;
            else lo = mid + 1;
        }
        return ~lo;
    }

    private bool TryGetBinarySearch(in TKey key, [NotNullWhen(true)] out TEntity? entity)
    {
        int index = BinarySearch(key);
        if (index >= 0)
        {
            entity = _entities[index];
            return true;
        }
        entity = null;
        return false;
    }

    // Sorts by key, stable, keeping the last entry of each key. Already-ascending input costs one pass.
    private static void Normalize(List<TEntity> list)
    {
        Span<TEntity> span = CollectionsMarshal.AsSpan(list);
        if (IsStrictlyAscending(span)) return;

        var keyed = new Keyed[span.Length];
        for (int i = 0; i < span.Length; i++) keyed[i] = new Keyed(span[i].GetPrimaryKey(), i, span[i]);
        Array.Sort(keyed, default(KeyedComparer));

        int count = 0;
        for (int i = 0; i < keyed.Length; i++)
        {
            bool lastOfKey = i + 1 == keyed.Length || keyed[i].Key.CompareTo(keyed[i + 1].Key) != 0;
            if (lastOfKey) span[count++] = keyed[i].Entity;
        }
        list.RemoveRange(count, list.Count - count);
    }

    private static bool IsStrictlyAscending(ReadOnlySpan<TEntity> span)
    {
        for (int i = 1; i < span.Length; i++)
        {
            if (span[i - 1].GetPrimaryKey().CompareTo(span[i].GetPrimaryKey()) >= 0) return false;
        }
        return true;
    }

    private readonly record struct Keyed(TKey Key, int Position, TEntity Entity);

    private readonly struct KeyedComparer : IComparer<Keyed>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Compare(Keyed x, Keyed y)
        {
            int c = x.Key.CompareTo(y.Key);
            return c != 0 ? c : x.Position.CompareTo(y.Position);
        }
    }

    /// <summary>Walks the entries in stored order without allocating; fails if the table changes meanwhile.</summary>
    public struct Enumerator : IEnumerator<TEntity>
    {
        private List<TEntity>.Enumerator _inner;

        internal Enumerator(List<TEntity> list) => _inner = list.GetEnumerator();

        public readonly TEntity Current => _inner.Current;
        readonly object IEnumerator.Current => _inner.Current;
        public bool MoveNext() => _inner.MoveNext();
        void IEnumerator.Reset() => ((IEnumerator)_inner).Reset();
        public void Dispose() => _inner.Dispose();
    }
}
