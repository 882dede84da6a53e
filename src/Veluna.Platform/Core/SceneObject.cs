namespace Veluna.Platform.Core;

/// <summary>
/// An object of a scene: a name, an active flag, a layer, a tag, a <see cref="Core.Transform"/> and components.
/// New objects become the last root of the engine's active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private readonly Engine _engine;
    private bool _activeSelf = true;
    private string _name;
    internal Scene? RootScene;
    internal bool Destroying;

    /// <param name="name">The object's name.</param>
    /// <param name="engine">The engine to create the object in; the current engine when omitted.</param>
    /// <param name="transform">A fresh transform subclass (such as a UI rect transform) to use instead of a plain one.</param>
    public SceneObject(string name = "SceneObject", Engine? engine = null, Transform? transform = null)
    {
        _engine = engine ?? Engine.Current ?? throw new InvalidOperationException("No engine is current on this thread.");
        _name = name;
        transform ??= new Transform();
        if (transform.Traits is not null) throw new ArgumentException("The transform already belongs to an object.", nameof(transform));
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        _engine.Scenes.ActiveScene.AddRoot(this);
    }

    /// <summary>Creates an object as the last child of <paramref name="parent"/> with identity local values.</summary>
    public SceneObject(string name, Transform parent, Transform? transform = null) : this(name, parent.Engine, transform)
    {
        Transform.SetParent(parent, false);
    }

    public override Engine Engine => _engine;

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public Transform Transform { get; }

    public int Layer { get; set; }

    public string Tag { get; set; } = Untagged;

    public bool CompareTag(string tag) => Tag == tag;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>The scene this object's root belongs to (the persistent scene for roots kept across loads).</summary>
    public Scene Scene => Transform.Root.SceneObject.RootScene ?? _engine.Scenes.ActiveScene;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        _engine.Lifecycle.ActiveChanged(this, was);
    }

    public void SetParent(SceneObject? parent, bool worldPositionStays = true) =>
        Transform.SetParent(parent?.Transform, worldPositionStays);

    /// <summary>Keeps this object's root across scene loads.</summary>
    public void MarkPersistent() => _engine.Scenes.MakePersistent(this);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{_name} is destroyed.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform, given at creation.");
        component.Attach(this);
        _components.Add(component);
        _engine.Lifecycle.TryActivate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First match in hierarchy order: this object's own components first, then children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject obj, bool includeInactive) where T : class
    {
        var own = obj.GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in obj.Transform.Children)
        {
            var o = child.SceneObject;
            if (!includeInactive && !o._activeSelf) continue;
            var found = FindInChildren<T>(o, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All matches in hierarchy order: this object's own components first, then children depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(this, results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    private static void CollectInChildren<T>(SceneObject obj, List<T> results, bool includeInactive) where T : class
    {
        obj.GetComponents(results);
        foreach (var child in obj.Transform.Children)
        {
            var o = child.SceneObject;
            if (!includeInactive && !o._activeSelf) continue;
            CollectInChildren(o, results, includeInactive);
        }
    }

    /// <summary>Nearest match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object with the tag, searching the active scene then the persistent roots.</summary>
    public static SceneObject? FindWithTag(string tag, Engine? engine = null)
    {
        engine ??= Engine.Current ?? throw new InvalidOperationException("No engine is current on this thread.");
        return engine.Scenes.FindWithTag(tag);
    }

    internal List<Component> ComponentList => _components;

    internal override void DestroyNow() => _engine.Lifecycle.DestroyObject(this);

    internal void FinishDestroy() => MarkDestroyed();
}
