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
    // Timed waits started while the due ones complete; queued after the pass so a zero wait cannot spin within a frame.
    private readonly List<(Waiter Waiter, PriorityQueue<Waiter, (double Due, long Seq)> Queue, double Due)> _startedDuringRun = new();
    private bool _running;
    // Cancelled waits still sitting in the timed queues.
    private int _cancelledQueued;
    // Delays given as floats must not miss the frame whose clock reaches them.
    internal const double TimeEpsilon = 1e-6;
    private long _seq;

    public FrameScheduler(FrameLoop loop) => _loop = loop;

    public int PendingCount => QueuedCount + _startedDuringRun.Count + _conditions.Count;

    private int QueuedCount => _scaled.Count + _unscaled.Count + _frames.Count;

    public Task Delay(double seconds, bool unscaled, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var t = _loop.Time;
        var due = (unscaled ? t.UnscaledTimeAsDouble : t.TimeAsDouble) + Math.Max(0, seconds);
        var w = new Waiter(this, ct);
        Enqueue(w, unscaled ? _unscaled : _scaled, due);
        return w.Task;
    }

    /// <summary>Completes in the update phase <paramref name="frames"/> frames after the current (or last run) frame.</summary>
    public Task DelayFrames(int frames, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var w = new Waiter(this, ct);
        Enqueue(w, _frames, _loop.Time.FrameCount + Math.Max(1, frames));
        return w.Task;
    }

    public Task WaitUntil(Func<bool> condition, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var w = new Waiter(this, ct) { Condition = condition };
        _conditions.Add(w);
        return w.Task;
    }

    private void Enqueue(Waiter w, PriorityQueue<Waiter, (double Due, long Seq)> queue, double due)
    {
        w.Queued = true;
        if (_running) _startedDuringRun.Add((w, queue, due));
        else queue.Enqueue(w, (due, _seq++));
    }

    /// <summary>Run in the update phase.</summary>
    public void Run()
    {
        var t = _loop.Time;
        _running = true;
        try
        {
            RunQueue(_frames, t.FrameCount);
            RunQueue(_scaled, t.TimeAsDouble);
            RunQueue(_unscaled, t.UnscaledTimeAsDouble);
        }
        finally
        {
            _running = false;
            foreach (var (w, queue, due) in _startedDuringRun) queue.Enqueue(w, (due, _seq++));
            _startedDuringRun.Clear();
        }
        if (_cancelledQueued > 0 && _cancelledQueued * 2 >= QueuedCount) Purge();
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

    private void RunQueue(PriorityQueue<Waiter, (double Due, long Seq)> queue, double now)
    {
        while (queue.TryPeek(out var w, out var key) && key.Due <= now + TimeEpsilon)
        {
            queue.Dequeue();
            w.Queued = false;
            if (w.IsCompleted) _cancelledQueued--;
            else w.Finish();
        }
    }

    // Long or frozen (time scale 0) waits that were cancelled would otherwise stay queued until due, or for ever.
    private void Purge()
    {
        PurgeQueue(_frames);
        PurgeQueue(_scaled);
        PurgeQueue(_unscaled);
        _cancelledQueued = 0;
    }

    private static void PurgeQueue(PriorityQueue<Waiter, (double Due, long Seq)> queue)
    {
        if (queue.Count == 0) return;
        var live = new List<(Waiter, (double, long))>(queue.Count);
        foreach (var (w, key) in queue.UnorderedItems)
        {
            if (w.IsCompleted) w.Queued = false;
            else live.Add((w, key));
        }
        if (live.Count == queue.Count) return;
        queue.Clear();
        queue.EnqueueRange(live);
    }

    internal void PostCancel(Waiter w) => _loop.Context.Post(static s => ((Waiter)s!).CancelNow(), w);

    private void NoteCancelled(Waiter w)
    {
        if (w.Queued) _cancelledQueued++;
    }

    internal sealed class Waiter : TaskCompletionSource
    {
        private readonly FrameScheduler _owner;
        private readonly CancellationToken _token;
        private CancellationTokenRegistration _registration;
        public Func<bool>? Condition;
        public bool Queued;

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

        public void CancelNow()
        {
            if (TrySetCanceled(_token)) _owner.NoteCancelled(this);
        }
    }
}
