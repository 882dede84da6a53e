using R3;
using Veluna.Platform.Core;

namespace Veluna.Platform.Runtime;

/// <summary>The loop's R3 frame provider: work items run once per frame in the update phase.</summary>
public sealed class LoopFrameProvider : FrameProvider
{
    private readonly FrameLoop _loop;
    private readonly object _gate = new();
    private readonly List<IFrameRunnerWorkItem> _incoming = new();
    private IFrameRunnerWorkItem?[] _items = new IFrameRunnerWorkItem?[16];
    private int _count;

    internal LoopFrameProvider(FrameLoop loop) => _loop = loop;

    public int RegisteredCount => _count + _incoming.Count;

    public override long GetFrameCount() => _loop.Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (_gate) _incoming.Add(callback);
    }

    internal void Run()
    {
        if (_incoming.Count > 0)
        {
            lock (_gate)
            {
                foreach (var item in _incoming)
                {
                    if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
                    _items[_count++] = item;
                }
                _incoming.Clear();
            }
        }
        if (_count == 0) return;
        var frame = _loop.Time.FrameCount;
        var write = 0;
        for (var i = 0; i < _count; i++)
        {
            var item = _items[i]!;
            bool keep;
            try
            {
                keep = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                _loop.Engine.Errors.Report(e);
                keep = false;
            }
            if (keep) _items[write++] = item;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
    }
}

/// <summary>
/// The process-wide R3 default: routes to the frame provider of the engine current in the calling flow, or of the
/// engine that ran a frame last when none is.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    public static readonly EngineFrameProvider Instance = new();

    // Held weakly and let go when its loop shuts down: a finished engine must not live on through the process's default.
    private static readonly WeakReference<FrameLoop?> LastRunLoop = new(null);

    private EngineFrameProvider() { }

    internal static void NoteRunning(FrameLoop loop)
    {
        if (!LastRunLoop.TryGetTarget(out var last) || !ReferenceEquals(last, loop)) LastRunLoop.SetTarget(loop);
    }

    internal static void NoteShutDown(FrameLoop loop)
    {
        if (LastRunLoop.TryGetTarget(out var last) && ReferenceEquals(last, loop)) LastRunLoop.SetTarget(null);
    }

    internal static FrameLoop? LastRun => LastRunLoop.TryGetTarget(out var last) ? last : null;

    private static LoopFrameProvider Target =>
        (Engine.Current?.Loop ?? LastRun)?.FrameProvider
        ?? throw new InvalidOperationException("No engine is running to drive frame-based observables.");

    public override long GetFrameCount() => Target.GetFrameCount();

    public override void Register(IFrameRunnerWorkItem callback) => Target.Register(callback);

    /// <summary>
    /// Makes the engine routing R3's default frame and time providers, so frame- and time-based operators run on the
    /// main thread, and routes R3's unhandled errors to the engine.
    /// </summary>
    public static void Install()
    {
        if (ObservableSystem.DefaultFrameProvider != Instance) ObservableSystem.DefaultFrameProvider = Instance;
        if (ObservableSystem.DefaultTimeProvider != EngineTimeProvider.Instance) ObservableSystem.DefaultTimeProvider = EngineTimeProvider.Instance;
        ObservableSystem.RegisterUnhandledExceptionHandler(static e =>
        {
            var engine = Engine.Current ?? LastRun?.Engine;
            if (engine is not null) engine.Errors.Report(e);
            else Console.Error.WriteLine($"[unhandled] {e}");
        });
    }
}
