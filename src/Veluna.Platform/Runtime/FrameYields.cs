using System.Threading.Tasks.Sources;

namespace Veluna.Platform.Runtime;

/// <summary>
/// Waits for the next update phase that allocate nothing once warmed, for loops that run every frame (inertia,
/// follow-ups). Each wait is a pooled source that resumes its awaiter inline in the update phase, right after the
/// timed waits. A cancelled token ends the wait at that same point, never from the thread that cancelled.
/// </summary>
internal sealed class FrameYields
{
    private readonly Stack<Source> _pool = new();
    private List<Source> _waiting = new();
    private List<Source> _running = new();

    public int PendingCount => _waiting.Count;

    public ValueTask<bool> Next(CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return new ValueTask<bool>(true);
        var source = _pool.Count > 0 ? _pool.Pop() : new Source(this);
        source.Arm(cancellationToken);
        _waiting.Add(source);
        return new ValueTask<bool>(source, source.Version);
    }

    /// <summary>Resumes every wait started before this call; waits started by the resumed code wait for the next frame.</summary>
    public void Run()
    {
        if (_waiting.Count == 0) return;
        (_waiting, _running) = (_running, _waiting);
        try
        {
            for (var i = 0; i < _running.Count; i++) _running[i].Complete();
        }
        finally
        {
            _running.Clear();
        }
    }

    private void Return(Source source) => _pool.Push(source);

    private sealed class Source(FrameYields owner) : IValueTaskSource<bool>
    {
        private CancellationToken _token;
        private Action<object?>? _continuation;
        private object? _state;
        private bool _done;
        private bool _cancelled;

        public short Version { get; private set; }

        public void Arm(CancellationToken token)
        {
            _token = token;
            _done = false;
            _cancelled = false;
        }

        public void Complete()
        {
            _cancelled = _token.IsCancellationRequested;
            _done = true;
            var continuation = _continuation;
            var state = _state;
            _continuation = null;
            _state = null;
            // Inline: the awaiter is on the main thread, in the update phase, where it wanted to be.
            continuation?.Invoke(state);
        }

        public ValueTaskSourceStatus GetStatus(short token)
        {
            Check(token);
            return _done ? ValueTaskSourceStatus.Succeeded : ValueTaskSourceStatus.Pending;
        }

        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
        {
            Check(token);
            if (_done)
            {
                continuation(state);
                return;
            }
            _continuation = continuation;
            _state = state;
        }

        public bool GetResult(short token)
        {
            Check(token);
            if (!_done) throw new InvalidOperationException("The frame wait has not completed.");
            var cancelled = _cancelled;
            _token = default;
            Version++;
            owner.Return(this);
            return cancelled;
        }

        private void Check(short token)
        {
            if (token != Version) throw new InvalidOperationException("A frame wait was awaited twice or after it was used.");
        }
    }
}
