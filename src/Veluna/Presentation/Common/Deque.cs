using System.Collections;

namespace Veluna.Presentation.Common;

/// <summary>
/// A fixed ring of pre-made objects. A push claims the slot at one end and hands back the object already stored
/// there for the caller to fill; on a full ring that slot is the other end's. Nothing is allocated after construction.
/// </summary>
public sealed class Deque<T> : IReadOnlyCollection<T>, IDisposable
{
    private readonly T[] _items;
    private int _head;
    private int _size;

    /// <summary>Keeps the last <paramref name="capacity"/> of <paramref name="items"/>; missing slots hold the default value.</summary>
    public Deque(int capacity, T[] items)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentNullException.ThrowIfNull(items);
        _items = new T[capacity];
        var n = Math.Min(capacity, items.Length);
        Array.Copy(items, items.Length - n, _items, 0, n);
    }

    public int Capacity => _items.Length;

    public int Count => _size;

    public T? Head => _size == 0 ? default : _items[_head];

    public T? Tail => _size == 0 ? default : _items[(_head + _size - 1) % _items.Length];

    /// <summary>Slot <paramref name="i"/> counted from the head slot, live or not.</summary>
    public T this[int i]
    {
        get => _items[Slot(i)];
        set => _items[Slot(i)] = value;
    }

    /// <summary>Live element by position: from the start, or from the end (^1 is the tail).</summary>
    public T this[Index position] => _items[Slot(position.IsFromEnd ? _size - position.Value : position.Value)];

    public T GetElement(int i) => _items[Slot(i)];

    /// <summary>Claims the slot before the head and returns its object; on a full ring that is the tail's.</summary>
    public T PushHead()
    {
        _head = _head == 0 ? _items.Length - 1 : _head - 1;
        if (_size < _items.Length) _size++;
        return _items[_head];
    }

    /// <summary>Claims the slot after the tail and returns its object; on a full ring that is the head's, and the head moves on.</summary>
    public T PushTail()
    {
        if (_size == _items.Length)
        {
            var item = _items[_head];
            _head = (_head + 1) % _items.Length;
            return item;
        }
        var slot = (_head + _size) % _items.Length;
        _size++;
        return _items[slot];
    }

    /// <summary>No live elements; every object stays in its slot.</summary>
    public void Reset()
    {
        _head = 0;
        _size = 0;
    }

    public bool Contains(T item)
    {
        foreach (var stored in _items)
            if (ReferenceEquals(stored, item) || (stored is null && item is null)) return true;
        return false;
    }

    /// <summary>Every slot in storage order, live or not.</summary>
    public Span<T> AsSpanNoManaged() => _items;

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose() { }

    private int Slot(int i) => (int)((((long)_head + i) % _items.Length + _items.Length) % _items.Length);

    /// <summary>The live elements from the head; reading before the first step or after the last fails.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly Deque<T> _deque;
        private int _index;
        private T? _current;

        internal Enumerator(Deque<T> deque)
        {
            _deque = deque;
            _index = -1;
            _current = default;
        }

        public void Dispose()
        {
            _index = -2;
            _current = default;
        }

        public bool MoveNext()
        {
            if (_index == -2) return false;
            _index++;
            if (_index >= _deque._size)
            {
                _index = -2;
                _current = default;
                return false;
            }
            _current = _deque._items[(_deque._head + _index) % _deque._items.Length];
            return true;
        }

        readonly object? IEnumerator.Current => Current;

        public void Reset()
        {
            _index = -1;
            _current = default;
        }

        public readonly T Current => _index < 0 ? throw new InvalidOperationException("The enumeration has not started or has ended.") : _current!;
    }
}
