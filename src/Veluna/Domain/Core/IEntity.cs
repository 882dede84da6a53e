namespace Veluna.Domain.Core;

/// <summary>A stored row; its key is fixed at construction.</summary>
public interface IEntity<TKey>
{
    TKey GetPrimaryKey();
}
