using System.Diagnostics;
using Veluna.AppCore;
using Veluna.LocalPeer;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The real program in cube 1 while the local peer keeps one of its streams open and silent through the control
/// door: the running program notices the stall by itself, with no focus change, and says the connection is lost.
/// </summary>
public sealed class StalledStreamRunTests(ITestOutputHelper output) : IAsyncLifetime
{
    private PeerDesktop _desktop = null!;

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-stalled-stream-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private string Flag(string name) => Path.Combine(_desktop.Work, name + ".flag");

    private static readonly string[] Lines = StringConstants.Realtime.ConnectionLost.Split('\n');

    [DisplayFact]
    public Task A_stalled_cube_stream_brings_the_connection_lost_prompt_while_the_program_runs() => Stall("cube", RealtimeStream.Cube);

    [DisplayFact]
    public Task A_stalled_personal_message_stream_brings_the_connection_lost_prompt_while_the_program_runs() =>
        Stall("message", RealtimeStream.Message);

    private async Task Stall(string name, RealtimeStream stream)
    {
        _desktop.LogIn("alice", "peer_alice", "alice-Pass-0001");
        string prompt = _desktop.Shot("prompt-" + name);
        // The stream is stalled once it has shown the program that it talks: a cube stream once player lists go out
        // (the own avatar is a player from its first state on), the personal stream once a heartbeat has (nobody
        // else writes to this user, so its items are heartbeats).
        var peer = _desktop.Peer;
        string uuid = peer.Server.Read(s => s.UserRepository.FindByVelunaId("peer_alice")?.UUID) ?? "";
        var controls = new System.Collections.Concurrent.ConcurrentQueue<StreamControl>();
        peer.Realtime.Faults.Opened += controls.Enqueue;
        bool Talked() => controls.Any(c => c.Uuid == uuid && c.Stream == stream && !c.IsEnded && (stream == RealtimeStream.Cube ? c.PlayerLists > 10 : c.Sent > 0));
        var run = Task.Run(() => _desktop.RunAs("alice", "cube", $"""
            {PeerDesktop.EnterCube}
            wait-idle
            signal {Flag("in")}
            wait-text {Lines[0]} 7200
            signal {Flag("noticed")}
            wait 10
            expect-text {Lines[1]}
            shot {prompt}
            quit
            """, TimeSpan.FromMinutes(8)));

        while (!run.IsCompleted && (!File.Exists(Flag("in")) || !Talked())) await Task.Delay(50);
        // A stream that talks is never taken for a stalled one.
        bool early = File.Exists(Flag("noticed"));
        using var http = new HttpClient { BaseAddress = new Uri(peer.Rest.Address) };
        using var stalled = await http.PostAsync("/_control/realtime/faults",
            new StringContent($$"""{"user":"peer_alice","stream":"{{(stream == RealtimeStream.Cube ? "cube" : "message")}}","action":"stall"}""",
                System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)stalled.StatusCode);
        var clock = Stopwatch.StartNew();
        while (!run.IsCompleted && !File.Exists(Flag("noticed"))) await Task.Delay(20);
        var noticed = clock.Elapsed;
        var outcome = await run;

        output.WriteLine($"{name} stream stalled; the prompt showed {noticed.TotalSeconds:0.00} s later");
        Assert.False(early, "the prompt showed before the stream stalled");
        Assert.Equal(0, outcome.ExitCode);
        Assert.True(File.Exists(Flag("noticed")), "the stall was never noticed");
        // The prompt: a white card across the middle over the dimmed cube.
        using var image = new Screenshot(prompt);
        Assert.True(image.Count(image.Rect("Card").Inset(10, 0), Screenshot.IsWhite) > 30_000, "no prompt card");
    }
}
