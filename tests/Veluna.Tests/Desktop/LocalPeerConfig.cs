using System.Collections.Concurrent;
using Veluna.AppCore;
using Veluna.LocalPeer;
using Veluna.TestSupport;

namespace Veluna.Tests.Desktop;

/// <summary>
/// The local peer in process on free loopback ports with the repository's content folder, and a configuration folder
/// whose development configuration points the program at its REST, realtime and content ports. Its log is kept.
/// </summary>
internal sealed class LocalPeerConfig : IAsyncDisposable
{
    private LocalPeerConfig(LocalPeerHost peer, string configDirectory, ConcurrentQueue<string> log)
    {
        Peer = peer;
        ConfigDirectory = configDirectory;
        Log = log;
    }

    public LocalPeerHost Peer { get; }

    public string ConfigDirectory { get; }

    public ConcurrentQueue<string> Log { get; }

    public static async Task<LocalPeerConfig> StartAsync(string work, RealtimeFrontOptions? realtime = null)
    {
        var root = DesktopProgram.RepositoryRoot();
        var loaded = GameConfigLoader.Load("development");
        Assert.True(loaded.IsSuccess, loaded.Error);
        var log = new ConcurrentQueue<string>();
        var peer = await LocalPeerHost.StartAsync(new LocalPeerOptions
        {
            Config = loaded.Config!,
            RestPort = 0,
            ContentPort = 0,
            RealtimePort = 0,
            ContentDirectory = Path.Combine(root, "content"),
            Realtime = realtime ?? new RealtimeFrontOptions(),
            Log = log.Enqueue,
        });
        var directory = Path.Combine(work, "config");
        await WriteConfig(directory, peer);
        return new LocalPeerConfig(peer, directory, log);
    }

    /// <summary>The shipped development configuration with its three ports moved to the peer's.</summary>
    public static async Task WriteConfig(string directory, LocalPeerHost peer)
    {
        var development = await File.ReadAllTextAsync(Path.Combine(DesktopProgram.RepositoryRoot(), "config", "development.json"));
        var moved = development
            .Replace("127.0.0.1:5080", $"127.0.0.1:{new Uri(peer.ApiConfig.AuthServerAddress).Port}", StringComparison.Ordinal)
            .Replace("127.0.0.1:5081", $"127.0.0.1:{new Uri(peer.Config.RealtimeServerAddress).Port}", StringComparison.Ordinal)
            .Replace("127.0.0.1:5082", $"127.0.0.1:{new Uri(peer.Config.ContentDelivery).Port}", StringComparison.Ordinal);
        Directory.CreateDirectory(directory);
        await File.WriteAllTextAsync(Path.Combine(directory, "development.json"), moved);
    }

    /// <summary>The environment of a run against the peer: its configuration folder, and this test's display.</summary>
    public Dictionary<string, string?> Environment()
    {
        var environment = new Dictionary<string, string?> { [GameConfigLoader.DirectoryVariable] = ConfigDirectory };
        if (System.Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) environment["DISPLAY"] = display;
        return environment;
    }

    public async ValueTask DisposeAsync() => await Peer.DisposeAsync();
}
