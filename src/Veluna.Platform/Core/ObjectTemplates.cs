namespace Veluna.Platform.Core;

/// <summary>A registered builder of an object hierarchy, known by its address.</summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> _build;
    private readonly Engine _engine;

    internal ObjectTemplate(Engine engine, string address, Func<SceneObject> build)
    {
        _engine = engine;
        Address = address;
        _build = build;
    }

    public string Address { get; }

    /// <summary>
    /// Builds one copy. Under a parent, the template's values stay local to it. Awake and enable run once the copy is
    /// fully built and placed.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        using (_engine.BeginBuild())
        {
            var obj = _build();
            if (obj.Transform.Parent is not null) throw new InvalidOperationException($"Template {Address} built a child object as its root.");
            if (parent is not null) obj.Transform.SetParent(parent, false);
            return obj;
        }
    }

    /// <summary>Builds one copy and returns the first component of type <typeparamref name="T"/> on its root.</summary>
    public T? Instantiate<T>(Transform? parent = null) where T : class => Instantiate(parent).GetComponent<T>();
}

/// <summary>Registry of object templates keyed by address.</summary>
public sealed class ObjectTemplates
{
    private readonly Engine _engine;
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);

    internal ObjectTemplates(Engine engine) => _engine = engine;

    public void Register(string address, Func<SceneObject> build) =>
        _templates[address] = new ObjectTemplate(_engine, address, build);

    public bool Contains(string address) => _templates.ContainsKey(address);

    /// <summary>The template registered under the address, or null.</summary>
    public ObjectTemplate? Load(string address) => _templates.GetValueOrDefault(address);

    public IEnumerable<string> Addresses => _templates.Keys;

    public SceneObject Instantiate(string address, Transform? parent = null) => Get(address).Instantiate(parent);

    public SceneObject[] Instantiate(string address, int count, Transform? parent = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var template = Get(address);
        var result = new SceneObject[count];
        for (var i = 0; i < count; i++) result[i] = template.Instantiate(parent);
        return result;
    }

    /// <summary>
    /// Builds <paramref name="count"/> copies over frames, at most <paramref name="perFrame"/> per frame, in the update
    /// phase. On cancellation the copies made so far are destroyed and the task is cancelled.
    /// </summary>
    public async Task<SceneObject[]> InstantiateAsync(string address, int count = 1, Transform? parent = null, int perFrame = 1,
        CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfLessThan(perFrame, 1);
        var template = Get(address);
        var result = new SceneObject[count];
        var made = 0;
        try
        {
            while (made < count)
            {
                await _engine.Loop.NextFrame(cancellationToken);
                if (parent is not null && parent.IsDestroyed) throw new OperationCanceledException("The parent was destroyed.");
                for (var i = 0; i < perFrame && made < count; i++) result[made++] = template.Instantiate(parent);
            }
            return result;
        }
        catch (OperationCanceledException)
        {
            for (var i = 0; i < made; i++) EngineObject.DestroyImmediate(result[i]);
            throw;
        }
    }

    private ObjectTemplate Get(string address) =>
        _templates.TryGetValue(address, out var t) ? t : throw new KeyNotFoundException($"No object template is registered as \"{address}\".");
}
