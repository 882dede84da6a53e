namespace Veluna.AppCore;

/// <summary>
/// A part of the application root that start-up initialises in hierarchy order. A reload disposes every one and
/// initialises the same objects again, so <see cref="IDisposable.Dispose"/> followed by a new
/// <see cref="Initialize"/> must work.
/// </summary>
public interface IStartupInitializer : IDisposable
{
    Task Initialize(CancellationToken cancellationToken);
}

/// <summary>The start-up initializers of the application root, in the order start-up and reload run them.</summary>
public static class StartupInitializers
{
    /// <summary>Every one in the root's hierarchy, inactive ones included, in hierarchy order with the early ones first.</summary>
    public static List<IStartupInitializer> Collect(GameInstance root)
    {
        var all = root.SceneObject.GetComponentsInChildren<IStartupInitializer>(includeInactive: true);
        var ordered = new List<IStartupInitializer>(all.Length);
        ordered.AddRange(all.Where(static i => i is IEarlyStartupInitializer));
        ordered.AddRange(all.Where(static i => i is not IEarlyStartupInitializer));
        return ordered;
    }
}
