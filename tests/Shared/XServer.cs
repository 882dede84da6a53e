using System.Diagnostics;
using System.Globalization;

namespace Veluna.TestSupport;

/// <summary>
/// A private Xvfb, started by the scripts' own display picker (scripts/env.sh), which takes a display number only when
/// its lock file and socket are free and lets the server's lock settle a race with anyone else starting one.
/// </summary>
internal sealed class XServer : IDisposable
{
    // The shell stays the server's parent, and reaps it once it is ended.
    private const string Script = """
        . "$0" && veluna_start_display "$@" || exit 1
        echo "$DISPLAY $VELUNA_XVFB_PID"
        veluna_wait "$VELUNA_XVFB_PID"
        """;

    private readonly Process _shell;
    private readonly int _serverId;

    private XServer(Process shell, string display, int serverId)
    {
        _shell = shell;
        _serverId = serverId;
        Display = display;
    }

    /// <summary>The display name, such as ":203".</summary>
    public string Display { get; }

    public static string? XvfbPath() => DesktopProgram.FindOnPath("Xvfb");

    /// <summary>Starts a server with extra Xvfb arguments (e.g. "-extension", "GLX"); null when none can be started.</summary>
    public static XServer? Start(params string[] arguments)
    {
        if (XvfbPath() is null) return null;
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Script);
        start.ArgumentList.Add(Path.Combine(DesktopProgram.RepositoryRoot(), "scripts", "env.sh"));
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var shell = Process.Start(start)!;
        shell.ErrorDataReceived += static (_, _) => { };
        shell.BeginErrorReadLine();
        var line = shell.StandardOutput.ReadLine()?.Split(' ');
        if (line is not [var display, var id] || !int.TryParse(id, out var serverId))
        {
            shell.WaitForExit(30_000);
            shell.Dispose();
            return null;
        }
        return new XServer(shell, display, serverId);
    }

    private static readonly Lazy<XServer?> SharedServer = new(() =>
    {
        var server = Start();
        if (server is not null) AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server;
    });

    /// <summary>One server for the whole test process, started on first use.</summary>
    public static XServer? Shared => SharedServer.Value;

    public void Dispose()
    {
        // Asked to end (not killed), the server removes its lock file and socket as it goes.
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { _serverId.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false }))
            kill?.WaitForExit(10_000);
        if (!_shell.WaitForExit(10_000)) _shell.Kill(true);
        _shell.Dispose();
    }
}
