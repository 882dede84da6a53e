/*
 * Runs the repository's run.sh in bash and checks which programs it started, in which order and
 * with which arguments. The constructor fills a temporary folder with a fake dotnet,
 * configurations moved to a free port and the path of a call log. Run starts the script with its
 * environment pointed into that folder, waits for it to exit and returns the log lines, on which
 * the tests assert. xUnit builds a new instance for each test case, so folder, log and port are
 * not shared between cases.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Veluna.TestSupport;

namespace Veluna.Tests.Scripts;

/// <summary>
/// ./run.sh itself, with a stand-in for dotnet that records the build, the peer it starts (until it is stopped) and
/// every client with its data folder and drive script. The configurations are the shipped ones on a free port.
/// </summary>
public sealed class RunScriptTests : IDisposable
{
    /// <summary>
    /// The first argument picks the branch, and other commands exit 0 without a log line. The peer
    /// loops over short sleeps because bash runs a TERM trap only after the current foreground
    /// command ends. A drive script's newlines become semicolons, which keeps one client on one log
    /// line: a file with the lines a and b is logged as "a;b;".
    /// </summary>
    private const string FakeDotnet = """
        #!/usr/bin/env bash
        case "$1" in
          build) echo "build" >>"$FAKE_LOG" ;;
          */Veluna.LocalPeer.dll)
            shift
            echo "peer $*" >>"$FAKE_LOG"
            trap 'echo "peer stopped" >>"$FAKE_LOG"; exit 0' TERM
            echo "press Ctrl+C to stop"
            while :; do sleep 0.05; done ;;
          */Veluna.Desktop.dll)
            shift
            line="client data=${VELUNA_DATA_DIR:-default}${*:+ $*}"
            while [ $# -gt 0 ]; do
              [ "$1" = --drive ] && line="$line | $(tr '\n' ';' <"$2")"
              shift
            done
            echo "$line" >>"$FAKE_LOG" ;;
        esac
        exit 0
        """;

    private readonly string _work = Directory.CreateTempSubdirectory("run-script-").FullName;
    private readonly string _log;
    private readonly int _port;

    public RunScriptTests()
    {
        _log = Path.Combine(_work, "calls.log");
        var fake = Path.Combine(_work, "bin", "dotnet");
        Directory.CreateDirectory(Path.GetDirectoryName(fake)!);
        // A raw string literal carries the line endings of its source file, and a carriage return
        // after the shebang would become part of the interpreter's name.
        File.WriteAllText(fake, FakeDotnet.Replace("\r", ""));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // Port 0 lets the system choose a free port. The probe is closed before the script runs,
        // since a listener on that port would count as a running peer.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            _port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var configs = Path.Combine(_work, "config");
        Directory.CreateDirectory(configs);
        foreach (var name in new[] { "development", "offline", "staging-android" })
        {
            var text = File.ReadAllText(Path.Combine(DesktopProgram.RepositoryRoot(), "config", name + ".json"));
            File.WriteAllText(Path.Combine(configs, name + ".json"), text.Replace("127.0.0.1:5080", $"127.0.0.1:{_port}", StringComparison.Ordinal));
        }
    }

    public void Dispose() => Directory.Delete(_work, true);

    private string[] Run(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(DesktopProgram.RepositoryRoot(), "run.sh"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // The fake's folder comes first, so the script's dotnet resolves to it and not to an
        // installed SDK.
        start.Environment["PATH"] = Path.Combine(_work, "bin") + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        start.Environment["FAKE_LOG"] = _log;
        start.Environment["VELUNA_CONFIG_DIR"] = Path.Combine(_work, "config");
        start.Environment["VELUNA_PEER_STATE"] = Path.Combine(_work, "state");
        start.Environment["TMPDIR"] = _work;
        // A display of its own name, so no X server is started for clients that open no window.
        start.Environment["DISPLAY"] = ":run-script-test";
        using var run = Process.Start(start)!;
        // Both streams are drained while the script runs, because a full pipe would block it and
        // the wait below would time out.
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        Assert.True(run.WaitForExit(120_000), "run.sh did not finish");
        Assert.True(run.ExitCode == 0, output.Result + errors.Result);
        return File.Exists(_log) ? File.ReadAllLines(_log) : [];
    }

    [Fact]
    public void One_client_runs_against_a_peer_started_for_it_and_stopped_after_it()
    {
        var calls = Run("--frames", "5");
        Assert.Equal("build", calls[0]);
        Assert.Equal($"peer --config development --state {Path.Combine(_work, "state")} --content content --bots 0", calls[1]);
        // "default" is what the fake prints when VELUNA_DATA_DIR is unset or empty, so a single
        // client gets no data folder from the script.
        Assert.Equal("client data=default --frames 5", calls[2]);
        Assert.Equal("peer stopped", calls[3]);
        Assert.Equal(4, calls.Length);
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("staging-android")]
    public void A_configuration_served_elsewhere_starts_no_peer(string config)
    {
        var calls = Run("--config", config);
        Assert.Equal(["build", $"client data=default --config {config}"], calls);
    }

    [Fact]
    public void A_peer_already_listening_is_used_and_left_alone()
    {
        using var other = new TcpListener(IPAddress.Loopback, _port);
        other.Start();
        var calls = Run();
        Assert.Equal(["build", "client data=default"], calls);
    }

    [Fact]
    public void Two_clients_log_in_as_two_friends_on_data_folders_of_their_own()
    {
        var calls = Run("--clients", "2", "--bots", "3");
        Assert.EndsWith("--bots 3", calls[1]);
        // The clients are picked out by prefix and matched by content, so the test does not depend
        // on which of the two logged first.
        var clients = calls.Where(c => c.StartsWith("client ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, clients.Length);
        // The second word of a client line is its data folder, as in "client data=/tmp/a --drive
        // f", where index 1 gives "data=/tmp/a".
        Assert.Equal(2, clients.Select(c => c.Split(' ')[1]).Distinct().Count());
        Assert.All(clients, c => Assert.DoesNotContain("data=default", c));
        Assert.Single(clients, c => c.Contains("type \"peer_alice\";", StringComparison.Ordinal) && c.Contains("type \"alice-Pass-0001\";", StringComparison.Ordinal));
        Assert.Single(clients, c => c.Contains("type \"peer_carol\";", StringComparison.Ordinal) && c.Contains("type \"carol-Pass-0003\";", StringComparison.Ordinal));
        Assert.All(clients, c => Assert.EndsWith("hand-over;", c));
        // Side by side, not on top of each other.
        Assert.Equal(["0/2", "1/2"], clients.Select(c => c.Split("--window-slot ")[1].Split(' ')[0]).Order());
        Assert.Equal("peer stopped", calls[^1]);
    }
}
