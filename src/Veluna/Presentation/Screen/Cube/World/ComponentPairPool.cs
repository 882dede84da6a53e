using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.World;

/// <summary>The live elements of one kind, by key, all copied from one loaded template and placed under one parent.</summary>
public sealed class ComponentPairPool<TKey, TValue>
    where TKey : IComparable<TKey>
    where TValue : Component, IEntity<TKey>
{
    private readonly TValue _template;
    private readonly Transform _parent;
    private readonly EntityTable<TKey, TValue> _table;

    public ComponentPairPool(TValue template, Transform parent)
    {
        _template = template;
        _parent = parent;
        _table = new EntityTable<TKey, TValue>();
    }

    public TValue Template => _template;

    public Transform Parent => _parent;

    public EntityTable<TKey, TValue> Dictionary => _table;

    /// <summary>A new copy of the template under the parent, not yet in the table (its key comes with its source).</summary>
    public TValue? Create() => EngineObjectService.Instantiate<TValue>(_template, _parent);
}
