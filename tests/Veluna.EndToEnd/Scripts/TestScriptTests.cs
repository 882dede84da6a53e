/*
 * Runs test.sh under bash with a temporary folder first on PATH, so the script's dotnet calls
 * reach the fake there. Each run gets its own log through FAKE_LOG, with one line per `dotnet
 * test` call. Finish waits for the script, checks its exit code and final total, and hands back
 * those lines for the test to compare within a run and between two runs.
 */
using System.Diagnostics;
using Veluna.TestSupport;

namespace Veluna.EndToEnd.Scripts;

/// <summary>
/// ./test.sh itself, run with a stand-in for dotnet that records the display each test project saw and the X server
/// holding it, and writes a passing result file.
/// </summary>
public sealed class TestScriptTests : IDisposable
{
    /// <summary>
    /// With DISPLAY at :99 it reads the process id from /tmp/.X99-lock and looks for the socket
    /// X99, so a log line reads like ":99 1234 alive". The test later splits that line on spaces to
    /// get the id, so the field order matters.
    /// </summary>
    private const string FakeDotnet = """
        #!/usr/bin/env bash
        if [ "$1" = test ]; then
          n=${DISPLAY#:}
          server=$(tr -dc '0-9' </tmp/.X$n-lock 2>/dev/null)
          [ -S /tmp/.X11-unix/X$n ] && alive=alive || alive=dead
          echo "$DISPLAY $server $alive" >>"$FAKE_LOG"
          while [ $# -gt 0 ]; do
            case "$1" in
              --results-directory) dir=$2; shift ;;
              --logger) name=${2#trx;LogFileName=}; shift ;;
            esac
            shift
          done
          echo '<TestRun><ResultSummary><Counters total="1" executed="1" passed="1" failed="0" error="0" timeout="0" aborted="0" /></ResultSummary></TestRun>' >"$dir/$name"
        fi
        exit 0
        """;

    private readonly string _work = Directory.CreateTempSubdirectory("test-script-").FullName;

    public TestScriptTests()
    {
        var fake = Path.Combine(_work, "bin", "dotnet");
        Directory.CreateDirectory(Path.GetDirectoryName(fake)!);
        // A carriage return left at the end of the shebang line would make the system look for an
        // interpreter that does not exist.
        File.WriteAllText(fake, FakeDotnet.Replace("\r", ""));
        // PATH lookup needs the execute bit, and SetUnixFileMode throws on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => Directory.Delete(_work, true);

    private Process Start(string log)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(DesktopProgram.RepositoryRoot(), "test.sh"));
        start.Environment["PATH"] = Path.Combine(_work, "bin") + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        start.Environment["FAKE_LOG"] = log;
        // With both variables gone, a display the fake logs cannot be one inherited from the
        // caller.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(start)!;
    }

    // test.sh runs every tests/*/*.csproj; the stand-in passes one test in each.
    private static readonly int Projects = Directory.GetDirectories(Path.Combine(DesktopProgram.RepositoryRoot(), "tests"))
        .Count(dir => Directory.GetFiles(dir, "*.csproj").Length > 0);

    private static string[] Finish(Process run, string log)
    {
        // Both pipes are drained while the script runs; a full one would block it until the
        // two-minute wait ran out.
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        Assert.True(run.WaitForExit(120_000), "test.sh did not finish");
        Assert.True(run.ExitCode == 0, output.Result + errors.Result);
        Assert.EndsWith($"{Projects} passed, 0 failed", output.Result.TrimEnd());
        return File.ReadAllLines(log);
    }

    [XvfbFact]
    public void Every_test_project_runs_under_one_live_x_server_and_two_runs_at_once_get_two()
    {
        string logA = Path.Combine(_work, "a.log"), logB = Path.Combine(_work, "b.log");
        using var a = Start(logA);
        // Started before the first run is waited for, so the two can overlap and compete for a
        // display.
        using var b = Start(logB);
        var seenA = Finish(a, logA);
        var seenB = Finish(b, logB);

        foreach (var seen in new[] { seenA, seenB })
        {
            Assert.Equal(Projects, seen.Length);
            // Equal lines mean the same display, the same server process and the same state for
            // all projects, so checking the first line is enough.
            Assert.Single(seen.Distinct());
            Assert.EndsWith(" alive", seen[0]);
        }
        Assert.NotEqual(seenA[0], seenB[0]);
        // The servers are gone afterwards (their display numbers may already serve someone else).
        foreach (var server in new[] { seenA[0], seenB[0] }.Select(s => s.Split(' ')[1]))
            Assert.False(Directory.Exists("/proc/" + server), $"the X server {server} was left running: {string.Join(" / ", seenA.Concat(seenB))}");
    }
}
