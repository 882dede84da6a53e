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
