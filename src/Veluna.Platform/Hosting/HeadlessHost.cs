using Veluna.Platform.Audio;
using Veluna.Platform.Core;
using Veluna.Platform.Device;
using Veluna.Platform.Graphics;
using Veluna.Platform.Input;
using Veluna.Platform.Windowing;

namespace Veluna.Platform.Hosting;

public sealed class HeadlessHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Seconds of virtual time per frame.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>The data directory; a fresh temporary directory (removed on dispose) when null.</summary>
    public string? DataDirectory { get; init; }

    public string AppVersion { get; init; } = "0.0.0";

    /// <summary>The device's insets, (screen width, screen height) to the safe rect; none, as on a desktop window, when null.</summary>
    public Func<float, float, Rect>? SafeArea { get; init; }
}

/// <summary>
/// Runs the engine without window, audio device or GPU, on a virtual clock that only moves when a test steps it.
/// Creating a host makes its engine current for the calling flow.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _tempDir;
    private bool _disposed;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        FrameSeconds = options.FrameSeconds;
        var dataDir = options.DataDirectory;
        if (dataDir is null)
        {
            _tempDir = Path.Combine(Path.GetTempPath(), "platform-headless-" + Guid.NewGuid().ToString("N"));
            dataDir = _tempDir;
        }
        Graphics = new HeadlessGraphics(options.Width, options.Height);
        Input = new HeadlessInput();
        Window = new HeadlessWindow(options.Width, options.Height);
        Audio = new HeadlessAudio();
        var device = DeviceInfo.Create(dataDir, "headless", options.AppVersion);
        device.AttachWindow(Window);
        Engine = HostEngine.Make(Graphics, Input, Window, Audio, device, options.SafeArea);
        Engine.MakeCurrent();
    }

    public Engine Engine { get; }

    public HeadlessGraphics Graphics { get; }

    public HeadlessInput Input { get; }

    public HeadlessWindow Window { get; }

    public HeadlessAudio Audio { get; }

    public double FrameSeconds { get; set; }

    /// <summary>Runs the start-up: configuration, the hooks before the first scene, the scene, the hooks after it.</summary>
    public void Start(HostStartup startup) => startup.Run(Engine);

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1) => Step(frames, FrameSeconds);

    public void Step(int frames, double frameSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (var i = 0; i < frames; i++) HostFrame.Run(Engine, frameSeconds);
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of virtual (unscaled) time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Engine.Time.UnscaledTimeAsDouble + seconds - 1e-9;
        while (Engine.Time.UnscaledTimeAsDouble < end) Step();
    }

    /// <summary>Real time a <see cref="RunUntil(Task, int)"/> may take before it gives up.</summary>
    public TimeSpan RealTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps until the task completes and returns its outcome; throws <see cref="TimeoutException"/> after
    /// <paramref name="maxFrames"/> frames (once <see cref="MinRealWait"/> has passed too) or <see cref="RealTimeout"/>. Between frames it yields the processor so work on
    /// other threads (sockets, the thread pool) can progress.
    /// </summary>
    public void RunUntil(Task task, int maxFrames = 100_000)
    {
        StepUntil(() => task.IsCompleted, maxFrames);
        task.GetAwaiter().GetResult();
    }

    public T RunUntil<T>(Task<T> task, int maxFrames = 100_000)
    {
        StepUntil(() => task.IsCompleted, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps until the condition holds after a frame; returns the frames run.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 100_000) => StepUntil(condition, maxFrames);

    /// <summary>Runs code on the main thread between frames, inside the loop's context.</summary>
    public void Run(Action action) => Engine.Loop.Execute(action);

    public T Run<T>(Func<T> func)
    {
        var result = default(T)!;
        Engine.Loop.Execute(() => result = func());
        return result;
    }

    /// <summary>
    /// The least real time a wait runs before its frame budget may end it: idle frames cost microseconds, so on a
    /// loaded machine the budget can run out before a loopback answer arrives.
    /// </summary>
    public TimeSpan MinRealWait { get; set; } = TimeSpan.FromSeconds(10);

    private int StepUntil(Func<bool> condition, int maxFrames)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; ; i++)
        {
            if (condition()) return i;
            var overBudget = i >= maxFrames;
            if (overBudget && started.Elapsed >= MinRealWait) throw new TimeoutException($"Not done after {i} frames ({started.Elapsed}).");
            Step();
            if (overBudget) Thread.Sleep(1);
            else if (Engine.Loop.Context.PendingCount == 0) Thread.Yield();
            if (started.Elapsed > RealTimeout) throw new TimeoutException($"Not done after {started.Elapsed} ({i + 1} frames).");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Loop.Shutdown();
        if (_tempDir is not null)
        {
            try { Directory.Delete(_tempDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
