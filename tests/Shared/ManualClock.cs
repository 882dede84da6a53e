/*
 * Provides a TimeProvider whose time is a tick count raised by Advance, so timer code can be
 * tested without waiting. Timers put themselves in the clock's list when armed; Advance moves the
 * time, picks the due ones and runs their callbacks on the calling thread. One lock guards the
 * tick count, the list and the due times.
 */
namespace Veluna.TestSupport;

/// <summary>A clock that moves only when a test moves it; its timers fire inside <see cref="Advance"/>.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<Timer> _timers = [];
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (_gate) return _ticks;
    }

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    public void Advance(TimeSpan by)
    {
        List<Timer> due;
        lock (_gate)
        {
            _ticks += by.Ticks;
            // The copy made by ToList lets the loop below remove timers from the list.
            due = _timers.Where(t => t.DueAt <= _ticks).ToList();
            foreach (var t in due)
            {
                // The next due time counts from the new time, and a timer fires once per Advance:
                // a 1 s period advanced by 5 s from zero fires once and is next due at 6 s.
                if (t.Period > 0) t.DueAt = _ticks + t.Period;
                else _timers.Remove(t);
            }
        }
        // Callbacks run after the lock is released and the list is settled, so they may change,
        // create or dispose timers.
        foreach (var t in due) t.Fire();
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class Timer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public long DueAt;
        public long Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                // Removing first keeps a timer in the list at most once; an infinite due time then
                // simply leaves it disarmed.
                clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                // A due time of zero does not fire here but waits for the next Advance.
                DueAt = clock._ticks + dueTime.Ticks;
                Period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
                clock._timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock._gate) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
