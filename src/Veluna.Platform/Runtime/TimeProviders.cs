using Veluna.Platform.Core;

namespace Veluna.Platform.Runtime;

/// <summary>
/// The loop's time for R3's time-based operators: unscaled frame time, with timers that fire on the main thread in
/// the update phase of the first frame at or past their due time, so a throttle or a delay runs where the rest of the
/// interface does and follows the virtual clock of a headless host.
/// </summary>
public sealed class LoopTimeProvider : TimeProvider
{
    private readonly FrameLoop _loop;
    private readonly object _gate = new();
    private readonly List<LoopTimer> _armed = new();
    private readonly List<LoopTimer> _due = new();

    internal LoopTimeProvider(FrameLoop loop) => _loop = loop;

    /// <summary>Timers waiting to fire.</summary>
    public int ArmedCount
    {
        get
        {
            lock (_gate) return _armed.Count;
        }
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(_loop.Time.UnscaledTimeAsDouble * TimeSpan.TicksPerSecond);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new LoopTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private void Arm(LoopTimer timer, long due, long period)
    {
        lock (_gate)
        {
            timer.Due = due;
            timer.Period = period;
            if (!timer.Armed)
            {
                timer.Armed = true;
                _armed.Add(timer);
            }
        }
    }

    private void Disarm(LoopTimer timer)
    {
        lock (_gate)
        {
            if (!timer.Armed) return;
            timer.Armed = false;
            _armed.Remove(timer);
        }
    }

    internal void Run()
    {
        if (_armed.Count == 0) return;
        var now = GetTimestamp();
        lock (_gate)
        {
            foreach (var timer in _armed)
                if (timer.Due <= now) _due.Add(timer);
            foreach (var timer in _due)
            {
                if (timer.Period > 0)
                {
                    // A long frame fires a periodic timer once and moves it past now.
                    timer.Due += timer.Period * Math.Max(1, (now - timer.Due) / timer.Period + 1);
                    continue;
                }
                timer.Armed = false;
                _armed.Remove(timer);
            }
        }
        foreach (var timer in _due)
        {
            try
            {
                timer.Fire();
            }
            catch (Exception e)
            {
                _loop.Engine.Errors.Report(e);
            }
        }
        _due.Clear();
    }

    private sealed class LoopTimer(LoopTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private bool _disposed;

        public long Due;
        public long Period;
        public bool Armed;

        public void Fire()
        {
            if (!_disposed) callback(state);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed) return false;
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                owner.Disarm(this);
                return true;
            }
            var periodTicks = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            owner.Arm(this, owner.GetTimestamp() + Math.Max(0, dueTime.Ticks), periodTicks);
            return true;
        }

        public void Dispose()
        {
            _disposed = true;
            owner.Disarm(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>
/// The process-wide R3 default time provider: routes to the time provider of the engine current in the calling flow,
/// or of the engine that ran a frame last when none is, as <see cref="EngineFrameProvider"/> does for frames.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    public static readonly EngineTimeProvider Instance = new();

    private EngineTimeProvider() { }

    private static LoopTimeProvider Target =>
        (Engine.Current?.Loop ?? EngineFrameProvider.LastRun)?.TimeProvider
        ?? throw new InvalidOperationException("No engine is running to drive time-based observables.");

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Target.GetTimestamp();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        Target.CreateTimer(callback, state, dueTime, period);
}
