using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veluna.Platform.Hosting;

/// <summary>
/// Writes the window library's log as the library itself would, and watches it while the window opens: the library
/// reports that it cannot use the display and then carries on into a crash, so the first such report ends the
/// process there, with the reason on one line and the no-display exit code.
/// </summary>
internal static unsafe class NativeLog
{
    private const string ErrorPrefix = "GLFW: Error: ";
    private const string FailurePrefix = "GLFW: Failed to initialize";

    private static volatile bool _opening;
    private static volatile TraceLogLevel _level = TraceLogLevel.Info;
    private static int _installed;

    /// <summary>The least level written; the window's failures are watched for while it opens whatever this is.</summary>
    public static TraceLogLevel Level
    {
        get => _level;
        set
        {
            _level = value;
            Raylib.SetTraceLogLevel(Watched(value));
        }
    }

    private static TraceLogLevel Watched(TraceLogLevel level) => _opening && level > TraceLogLevel.Warning ? TraceLogLevel.Warning : level;

    /// <summary>Replaces the library's printer with this one; once per process.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>Runs <paramref name="open"/> with the window layer's failures ending the process.</summary>
    public static bool WhileOpening(Func<bool> open)
    {
        _opening = true;
        Raylib.SetTraceLogLevel(Watched(_level));
        try
        {
            return open();
        }
        finally
        {
            _opening = false;
            Raylib.SetTraceLogLevel(_level);
        }
    }

    /// <summary>What to tell the person running the program when the line reports a failure to open the window; null otherwise.</summary>
    internal static string? OpeningFailure(string line)
    {
        if (line.StartsWith(ErrorPrefix, StringComparison.Ordinal))
        {
            var description = line.IndexOf("Description: ", StringComparison.Ordinal) is var at and >= 0 ? line[(at + 13)..] : line[ErrorPrefix.Length..];
            return $"The window could not be opened on this display: {description.TrimEnd('.')}.";
        }
        return line.StartsWith(FailurePrefix, StringComparison.Ordinal) ? "The window could not be opened on this display." : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            var line = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            if (_opening && OpeningFailure(line) is { } failure)
            {
                Console.Error.WriteLine(failure);
                Environment.Exit(DesktopHost.ExitNoDisplay);
            }
            if (level >= (int)_level) Console.WriteLine(Prefix(level) + line);
        }
        catch (Exception)
        {
        }
    }

    private static string Prefix(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
