using Veluna.Platform.Core;

namespace Veluna.AppCore;

/// <summary>The application root's screen effects; the navigator switches the blur behind its front view.</summary>
public sealed class PostProcessVolume : Component
{
    public DepthOfField DepthOfField { get; } = new();
}

/// <summary>The blur of the world behind the UI; drawn by the world's render passes while active.</summary>
public sealed class DepthOfField
{
    public bool Active { get; set; }
}
