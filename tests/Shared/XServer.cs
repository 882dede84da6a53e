using System.Diagnostics;

namespace Veluna.TestSupport;

/// <summary>
/// A private Xvfb server. It picks its own display number (-displayfd): the server claims the lock file and the
/// socket itself, so servers started at once by several test runs on one machine never land on the same display.
/// </summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _process;

    private XServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The display name, such as ":3".</summary>
    public string Display { get; }

    public static string? XvfbPath() => DesktopProgram.FindOnPath("Xvfb");

    /// <summary>Starts a server with extra arguments (e.g. "-extension", "GLX"); null when Xvfb is missing or does not start.</summary>
    public static XServer? Start(params string[] arguments)
    {
        if (XvfbPath() is not { } xvfb) return null;
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The number is written to standard output once the server accepts connections.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }.Concat(arguments))
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out var number))
        {
            Stop(process);
            return null;
        }
        return new XServer(process, ":" + number);
    }

    private static readonly Lazy<XServer?> SharedServer = new(() =>
    {
        var server = Start();
        if (server is not null) AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server;
    });

    /// <summary>One server for the whole test process, started on first use.</summary>
    public static XServer? Shared => SharedServer.Value;

    public void Dispose() => Stop(_process);

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
