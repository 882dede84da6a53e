/*
 * Holds root objects in order: the SceneObject constructor adds each new one to the active scene,
 * and SceneManager moves persistent ones to their own scene.
 */
namespace Veluna.Platform.Core;

/// <summary>A loaded scene: its ordered root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The registered build index; -1 for the start-up scene and the persistent scene.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(_roots);

    /// <summary>
    /// A copy, so the list may change while SceneManager.Load loops over the result destroying
    /// roots.
    /// </summary>
    public SceneObject[] GetRootObjects() => _roots.ToArray();

    internal void AddRoot(SceneObject obj)
    {
        obj.RootScene = this;
        _roots.Add(obj);
    }

    /// <summary>
    /// The object's RootScene still points here until another scene's AddRoot overwrites it.
    /// </summary>
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        // The index counts after the removal: in A, B, C, moving A to 2 gives B, C, A; larger
        // values clamp to the end.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
