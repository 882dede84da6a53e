namespace Veluna.Platform.Runtime;

/// <summary>
/// Waits that end in the update phase: next frame, frame counts, scaled and unscaled delays, and conditions tested
/// once per frame. Completions run inline on the main thread; cancellations complete at the next drain.
/// </summary>
internal sealed class FrameScheduler
{
    private readonly FrameLoop _loop;
    private readonly PriorityQueue<Waiter, (double Due, long Seq)> _scaled = new();
    private readonly PriorityQueue<Waiter, (double Due, long Seq)> _unscaled = new();
    private readonly PriorityQueue<Waiter, (double Due, long Seq)> _frames = new();
    private readonly List<Waiter> _conditions = new();
    // Delays given as floats must not miss the frame whose clock reaches them.
    internal const double TimeEpsilon = 1e-6;
    private long _seq;

    public FrameScheduler(FrameLoop loop) => _loop = loop;

    public int PendingCount => _scaled.Count + _unscaled.Count + _frames.Count + _conditions.Count;

    public Task Delay(double seconds, bool unscaled, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var t = _loop.Time;
        var due = (unscaled ? t.UnscaledTimeAsDouble : t.TimeAsDouble) + Math.Max(0, seconds);
        var w = new Waiter(this, ct);
        (unscaled ? _unscaled : _scaled).Enqueue(w, (due, _seq++));
        return w.Task;
    }

    /// <summary>Completes in the update phase <paramref name="frames"/> frames after the current (or last run) frame.</summary>
    public Task DelayFrames(int frames, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var w = new Waiter(this, ct);
        _frames.Enqueue(w, (_loop.Time.FrameCount + Math.Max(1, frames), _seq++));
        return w.Task;
    }

    public Task WaitUntil(Func<bool> condition, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var w = new Waiter(this, ct) { Condition = condition };
        _conditions.Add(w);
        return w.Task;
    }

    /// <summary>Run in the update phase.</summary>
    public void Run()
    {
        var t = _loop.Time;
        RunQueue(_frames, t.FrameCount);
        RunQueue(_scaled, t.TimeAsDouble);
        RunQueue(_unscaled, t.UnscaledTimeAsDouble);
        if (_conditions.Count == 0) return;
        var n = _conditions.Count;
        var write = 0;
        for (var i = 0; i < n; i++)
        {
            var w = _conditions[i];
            var keep = !w.IsCompleted;
            if (keep)
            {
                bool met;
                try
                {
                    met = w.Condition!();
                }
                catch (Exception e)
                {
                    w.Fail(e);
                    met = false;
                    keep = false;
                }
                if (met)
                {
                    w.Finish();
                    keep = false;
                }
            }
            if (keep) _conditions[write++] = w;
        }
        // Conditions added by completions during the pass sit after n.
        for (var i = n; i < _conditions.Count; i++) _conditions[write++] = _conditions[i];
        _conditions.RemoveRange(write, _conditions.Count - write);
    }

    private static void RunQueue(PriorityQueue<Waiter, (double Due, long Seq)> queue, double now)
    {
        while (queue.TryPeek(out var w, out var key) && key.Due <= now + TimeEpsilon)
        {
            queue.Dequeue();
            if (!w.IsCompleted) w.Finish();
        }
    }

    internal void PostCancel(Waiter w) => _loop.Context.Post(static s => ((Waiter)s!).CancelNow(), w);

    internal sealed class Waiter : TaskCompletionSource
    {
        private readonly FrameScheduler _owner;
        private readonly CancellationToken _token;
        private CancellationTokenRegistration _registration;
        public Func<bool>? Condition;

        public Waiter(FrameScheduler owner, CancellationToken token)
        {
            _owner = owner;
            _token = token;
            if (token.CanBeCanceled)
                _registration = token.UnsafeRegister(static s => { var w = (Waiter)s!; w._owner.PostCancel(w); }, this);
        }

        public bool IsCompleted => Task.IsCompleted;

        public void Finish()
        {
            _registration.Dispose();
            TrySetResult();
        }

        public void Fail(Exception e)
        {
            _registration.Dispose();
            TrySetException(e);
        }

        public void CancelNow() => TrySetCanceled(_token);
    }
}
