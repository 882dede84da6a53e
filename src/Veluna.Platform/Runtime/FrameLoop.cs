using R3;
using Veluna.Platform.Core;

namespace Veluna.Platform.Runtime;

/// <summary>
/// Runs one frame at a time on the main thread, in the fixed order of <see cref="FramePhase"/>. Hosts call
/// <see cref="RunFrame"/>; subsystems plug in with <see cref="AddSystem"/>.
/// </summary>
public sealed class FrameLoop
{
    private readonly List<(IFrameSystem System, int Order, long Seq)>[] _systems;
    private readonly IFrameSystem[][] _snapshots;
    private readonly bool[] _dirty;
    private readonly FrameScheduler _scheduler;
    private readonly FrameYields _yields = new();
    private readonly List<FrameScheduler.Waiter> _endOfFrame = new();
    private readonly List<FrameScheduler.Waiter> _endOfFrameBatch = new();
    private readonly Subject<float> _onUpdate = new();
    private readonly Subject<bool> _focus = new();
    private readonly Subject<bool> _pause = new();
    private readonly Subject<Unit> _quitting = new();
    private long _systemSeq;
    private bool? _pendingFocus;
    private bool? _pendingPause;
    private bool _shutDown;

    /// <summary>Real time of the last frame's phases.</summary>
    public FrameStats Stats { get; } = new();

    internal FrameLoop(Engine engine)
    {
        Engine = engine;
        var n = Enum.GetValues<FramePhase>().Length;
        _systems = new List<(IFrameSystem, int, long)>[n];
        _snapshots = new IFrameSystem[n][];
        _dirty = new bool[n];
        for (var i = 0; i < n; i++)
        {
            _systems[i] = new();
            _snapshots[i] = Array.Empty<IFrameSystem>();
        }
        Context = new FrameSynchronizationContext(e => Engine.Errors.Report(e));
        _scheduler = new FrameScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        FrameProvider = new LoopFrameProvider(this);
        TimeProvider = new LoopTimeProvider(this);
        EngineFrameProvider.Install();
    }

    public Engine Engine { get; }

    public FrameTime Time { get; } = new();

    /// <summary>The main thread's context; work posted to it runs in the next update phase.</summary>
    public FrameSynchronizationContext Context { get; }

    public LoopFrameProvider FrameProvider { get; }

    /// <summary>R3's clock for this loop: unscaled time, timers fired in the update phase.</summary>
    public LoopTimeProvider TimeProvider { get; }

    public DelayedCalls DelayedCalls { get; }

    /// <summary>The phase running now; meaningful only while <see cref="IsInFrame"/>.</summary>
    public FramePhase CurrentPhase { get; private set; }

    public bool IsInFrame { get; private set; }

    /// <summary>True on the main thread, that is wherever <see cref="Context"/> is the current context.</summary>
    public bool IsMainThread => SynchronizationContext.Current == Context;

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The per-frame tick: the scaled delta time, after the components' updates.</summary>
    public Observable<float> OnUpdate => _onUpdate;

    /// <summary>True when the application gains the focus, false when it loses it.</summary>
    public Observable<bool> OnFocusChanged => _focus;

    /// <summary>True when the application is paused (e.g. minimised), false when it resumes.</summary>
    public Observable<bool> OnPauseChanged => _pause;

    /// <summary>Published once when the loop shuts down, before every object is destroyed.</summary>
    public Observable<Unit> OnQuitting => _quitting;

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    public int PendingWaitCount => _scheduler.PendingCount + _yields.PendingCount;

    /// <summary>Registers a system for a phase; lower orders run first, equal orders in registration order.</summary>
    public IDisposable AddSystem(FramePhase phase, IFrameSystem system, int order = 0)
    {
        var list = _systems[(int)phase];
        list.Add((system, order, _systemSeq++));
        _dirty[(int)phase] = true;
        return new SystemRegistration(this, phase, system);
    }

    public void RemoveSystem(FramePhase phase, IFrameSystem system)
    {
        var list = _systems[(int)phase];
        var i = list.FindIndex(e => ReferenceEquals(e.System, system));
        if (i < 0) return;
        list.RemoveAt(i);
        _dirty[(int)phase] = true;
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Reports a focus change; published in the next input phase when it differs from the last state.</summary>
    public void SetFocus(bool focused) => _pendingFocus = focused;

    public void SetPaused(bool paused) => _pendingPause = paused;

    public Task NextFrame(CancellationToken cancellationToken = default) => _scheduler.DelayFrames(1, cancellationToken);

    public Task DelayFrames(int frames, CancellationToken cancellationToken = default) => _scheduler.DelayFrames(frames, cancellationToken);

    /// <summary>
    /// Resumes in the next update phase and yields whether the token was cancelled by then; allocates nothing once
    /// warmed, so code that runs every frame can await it. Main thread only; await each result once.
    /// </summary>
    public ValueTask<bool> NextUpdate(CancellationToken cancellationToken = default) => _yields.Next(cancellationToken);

    public Task Delay(double seconds, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        _scheduler.Delay(seconds, ignoreTimeScale, cancellationToken);

    public Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default) =>
        _scheduler.WaitUntil(condition, cancellationToken);

    /// <summary>Completes in the end-of-frame phase of the current frame (or of the next one, between frames).</summary>
    public Task WaitForEndOfFrame(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        var w = new FrameScheduler.Waiter(_scheduler, cancellationToken);
        _endOfFrame.Add(w);
        return w.Task;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaSeconds"/> on the calling thread.</summary>
    public void RunFrame(double unscaledDeltaSeconds)
    {
        if (_shutDown) throw new InvalidOperationException("The loop has shut down.");
        if (IsInFrame) throw new InvalidOperationException("A frame is already running.");
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Engine.MakeCurrent();
        EngineFrameProvider.NoteRunning(this);
        IsInFrame = true;
        try
        {
            Stats.BeginFrame();
            Time.Advance(unscaledDeltaSeconds);

            CurrentPhase = FramePhase.Input;
            Guard(static e => e.Input.Poll());
            PublishSignals();
            RunSystems(FramePhase.Input);

            CurrentPhase = FramePhase.Update;
            Guard(static e => e.Scenes.Tick());
            _scheduler.Run();
            _yields.Run();
            Context.Drain();
            DelayedCalls.Run();
            Engine.Lifecycle.RunStarts();
            Engine.Lifecycle.RunUpdate();
            TimeProvider.Run();
            FrameProvider.Run();
            try { _onUpdate.OnNext(Time.DeltaTime); } catch (Exception e) { Engine.Errors.Report(e); }
            RunSystems(FramePhase.Update);

            CurrentPhase = FramePhase.Tween;
            RunSystems(FramePhase.Tween);

            CurrentPhase = FramePhase.Animation;
            RunSystems(FramePhase.Animation);

            CurrentPhase = FramePhase.LateUpdate;
            Engine.Lifecycle.RunLateUpdate();
            RunSystems(FramePhase.LateUpdate);
            Stats.UpdateEnd = FrameStats.Now();

            CurrentPhase = FramePhase.Render;
            var began = false;
            try
            {
                Engine.Graphics.BeginFrame(ClearColor);
                began = true;
            }
            catch (Exception e)
            {
                Engine.Errors.Report(e);
            }
            if (began)
            {
                RunSystems(FramePhase.Render);
                Stats.RenderEnd = FrameStats.Now();
                Guard(static e => e.Graphics.EndFrame());
            }
            else Stats.RenderEnd = FrameStats.Now();
            Stats.PresentEnd = FrameStats.Now();

            CurrentPhase = FramePhase.EndOfFrame;
            RunEndOfFrameWaiters();
            RunSystems(FramePhase.EndOfFrame);
            Engine.Lifecycle.RunDeferredDestroys();
        }
        finally
        {
            IsInFrame = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs code on the main thread outside a frame, with the loop's context current.</summary>
    public void Execute(Action action)
    {
        if (IsInFrame || IsMainThread)
        {
            action();
            return;
        }
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Engine.MakeCurrent();
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Ends the loop: quit signals go out, then every object of every scene, persistent ones included, is destroyed
    /// (which cancels their destruction tokens).
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Engine.Lifecycle.BroadcastQuit();
            try { _quitting.OnNext(Unit.Default); } catch (Exception e) { Engine.Errors.Report(e); }
            foreach (var root in Engine.Scenes.ActiveScene.GetRootObjects()) Guard(root, static r => EngineObject.DestroyImmediate(r));
            foreach (var root in Engine.Scenes.PersistentScene.GetRootObjects()) Guard(root, static r => EngineObject.DestroyImmediate(r));
            Engine.Lifecycle.RunDeferredDestroys();
            Context.Drain();
        }
        finally
        {
            _shutDown = true;
            EngineFrameProvider.NoteShutDown(this);
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void PublishSignals()
    {
        if (_pendingFocus is { } f)
        {
            _pendingFocus = null;
            if (f != HasFocus)
            {
                HasFocus = f;
                Engine.Lifecycle.BroadcastFocus(f);
                try { _focus.OnNext(f); } catch (Exception e) { Engine.Errors.Report(e); }
            }
        }
        if (_pendingPause is { } p)
        {
            _pendingPause = null;
            if (p != IsPaused)
            {
                IsPaused = p;
                Engine.Lifecycle.BroadcastPause(p);
                try { _pause.OnNext(p); } catch (Exception e) { Engine.Errors.Report(e); }
            }
        }
    }

    private void RunEndOfFrameWaiters()
    {
        if (_endOfFrame.Count == 0) return;
        _endOfFrameBatch.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (var w in _endOfFrameBatch) w.Finish();
        _endOfFrameBatch.Clear();
    }

    private void RunSystems(FramePhase phase)
    {
        var i = (int)phase;
        if (_dirty[i])
        {
            _dirty[i] = false;
            var sorted = _systems[i].ToList();
            sorted.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
            _snapshots[i] = sorted.ConvertAll(static e => e.System).ToArray();
        }
        foreach (var system in _snapshots[i])
        {
            try
            {
                system.RunPhase(phase);
            }
            catch (Exception e)
            {
                Engine.Errors.Report(e);
            }
        }
    }

    private void Guard(Action<Engine> action)
    {
        try
        {
            action(Engine);
        }
        catch (Exception e)
        {
            Engine.Errors.Report(e);
        }
    }

    private void Guard<T>(T state, Action<T> action)
    {
        try
        {
            action(state);
        }
        catch (Exception e)
        {
            Engine.Errors.Report(e);
        }
    }

    private sealed class SystemRegistration(FrameLoop loop, FramePhase phase, IFrameSystem system) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            loop.RemoveSystem(phase, system);
        }
    }
}
