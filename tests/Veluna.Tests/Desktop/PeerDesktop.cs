using Veluna.AppCore;
using Veluna.LocalPeer;
using Veluna.TestSupport;

namespace Veluna.Tests.Desktop;

/// <summary>
/// The local peer in process for runs of the real program: its REST, realtime and content fronts on free loopback ports, and a
/// configuration folder holding the shipped development configuration with its addresses moved to those ports.
/// </summary>
internal sealed class PeerDesktop : IAsyncDisposable
{
    private PeerDesktop(LocalPeerHost peer, string configDirectory)
    {
        Peer = peer;
        ConfigDirectory = configDirectory;
    }

    public LocalPeerHost Peer { get; }

    /// <summary>For <see cref="GameConfigLoader.DirectoryVariable"/>.</summary>
    public string ConfigDirectory { get; }

    public static async Task<PeerDesktop> StartAsync(string work, Action<string> log)
    {
        var root = DesktopProgram.RepositoryRoot();
        var loaded = GameConfigLoader.Load("development");
        Assert.True(loaded.IsSuccess, loaded.Error);
        var peer = await LocalPeerHost.StartAsync(new LocalPeerOptions
        {
            Config = loaded.Config!,
            RestPort = 0,
            ContentPort = 0,
            ContentDirectory = Path.Combine(root, "content"),
            Log = log,
        });
        var development = await File.ReadAllTextAsync(Path.Combine(root, "config", "development.json"));
        var rest = new Uri(peer.ApiConfig.AuthServerAddress);
        var content = new Uri(peer.Config.ContentDelivery);
        var realtime = new Uri(peer.Config.RealtimeServerAddress);
        var moved = development.Replace("127.0.0.1:5080", $"127.0.0.1:{rest.Port}", StringComparison.Ordinal)
            .Replace("127.0.0.1:5081", $"127.0.0.1:{realtime.Port}", StringComparison.Ordinal)
            .Replace("127.0.0.1:5082", $"127.0.0.1:{content.Port}", StringComparison.Ordinal);
        var config = Path.Combine(work, "config");
        Directory.CreateDirectory(config);
        await File.WriteAllTextAsync(Path.Combine(config, "development.json"), moved);
        return new PeerDesktop(peer, config);
    }

    /// <summary>The variables a run needs: the moved configuration, and this display when there is one.</summary>
    public Dictionary<string, string?> Environment()
    {
        var environment = new Dictionary<string, string?> { [GameConfigLoader.DirectoryVariable] = ConfigDirectory };
        if (System.Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) environment["DISPLAY"] = display;
        return environment;
    }

    public ValueTask DisposeAsync() => Peer.DisposeAsync();
}
