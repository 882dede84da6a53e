namespace Veluna.Platform.Core;

/// <summary>
/// Scenes by build index, each a registered builder of root objects. One scene is active at a time; persistent roots
/// live in a scene of their own that loads never touch.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly SortedDictionary<int, (string Name, Action<Scene> Build)> _builders = new();
    private SceneLoadOperation? _pending;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Startup", -1);
        PersistentScene = new Scene("Persistent", -1);
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene was built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    public IEnumerable<(int BuildIndex, string Name)> Registered
    {
        get
        {
            foreach (var (index, entry) in _builders) yield return (index, entry.Name);
        }
    }

    /// <summary>Registers the builder of a scene; the builder creates the scene's root objects.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        _builders[buildIndex] = (name, build);
    }

    public bool IsRegistered(int buildIndex) => _builders.ContainsKey(buildIndex);

    public int GetBuildIndex(string name)
    {
        foreach (var (index, entry) in _builders)
            if (entry.Name == name) return index;
        return -1;
    }

    /// <summary>The active scene's first root object, or null when it has none.</summary>
    public SceneObject? TopRoot => ActiveScene.RootCount > 0 ? ActiveScene.RootObjects[0] : null;

    /// <summary>Unloads the active scene (its non-persistent objects are destroyed) and builds the scene at once.</summary>
    public Scene Load(int buildIndex)
    {
        if (!_builders.TryGetValue(buildIndex, out var entry))
            throw new ArgumentException($"No scene is registered with build index {buildIndex}.", nameof(buildIndex));
        var old = ActiveScene;
        foreach (var root in old.GetRootObjects()) EngineObject.DestroyImmediate(root);
        old.IsLoaded = false;
        var scene = new Scene(entry.Name, buildIndex);
        ActiveScene = scene;
        using (_engine.Lifecycle.BuildScope())
            entry.Build(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>
    /// Starts loading a scene over the coming frames. Progress stops at 0.9 while <see cref="SceneLoadOperation.AllowActivation"/>
    /// is false; once allowed, the next frame swaps the scenes and completes the operation.
    /// </summary>
    public SceneLoadOperation LoadAsync(int buildIndex, bool allowActivation = true, CancellationToken cancellationToken = default)
    {
        if (!_builders.ContainsKey(buildIndex))
            throw new ArgumentException($"No scene is registered with build index {buildIndex}.", nameof(buildIndex));
        if (_pending is not null) throw new InvalidOperationException("Another scene load is in progress.");
        var op = new SceneLoadOperation(buildIndex, cancellationToken) { AllowActivation = allowActivation };
        _pending = op;
        return op;
    }

    /// <summary>Run once per frame by the loop.</summary>
    internal void Tick()
    {
        var op = _pending;
        if (op is null) return;
        if (op.Token.IsCancellationRequested)
        {
            _pending = null;
            op.Cancel();
            return;
        }
        if (op.Progress < 0.9f)
        {
            op.Progress = 0.9f;
            return;
        }
        if (!op.AllowActivation) return;
        _pending = null;
        try
        {
            var scene = Load(op.BuildIndex);
            op.Complete(scene);
        }
        catch (Exception e)
        {
            op.Fail(e);
        }
    }

    internal void MakePersistent(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        var scene = root.Scene;
        if (scene == PersistentScene) return;
        scene.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    internal SceneObject? FindWithTag(string tag)
    {
        return Find(ActiveScene, tag) ?? Find(PersistentScene, tag);

        static SceneObject? Find(Scene scene, string tag)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, tag);
                if (found is not null) return found;
            }
            return null;
        }

        static SceneObject? FindIn(SceneObject obj, string tag)
        {
            if (!obj.ActiveSelf) return null;
            if (obj.Tag == tag) return obj;
            foreach (var child in obj.Transform.Children)
            {
                var found = FindIn(child.SceneObject, tag);
                if (found is not null) return found;
            }
            return null;
        }
    }
}

/// <summary>A scene load in progress; await <see cref="Task"/> for the loaded scene.</summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene> _tcs = new();

    internal SceneLoadOperation(int buildIndex, CancellationToken token)
    {
        BuildIndex = buildIndex;
        Token = token;
    }

    public int BuildIndex { get; }

    /// <summary>While false, the load holds at progress 0.9 without replacing the active scene.</summary>
    public bool AllowActivation { get; set; }

    /// <summary>0 when started, 0.9 when ready to activate, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone => _tcs.Task.IsCompleted;

    public Task<Scene> Task => _tcs.Task;

    internal CancellationToken Token { get; }

    public System.Runtime.CompilerServices.TaskAwaiter<Scene> GetAwaiter() => _tcs.Task.GetAwaiter();

    internal void Complete(Scene scene)
    {
        Progress = 1f;
        _tcs.TrySetResult(scene);
    }

    internal void Fail(Exception e) => _tcs.TrySetException(e);

    internal void Cancel() => _tcs.TrySetCanceled(Token);
}
