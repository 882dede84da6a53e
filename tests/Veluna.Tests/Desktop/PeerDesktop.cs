using System.Collections.Concurrent;
using Veluna.AppCore;
using Veluna.LocalPeer;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.Tests.Desktop;

/// <summary>
/// The real program against the local peer in this process: the shipped development configuration moved to the
/// peer's ports, a work folder for the program's data, screenshots and scripts, and the peer's log.
/// </summary>
internal sealed class PeerDesktop : IAsyncDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly ConcurrentQueue<string> _log = new();

    private PeerDesktop(ITestOutputHelper output, string work)
    {
        _output = output;
        Work = work;
    }

    public string Work { get; }

    public LocalPeerHost Peer { get; private set; } = null!;

    /// <summary>Every line the peer logged, one per call and one per code it "sent".</summary>
    public IReadOnlyCollection<string> Log => _log;

    public static async Task<PeerDesktop> StartAsync(ITestOutputHelper output, string name)
    {
        var desktop = new PeerDesktop(output, Directory.CreateTempSubdirectory(name).FullName);
        var root = DesktopProgram.RepositoryRoot();
        var loaded = GameConfigLoader.Load("development");
        Assert.True(loaded.IsSuccess, loaded.Error);
        desktop.Peer = await LocalPeerHost.StartAsync(new LocalPeerOptions
        {
            Config = loaded.Config!,
            RestPort = 0,
            ContentPort = 0,
            ContentDirectory = Path.Combine(root, "content"),
            Log = desktop._log.Enqueue,
        });
        var development = await File.ReadAllTextAsync(Path.Combine(root, "config", "development.json"));
        var rest = new Uri(desktop.Peer.ApiConfig.AuthServerAddress);
        var content = new Uri(desktop.Peer.Config.ContentDelivery);
        var realtime = new Uri(desktop.Peer.Config.RealtimeServerAddress);
        var moved = development.Replace("127.0.0.1:5080", $"127.0.0.1:{rest.Port}", StringComparison.Ordinal)
            .Replace("127.0.0.1:5081", $"127.0.0.1:{realtime.Port}", StringComparison.Ordinal)
            .Replace("127.0.0.1:5082", $"127.0.0.1:{content.Port}", StringComparison.Ordinal);
        Directory.CreateDirectory(desktop.ConfigDirectory);
        await File.WriteAllTextAsync(Path.Combine(desktop.ConfigDirectory, "development.json"), moved);
        return desktop;
    }

    /// <summary>For <see cref="GameConfigLoader.DirectoryVariable"/>.</summary>
    public string ConfigDirectory => Path.Combine(Work, "config");

    /// <summary>The variables a run needs: the moved configuration, and this display when there is one.</summary>
    public Dictionary<string, string?> Environment()
    {
        var environment = new Dictionary<string, string?> { [GameConfigLoader.DirectoryVariable] = ConfigDirectory };
        if (System.Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) environment["DISPLAY"] = display;
        return environment;
    }

    public string Shot(string name) => Path.Combine(Work, name + ".png");

    public string SaveFile(string name) => Path.Combine(Work, "data", "save_data", name + ".save");

    /// <summary>Writes the script and plays it in a new run of the program; its output goes to the test's output.</summary>
    public DesktopProgram.Outcome Run(string name, string script)
    {
        var environment = Environment();
        var path = Path.Combine(Work, name + ".drive");
        File.WriteAllText(path, script);
        var run = DesktopProgram.Run(Work, environment, "--drive", path);
        _output.WriteLine(run.Output);
        return run;
    }

    public async ValueTask DisposeAsync()
    {
        if (Peer is not null) await Peer.DisposeAsync();
        Directory.Delete(Work, true);
    }
}
