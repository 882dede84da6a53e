using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Veluna.TestSupport;

/// <summary>Runs the built desktop executable the way a person would, under a private Xvfb when there is no display.</summary>
internal static class DesktopProgram
{
    public readonly record struct Outcome(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => Stdout + Stderr;
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Veluna.slnx"))) return dir.FullName;
        throw new InvalidOperationException("not inside the repository");
    }

    public static string ExecutablePath()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        var exe = Path.Combine(RepositoryRoot(), "src", "Veluna.Desktop", "bin", config, "net10.0", "Veluna.Desktop.dll");
        if (!File.Exists(exe)) throw new InvalidOperationException($"{exe} is not built");
        return exe;
    }

    /// <summary>Why no window can be opened here, or null when one can (a display, or Xvfb to make one).</summary>
    public static string? NoDisplayReason() =>
        HasDisplay() || XServer.XvfbPath() is not null ? null : "no display and no Xvfb, so no window can be opened here";

    /// <summary>
    /// Runs the program in <paramref name="work"/> for 30 frames with a screenshot of the last, shows its output through
    /// <paramref name="log"/>, checks that it ended well and returns the screenshot's path.
    /// </summary>
    public static string Screenshot(string work, Action<string> log, params string[] args)
    {
        var png = Path.Combine(work, "out.png");
        var run = Run(work, [.. args, "--frames", "30", "--screenshot", png]);
        log(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(png), "no screenshot written");
        return png;
    }

    /// <summary>Runs the program in <paramref name="work"/>, with its data and cache folders inside it.</summary>
    public static Outcome Run(string work, params string[] args) => Run(work, null, args);

    /// <summary>
    /// As <see cref="Run(string, string[])"/>, with environment variables set (or removed when null). Without a display
    /// of its own the run gets the test process's private Xvfb.
    /// </summary>
    public static Outcome Run(string work, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Run(work, environment, DefaultTimeout, args);

    /// <summary>
    /// How long one run may take before it counts as hung: generous, since software GL on a machine running many
    /// programs at once draws a frame in a tenth of its usual speed.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(5);

    /// <summary>As above, for runs that may take longer than that (several programs meeting on a busy machine).</summary>
    public static Outcome Run(string work, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout, params string[] args)
    {
        using var process = Start(work, environment, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // What it printed up to then says where it hung.
            process.Kill(true);
            process.WaitForExit();
            return new Outcome(-1, stdout.Result, stderr.Result + $"the program did not exit within {timeout.TotalSeconds:0} s");
        }
        return new Outcome(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the program as <see cref="Run(string, IReadOnlyDictionary{string, string?}?, string[])"/> does, with its output redirected, and leaves it running.</summary>
    public static Process Start(string work, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Start(work, environment, redirectInput: false, args);

    /// <summary>As above; with <paramref name="redirectInput"/> the test writes the program's standard input.</summary>
    public static Process Start(string work, IReadOnlyDictionary<string, string?>? environment, bool redirectInput, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            WorkingDirectory = work,
        };
        var given = environment?.ContainsKey("DISPLAY") == true;
        var ambient = HasDisplay() ? Environment.GetEnvironmentVariable("DISPLAY") : given ? null : XServer.Shared?.Display;
        if (!HasDisplay() && !given && ambient is not null) start.Environment["DISPLAY"] = ambient;
        // Only the test run's own display is held; a test that brings its own server decides about its clients.
        var display = given ? environment!["DISPLAY"] : ambient;
        if (display is not null && display == ambient) KeepOpen(display);
        start.ArgumentList.Add(ExecutablePath());
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(work, "cache");
        start.Environment["VELUNA_DATA_DIR"] = Path.Combine(work, "data");
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        return Process.Start(start)!;
    }

    private static readonly ConcurrentDictionary<string, IntPtr> KeptDisplays = new();

    /// <summary>
    /// Holds one connection to the X display for the rest of the test run. An X server with no client left resets
    /// itself, and a program that connects during the reset fails to open its window; while this connection stays,
    /// the server never runs out of clients between two runs.
    /// </summary>
    private static void KeepOpen(string? display)
    {
        if (string.IsNullOrEmpty(display) || KeptDisplays.ContainsKey(display)) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return;
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var handle = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(name);
            if (handle != IntPtr.Zero) KeptDisplays.TryAdd(display, handle);
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
