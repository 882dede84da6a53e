using Veluna.AppCore;
using Veluna.Infrastructure.Api.Stub.Server;

namespace Veluna.LocalPeer;

/// <summary>How a local peer is started. Port 0 takes a free loopback port.</summary>
public sealed class LocalPeerOptions
{
    /// <summary>The build configuration whose addresses, ports and content credential the peer serves.</summary>
    public required GameConfig Config { get; init; }

    /// <summary>The REST port; null takes the configuration's.</summary>
    public int? RestPort { get; init; }

    /// <summary>The content port; null takes the configuration's.</summary>
    public int? ContentPort { get; init; }

    /// <summary>The realtime port; null takes the configuration's, or a free one when the REST port is 0.</summary>
    public int? RealtimePort { get; init; }

    /// <summary>How the realtime front is set up (cubes, simulated players, heartbeat).</summary>
    public RealtimeFrontOptions Realtime { get; init; } = new();

    /// <summary>The folder of the repository files; null keeps the state in memory.</summary>
    public string? StateDirectory { get; init; }

    /// <summary>The content folder served on the content port; null serves no content.</summary>
    public string? ContentDirectory { get; init; }

    public StubSeed Seed { get; init; } = StubSeed.Shipped;

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public Random Random { get; init; } = Random.Shared;

    /// <summary>Where the peer's log lines go (codes sent, file problems, what it serves).</summary>
    public Action<string> Log { get; init; } = Console.WriteLine;
}
