using Raylib_cs;
using Veluna.Platform.Audio;
using Veluna.Platform.Core;
using Veluna.Platform.Device;
using Veluna.Platform.Graphics;
using Veluna.Platform.Input;
using Veluna.Platform.Windowing;

namespace Veluna.Platform.Hosting;

public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Application";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Resizable { get; init; } = true;
    public int TargetFps { get; init; } = 60;

    /// <summary>Directory name under the user's data home.</summary>
    public string ApplicationName { get; init; } = "application";

    /// <summary>Overrides the data directory (tests, portable runs).</summary>
    public string? DataDirectory { get; init; }

    public string? AppVersion { get; init; }

    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Write the last frame as a PNG before exiting (with <see cref="MaxFrames"/>).</summary>
    public string? ScreenshotPath { get; init; }

    public bool EnableAudio { get; init; } = true;

    /// <summary>What frames are timed by: the system clock, or one a test moves by hand.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// When set, every frame counts as this many seconds whatever the clock says, as on the headless host: a scripted
    /// run then sees the same motion however busy the machine is.
    /// </summary>
    public double? FixedFrameSeconds { get; init; }

    /// <summary>
    /// With <see cref="FixedFrameSeconds"/>: frames are fixed only while this answers true, and follow the clock from
    /// the first frame it answers false (a script that hands the program to a person). Unset: always fixed.
    /// </summary>
    public Func<bool>? FixedFramesWhile { get; init; }

    /// <summary>When set, each frame's real wall time and phases are written there (<see cref="Hosting.FrameLog"/>).</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>Replaces the window's input (a scripted run drives the program with synthetic input).</summary>
    public IInputBackend? Input { get; init; }

    /// <summary>
    /// The window's place in a row of windows side by side from the left of the monitor (0 the first); unset, the
    /// window opens where the window system puts it. Several programs at once each take their own.
    /// </summary>
    public int? WindowSlot { get; init; }

    /// <summary>How many windows the row of <see cref="WindowSlot"/> holds; 0: as many as the slots up to this one.</summary>
    public int WindowRowSize { get; init; }
}

/// <summary>
/// Where the windows of a row side by side go on a monitor: all of them on it, none on top of another. A row that
/// does not fit at full size overlaps its windows evenly, each showing at least half of itself; one that cannot even
/// so shrinks its windows to fit, and a window taller than the monitor is shrunk to its height.
/// </summary>
public static class WindowRow
{
    /// <summary>Space between two windows and from the monitor's edge.</summary>
    public const int Gap = 16;

    /// <summary>The part of a window's width that stays uncovered where the row overlaps its windows.</summary>
    public const float MinShown = 0.5f;

    /// <summary>
    /// The window of <paramref name="slot"/> in a row of <paramref name="count"/> (at least the slots up to this
    /// one): its top-left corner and its size, the given size unless the row only fits smaller.
    /// </summary>
    public static (int X, int Y, int Width, int Height) Place(int slot, int width, int height, int monitorWidth, int monitorHeight, int count = 0)
    {
        slot = Math.Max(0, slot);
        var n = Math.Max(count, slot + 1);
        // A window taller than the monitor is made as tall as it leaves room for, in proportion.
        if (height > monitorHeight - 2 * Gap && monitorHeight > 2 * Gap)
        {
            width = Math.Max(1, (int)MathF.Round(width * (monitorHeight - 2 * Gap) / (float)height));
            height = monitorHeight - 2 * Gap;
        }
        int Top(int h) => Math.Max(0, (monitorHeight - h) / 2);
        if (Gap + n * (width + Gap) <= monitorWidth) return (Gap + slot * (width + Gap), Top(height), width, height);
        var stride = n > 1 ? (monitorWidth - 2 * Gap - width) / (float)(n - 1) : 0f;
        if (n == 1 && width + 2 * Gap <= monitorWidth || n > 1 && stride >= width * MinShown)
            return (Gap + (int)MathF.Round(slot * stride), Top(height), width, height);
        // Smaller, in proportion, so that the whole row stands side by side.
        var w = Math.Max(1, (monitorWidth - (n + 1) * Gap) / n);
        var h = Math.Max(1, (int)MathF.Round(w * (float)height / width));
        return (Gap + slot * (w + Gap), Top(h), w, h);
    }
}

/// <summary>Drives the engine from a Raylib window on the calling (main) thread.</summary>
public sealed class DesktopHost
{
    /// <summary>No display, or one the window layer cannot draw on.</summary>
    public const int ExitNoDisplay = 2;

    public const int ExitWindowFailed = 3;

    /// <summary>The screenshot asked for cannot be or was not written.</summary>
    public const int ExitScreenshotFailed = 73;

    private readonly DesktopHostOptions _options;

    public DesktopHost(DesktopHostOptions options) => _options = options;

    /// <summary>Null when a window can be opened; otherwise why not. Opening a window without a display kills the process.</summary>
    public static string? DisplayProblem()
    {
        var problem = DisplayCheck.Problem(out var held);
        held?.Dispose();
        return problem;
    }

    /// <summary>
    /// Null when a PNG can be written at <paramref name="path"/> (its folder is made if missing); otherwise why not.
    /// Asked before the window opens, so a bad path costs no run.
    /// </summary>
    public static string? ScreenshotProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"The screenshot path \"{path}\" is not a valid file path.";
        }
        if (Directory.Exists(full)) return $"The screenshot path {full} is a folder; give a file name ending in .png.";
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"The screenshot path {full} must end in .png.";
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"The screenshot cannot be written to {full}: {e.Message}";
        }
    }

    /// <summary>Why no window can be opened, or null and the display held open until the window is; tests replace it.</summary>
    internal Func<(string? Problem, IDisposable? Held)> CheckDisplay { get; init; } = static () => (DisplayCheck.Problem(out var held), held);

    /// <summary>Opens the native window and tells whether it is ready; tests replace it with one that fails.</summary>
    internal Func<DesktopHostOptions, bool> OpenWindow { get; init; } = OpenRaylibWindow;

    private static bool OpenRaylibWindow(DesktopHostOptions options)
    {
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) return false;
        if (options.WindowSlot is { } slot)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var (x, y, w, h) = WindowRow.Place(slot, options.Width, options.Height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor),
                options.WindowRowSize);
            if (w != options.Width || h != options.Height) Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition(x, y);
        }
        return true;
    }

    /// <summary>Opens the window, runs the start-up and the frames, and returns the process exit code.</summary>
    public int Run(HostStartup startup)
    {
        if (_options.ScreenshotPath is { } shot && ScreenshotProblem(shot) is { } shotProblem)
        {
            Console.Error.WriteLine(shotProblem);
            return ExitScreenshotFailed;
        }
        var (problem, heldDisplay) = CheckDisplay();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return ExitNoDisplay;
        }

        NativeLog.Install();
        ApplyLogLevel(EngineLog.Enabled);
        EngineLog.EnabledChanged += ApplyLogLevel;
        bool opened;
        using (heldDisplay) opened = NativeLog.WhileOpening(() => OpenWindow(_options));
        if (!opened)
        {
            Console.Error.WriteLine("The window could not be opened.");
            EngineLog.EnabledChanged -= ApplyLogLevel;
            return ExitWindowFailed;
        }
        // Escape belongs to the application (dialogs, fields), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(_options.Width / 4, _options.Height / 4);
        if (_options.TargetFps > 0) Raylib.SetTargetFPS(_options.TargetFps);

        var audio = OpenAudio();
        var window = new RaylibWindow(_options.Title);
        var device = DeviceInfo.Create(_options.DataDirectory, _options.ApplicationName, _options.AppVersion);
        device.AttachWindow(window);
        var input = _options.Input ?? new RaylibInput();
        try
        {
            return Drive(HostEngine.Make(new RaylibGraphics(), input, window, audio, device), startup);
        }
        finally
        {
            (input as IDisposable)?.Dispose();
            audio.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
            EngineLog.EnabledChanged -= ApplyLogLevel;
        }
    }

    // Without a sound card the mixer still runs on its clock, silently; the person running it is told once, and the
    // sound libraries' own complaints about missing devices are kept off the console.
    private AudioSystem OpenAudio()
    {
        if (!_options.EnableAudio) return new HeadlessAudio();
        AlsaLog.Silence();
        NativeLog.Level = TraceLogLevel.Error;
        Raylib.InitAudioDevice();
        ApplyLogLevel(EngineLog.Enabled);
        if (Raylib.IsAudioDeviceReady())
        {
            var audio = new DesktopAudio();
            if (audio.IsAvailable) return audio;
            audio.Dispose();
        }
        EngineLog.Warning("Audio is off: no sound device could be opened, so the program runs silently.");
        return new HeadlessAudio();
    }

    /// <summary>
    /// Runs the start-up and then frames timed by the options' clock until the loop quits, the window closes or
    /// <see cref="DesktopHostOptions.MaxFrames"/> have run; returns the exit code.
    /// </summary>
    internal int Drive(Engine engine, HostStartup startup)
    {
        engine.MakeCurrent();
        var loop = engine.Loop;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(loop.Context);
        var exit = 0;
        try
        {
            startup.Run(engine);
            RunFrames(engine);
            if (_options.ScreenshotPath is { } shot && engine.Graphics.CaptureError is { } error)
            {
                Console.Error.WriteLine($"The screenshot could not be written to {shot}: {error}");
                exit = ExitScreenshotFailed;
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            exit = 1;
        }
        finally
        {
            try
            {
                loop.Shutdown();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine(e);
                exit = 1;
            }
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        return exit;
    }

    private void RunFrames(Engine engine)
    {
        using var log = _options.FrameLogPath is { } logPath ? FrameLog.Open(logPath) : null;
        var clock = _options.Clock;
        var last = clock.GetTimestamp();
        var frames = 0;
        while (!engine.Loop.QuitRequested && !engine.Window.CloseRequested)
        {
            var now = clock.GetTimestamp();
            // The first frame has no frame before it to measure from.
            var fixedSeconds = _options.FixedFramesWhile is { } fixedWhile && !fixedWhile() ? null : _options.FixedFrameSeconds;
            var seconds = fixedSeconds ?? (frames == 0 ? 1.0 / Math.Max(1, _options.TargetFps) : clock.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            var lastFrame = _options.MaxFrames > 0 && frames + 1 >= _options.MaxFrames;
            if (lastFrame && _options.ScreenshotPath is { } shot) engine.Graphics.CaptureFrame(shot);
            HostFrame.Run(engine, seconds, log);
            frames++;
            if (lastFrame) break;
        }
    }

    private static void ApplyLogLevel(bool enabled) => NativeLog.Level = enabled ? TraceLogLevel.Warning : TraceLogLevel.None;
}
