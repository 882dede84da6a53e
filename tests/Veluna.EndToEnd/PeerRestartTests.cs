using System.Collections.Concurrent;
using Veluna.AppCore;
using Veluna.LocalPeer;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The local peer stopped and started again on its ports while the real program stands in the cube: the program says
/// the connection is lost, goes back to the title once that is closed, and enters the cube again with one tap.
/// </summary>
public sealed class PeerRestartTests(ITestOutputHelper output) : IAsyncLifetime
{
    private PeerDesktop _desktop = null!;
    private LocalPeerHost? _again;
    private readonly ConcurrentQueue<string> _log = new();

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-peer-restart-");

    public async Task DisposeAsync()
    {
        if (_again is not null) await _again.DisposeAsync();
        await _desktop.DisposeAsync();
    }

    private string Flag(string name) => Path.Combine(_desktop.Work, name + ".flag");

    private static async Task WaitFor(string path, Task<DesktopProgram.Outcome> run)
    {
        while (!File.Exists(path) && !run.IsCompleted) await Task.Delay(50);
    }

    // The same ports as before and, as a restarted peer has, the seeded users with their passwords.
    private async Task<LocalPeerHost> StartAgain(LocalPeerHost stopped)
    {
        var loaded = GameConfigLoader.Load("development");
        Assert.True(loaded.IsSuccess, loaded.Error);
        return await LocalPeerHost.StartAsync(new LocalPeerOptions
        {
            Config = loaded.Config!,
            RestPort = new Uri(stopped.ApiConfig.AuthServerAddress).Port,
            RealtimePort = new Uri(stopped.Config.RealtimeServerAddress).Port,
            ContentPort = new Uri(stopped.Config.ContentDelivery).Port,
            ContentDirectory = Path.Combine(DesktopProgram.RepositoryRoot(), "content"),
            Log = _log.Enqueue,
        });
    }

    [DisplayFact]
    public async Task The_peer_stopped_and_started_again_under_the_cube_costs_a_dialog_and_one_tap_back_in()
    {
        _desktop.LogIn("alice", "peer_alice", "alice-Pass-0001");

        var shot = _desktop.Shot("back-in");
        var run = Task.Run(() => _desktop.RunAs("alice", "cube", $"""
            wait-text {StringConstants.Login.Cache.Button}
            wait-idle
            tap-text {StringConstants.Login.Cache.Button}
            wait-world 9000
            signal {Flag("in")}
            wait-text 通信が切断されました 3600
            log lost
            wait-idle
            wait-file {Flag("back")} 3600
            tap-name CloseButton
            wait-text {StringConstants.Login.Cache.Button} 3600
            wait-idle
            tap-text {StringConstants.Login.Cache.Button}
            wait-world 9000
            wait 30
            shot {shot}
            quit
            """, TimeSpan.FromMinutes(8)));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        await WaitFor(Flag("in"), run);
        output.WriteLine($"in the cube after {clock.Elapsed.TotalSeconds:0.0} s");
        var first = _desktop.Peer;
        await first.DisposeAsync();
        _again = await StartAgain(first);
        File.WriteAllText(Flag("back"), "");
        output.WriteLine($"peer back after {clock.Elapsed.TotalSeconds:0.0} s");

        var outcome = await run;
        output.WriteLine($"back in the cube after {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(0, outcome.ExitCode);
        // Back in: the new peer took a login and a cube stream.
        Assert.Contains(_log, line => line.StartsWith("POST /auth/auth/login 200", StringComparison.Ordinal));
        Assert.Contains(_again.Realtime.Calls, call => call.Method.Contains("CubeStream", StringComparison.Ordinal));
    }
}
