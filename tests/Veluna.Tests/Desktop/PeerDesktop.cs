using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.LocalPeer;
using Veluna.TestSupport;

namespace Veluna.Tests.Desktop;

/// <summary>
/// The local peer on free loopback ports with the shipped content, and the shipped configuration moved to its REST,
/// realtime and content ports, for runs of the real program driven by scripts. Each client has a folder of its own.
/// </summary>
internal sealed class PeerDesktop : IAsyncDisposable
{
    private readonly ConcurrentQueue<string> _peerLog = new();
    private LocalPeerHost? _peer;

    private PeerDesktop(string work) => Work = work;

    public string Work { get; }

    public string ConfigDirectory => Path.Combine(Work, "config");

    public IEnumerable<string> PeerLog => _peerLog;

    public LocalPeerHost Peer => _peer!;

    public int Logins => _peerLog.Count(line => Regex.IsMatch(line, @"^POST /auth/auth/login 200\b"));

    public static async Task<PeerDesktop> StartAsync(string prefix)
    {
        var desktop = new PeerDesktop(Directory.CreateTempSubdirectory(prefix).FullName);
        var root = DesktopProgram.RepositoryRoot();
        var loaded = GameConfigLoader.Load("development");
        Assert.True(loaded.IsSuccess, loaded.Error);
        desktop._peer = await LocalPeerHost.StartAsync(new LocalPeerOptions
        {
            Config = loaded.Config!,
            RestPort = 0,
            ContentPort = 0,
            ContentDirectory = Path.Combine(root, "content"),
            Log = desktop._peerLog.Enqueue,
        });
        var peer = desktop._peer;
        var development = await File.ReadAllTextAsync(Path.Combine(root, "config", "development.json"));
        var moved = development
            .Replace("127.0.0.1:5080", $"127.0.0.1:{new Uri(peer.ApiConfig.AuthServerAddress).Port}", StringComparison.Ordinal)
            .Replace("127.0.0.1:5081", $"127.0.0.1:{new Uri(peer.Config.RealtimeServerAddress).Port}", StringComparison.Ordinal)
            .Replace("127.0.0.1:5082", $"127.0.0.1:{new Uri(peer.Config.ContentDelivery).Port}", StringComparison.Ordinal);
        Directory.CreateDirectory(desktop.ConfigDirectory);
        await File.WriteAllTextAsync(Path.Combine(desktop.ConfigDirectory, "development.json"), moved);
        return desktop;
    }

    /// <summary>The folder of one client: its data, cache, scripts and screenshots.</summary>
    public string Client(string name)
    {
        var folder = Path.Combine(Work, name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Runs the program in the client's folder with the script, on the test's display when it has one.</summary>
    public DesktopProgram.Outcome Run(string client, string name, string script, TimeSpan? timeout = null)
    {
        var environment = new Dictionary<string, string?> { [GameConfigLoader.DirectoryVariable] = ConfigDirectory };
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) environment["DISPLAY"] = display;
        var folder = Client(client);
        var path = Path.Combine(folder, name + ".drive");
        File.WriteAllText(path, script);
        return DesktopProgram.Run(folder, environment, timeout ?? TimeSpan.FromMinutes(2), "--drive", path);
    }

    public async ValueTask DisposeAsync()
    {
        if (_peer is not null) await _peer.DisposeAsync();
        Directory.Delete(Work, true);
    }
}
