using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Veluna.Platform.Audio;
using Veluna.Platform.Core;
using Veluna.Platform.Device;
using Veluna.Platform.Graphics;
using Veluna.Platform.Input;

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

    /// <summary>Replaces the window's input (a scripted run drives the program with synthetic input).</summary>
    public IInputBackend? Input { get; init; }
}

/// <summary>Drives the engine from a Raylib window on the calling (main) thread.</summary>
public sealed class DesktopHost
{
    private readonly DesktopHostOptions _options;

    public DesktopHost(DesktopHostOptions options) => _options = options;

    /// <summary>Null when a window can be opened; otherwise why not. Opening a window without a display kills the process.</summary>
    public static string? DisplayProblem()
    {
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux) && !RuntimeInformation.IsOSPlatform(OSPlatform.FreeBSD)) return null;
        return X11DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    // The native window layer speaks X11 only (Wayland sessions go through their X server), and it crashes rather
    // than fails when the display named cannot be opened, so the display is opened once here first.
    internal static string? X11DisplayProblem(string? display, string? waylandDisplay)
    {
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? "No display is available (neither DISPLAY nor WAYLAND_DISPLAY is set); run under a desktop session or xvfb-run."
                : "No X display is available (DISPLAY is not set; a Wayland session needs its X server); run under a desktop session or xvfb-run.";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "The X11 client library (libX11.so.6) is not installed, so no window can be opened.";
        // Left loaded: the window layer loads the same library next.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "The X11 client library lacks XOpenDisplay.";
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var handle = OpenDisplay(open, name);
            if (handle == IntPtr.Zero) return $"The X display \"{display}\" cannot be opened; check DISPLAY, or run under xvfb-run.";
            CloseDisplay(close, handle);
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    private static unsafe IntPtr OpenDisplay(IntPtr fn, IntPtr name) => ((delegate* unmanaged<IntPtr, IntPtr>)fn)(name);

    private static unsafe void CloseDisplay(IntPtr fn, IntPtr display) => ((delegate* unmanaged<IntPtr, int>)fn)(display);

    /// <summary>Opens the native window and tells whether it is ready; tests replace it with one that fails.</summary>
    internal Func<DesktopHostOptions, bool> OpenWindow { get; init; } = OpenRaylibWindow;

    private static bool OpenRaylibWindow(DesktopHostOptions options)
    {
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        return Raylib.IsWindowReady();
    }

    /// <summary>Opens the window, runs the start-up and the frames, and returns the process exit code.</summary>
    public int Run(HostStartup startup)
    {
        if (DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        ApplyLogLevel(EngineLog.Enabled);
        EngineLog.EnabledChanged += ApplyLogLevel;
        if (!OpenWindow(_options))
        {
            Console.Error.WriteLine("The window could not be opened.");
            EngineLog.EnabledChanged -= ApplyLogLevel;
            return 3;
        }
        // Escape belongs to the application (dialogs, fields), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(_options.Width / 4, _options.Height / 4);
        if (_options.TargetFps > 0) Raylib.SetTargetFPS(_options.TargetFps);

        // Without a sound card the mixer still runs on its clock, silently.
        AudioSystem audio = _options.EnableAudio ? new DesktopAudio() : new HeadlessAudio();
        var window = new RaylibWindow(_options.Title);
        var device = DeviceInfo.Create(_options.DataDirectory, _options.ApplicationName, _options.AppVersion);
        device.AttachWindow(window);
        var engine = new Engine(new RaylibGraphics(), _options.Input ?? new RaylibInput(), window, audio, device);
        engine.MakeCurrent();
        var loop = engine.Loop;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(loop.Context);
        var exit = 0;
        try
        {
            startup.Run(engine);
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            var frames = 0;
            while (!loop.QuitRequested && !window.CloseRequested)
            {
                var now = clock.Elapsed.TotalSeconds;
                var dt = frames == 0 ? 1.0 / Math.Max(1, _options.TargetFps) : now - last;
                last = now;
                loop.SetFocus(window.IsFocused);
                loop.SetPaused(window.IsMinimized);
                var lastFrame = _options.MaxFrames > 0 && frames + 1 >= _options.MaxFrames;
                if (lastFrame && _options.ScreenshotPath is { } shot) engine.Graphics.CaptureFrame(shot);
                loop.RunFrame(dt);
                audio.Update(dt);
                frames++;
                if (lastFrame) break;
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
            audio.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
            EngineLog.EnabledChanged -= ApplyLogLevel;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        return exit;
    }

    private static void ApplyLogLevel(bool enabled) => Raylib.SetTraceLogLevel(enabled ? TraceLogLevel.Warning : TraceLogLevel.None);
}
