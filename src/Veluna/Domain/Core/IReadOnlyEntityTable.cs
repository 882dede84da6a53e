using System.Diagnostics.CodeAnalysis;

namespace Veluna.Domain.Core;

public interface IReadOnlyEntityTable<TKey, TEntity> : IReadOnlyCollection<TEntity>
    where TKey : IComparable<TKey>
    where TEntity : class, IEntity<TKey>
{
    TEntity this[int index] { get; }
    bool Contains(in TKey key);
    bool Missing(in TKey key);

    /// <summary>The index of the key, or the complement of its insertion point.</summary>
    int SearchIndex(in TKey key);

    bool TryGetByIndex(int index, [NotNullWhen(true)] out TEntity? entity);

    /// <summary>True when the index is outside the table; otherwise delivers the entity and returns false.</summary>
    bool TryGetIfMissingByIndex(int index, [NotNullWhen(false)] out TEntity? entity);

    bool TryGetByPrimaryKey(in TKey key, [NotNullWhen(true)] out TEntity? entity);

    /// <summary>True when the key is absent; otherwise delivers the entity and returns false.</summary>
    bool TryGetIfMissingByPrimaryKey(in TKey key, [NotNullWhen(false)] out TEntity? entity);

    TEntity? GetByPrimaryKey(in TKey key);
}
