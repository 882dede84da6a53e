using Veluna.AppCore;

namespace Veluna.Infrastructure.Api.Stub.Server;

/// <summary>How one virtual server is made: where it keeps its files, its seed, its clock and its random draws.</summary>
public sealed class VirtualServerOptions
{
    /// <summary>The folder of the repository files; null keeps everything in memory.</summary>
    public string? StateDirectory { get; init; }

    public StubSeed Seed { get; init; } = StubSeed.Shipped;

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Draws of the generated seed (which users are friends); never used for tokens or codes.</summary>
    public Random Random { get; init; } = Random.Shared;

    /// <summary>Problems with the repository files, each reported once.</summary>
    public Action<string> Report { get; init; } = static message => LogService.Warning(message);

    /// <summary>Writes the changed repositories after every call that changed them, besides the save at quit.</summary>
    public bool SaveAfterChange { get; init; } = true;
}
