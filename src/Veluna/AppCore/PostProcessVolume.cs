using Veluna.Platform.Core;

namespace Veluna.AppCore;

/// <summary>The application root's screen effects; the navigator switches the blur behind its front view.</summary>
public sealed class PostProcessVolume : Component
{
    public DepthOfField DepthOfField { get; } = new();
}

/// <summary>
/// The blur of the world behind the UI. While active, the renderer configuration has the interface pass blur the
/// world's picture before it draws the interface over it.
/// </summary>
public sealed class DepthOfField
{
    public bool Active { get; set; }
}
