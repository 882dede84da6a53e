using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Veluna.Domain.Core;

public interface IContainer<T> : IDisposable, IReadOnlyCollection<T>
{
    void Add(T member);
    void Remove(T member);

    /// <summary>The first member that is a <typeparamref name="U"/> (derived types and implementers match).</summary>
    U? Get<U>() where U : class;

    /// <summary>The first member whose own run-time type is exactly <paramref name="type"/>.</summary>
    T? Get(Type type);

    bool TryGet<U>([NotNullWhen(true)] out U? member) where U : class;
    bool TryGet(Type type, [NotNullWhen(true)] out T? member);
    bool Contains<U>() where U : class;
    bool Contains(Type type);
}

/// <summary>Disposable members found again by type; disposing the container disposes them all, in adding order.</summary>
public sealed class DataContainer<T> : IContainer<T> where T : class, IDisposable
{
    private List<T>? _list = new();

    private List<T> Members => _list ?? throw new ObjectDisposedException(nameof(DataContainer<T>));

    public int Count => Members.Count;

    public void Add(T member) => Members.Add(member);

    public void Remove(T member) => Members.Remove(member);

    public U? Get<U>() where U : class
    {
        foreach (T m in Members)
        {
            if (m is U u) return u;
        }
        return null;
    }

    public T? Get(Type type)
    {
        foreach (T m in Members)
        {
            if (m.GetType() == type) return m;
        }
        return null;
    }

    public bool TryGet<U>([NotNullWhen(true)] out U? member) where U : class => (member = Get<U>()) is not null;

    public bool TryGet(Type type, [NotNullWhen(true)] out T? member) => (member = Get(type)) is not null;

    public bool Contains<U>() where U : class => Get<U>() is not null;

    public bool Contains(Type type) => Get(type) is not null;

    /// <summary>
    /// Disposes every member once in adding order, also members removed or added by another member's disposal; a member
    /// that throws stops it with the list kept. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_list is not { } list) return;
        var disposed = new HashSet<T>(ReferenceEqualityComparer.Instance);
        // Over snapshots: a member's disposal may change the list.
        for (T[] batch = list.ToArray(); batch.Length > 0; batch = list.Where(m => !disposed.Contains(m)).ToArray())
        {
            foreach (T m in batch)
            {
                if (disposed.Add(m)) m.Dispose();
            }
        }
        list.Clear();
        _list = null;
    }

    public List<T>.Enumerator GetEnumerator() => Members.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
