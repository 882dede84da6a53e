using System.Runtime.CompilerServices;
using Veluna.Platform.Core;

namespace Veluna.Platform.Runtime;

/// <summary>
/// Awaitables of the current engine's frame loop. Everything resumes on the main thread in the update phase unless
/// stated otherwise; every wait takes a cancellation token.
/// </summary>
public static class EngineTask
{
    private static FrameLoop Loop => (Engine.Current ?? throw new InvalidOperationException("No engine is current in this flow.")).Loop;

    public static Task NextFrame(CancellationToken cancellationToken = default) => Loop.NextFrame(cancellationToken);

    public static Task DelayFrames(int frames, CancellationToken cancellationToken = default) => Loop.DelayFrames(frames, cancellationToken);

    /// <summary>Resumes in the next update phase, yielding whether the token was cancelled by then; allocation-free once warmed.</summary>
    public static ValueTask<bool> NextUpdate(CancellationToken cancellationToken = default) => Loop.NextUpdate(cancellationToken);

    /// <summary>Waits <paramref name="seconds"/> of scaled frame time, or unscaled with <paramref name="ignoreTimeScale"/>.</summary>
    public static Task Delay(double seconds, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        Loop.Delay(seconds, ignoreTimeScale, cancellationToken);

    public static Task Delay(TimeSpan time, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        Loop.Delay(time.TotalSeconds, ignoreTimeScale, cancellationToken);

    /// <summary>Completes in the first update phase in which <paramref name="condition"/> holds (tested once per frame).</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default) =>
        Loop.WaitUntil(condition, cancellationToken);

    public static Task WaitWhile(Func<bool> condition, CancellationToken cancellationToken = default) =>
        Loop.WaitUntil(() => !condition(), cancellationToken);

    public static Task WaitForEndOfFrame(CancellationToken cancellationToken = default) => Loop.WaitForEndOfFrame(cancellationToken);

    /// <summary>
    /// Continues on the main thread (at once when already there) and yields whether <paramref name="cancellationToken"/>
    /// was cancelled by then.
    /// </summary>
    public static MainThreadAwaitable SwitchToMainThread(CancellationToken cancellationToken = default) => new(Loop, cancellationToken);

    public static MainThreadAwaitable SwitchToMainThread(Engine engine, CancellationToken cancellationToken = default) =>
        new(engine.Loop, cancellationToken);

    /// <summary>Continues on a thread-pool thread.</summary>
    public static ThreadPoolAwaitable SwitchToThreadPool() => default;

    /// <summary>Runs a task without awaiting it; a failure goes to the engine's error sink. Cancellation is not a failure.</summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompletedSuccessfully) return;
        var sink = Engine.Current?.Errors;
        if (task.IsCompleted)
        {
            Report(task, sink);
            return;
        }
        task.ContinueWith(static (t, s) => Report(t, (ErrorSink?)s), sink, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
    }

    public static void Forget(this ValueTask task)
    {
        if (task.IsCompletedSuccessfully) return;
        task.AsTask().Forget();
    }

    public static void Forget<T>(this ValueTask<T> task)
    {
        if (task.IsCompletedSuccessfully) return;
        task.AsTask().Forget();
    }

    private static void Report(Task task, ErrorSink? sink)
    {
        if (!task.IsFaulted) return;
        var inner = task.Exception!.InnerExceptions;
        foreach (var e in inner)
        {
            if (e is OperationCanceledException) continue;
            if (sink is not null) sink.Report(e);
            else Console.Error.WriteLine($"[unhandled] {e}");
        }
    }
}

public readonly struct MainThreadAwaitable(FrameLoop loop, CancellationToken token)
{
    public Awaiter GetAwaiter() => new(loop, token);

    public readonly struct Awaiter(FrameLoop loop, CancellationToken token) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => loop.IsMainThread;

        public bool GetResult() => token.IsCancellationRequested;

        public void OnCompleted(Action continuation) => loop.Context.Post(static s => ((Action)s!)(), continuation);

        public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);
    }
}

public readonly struct ThreadPoolAwaitable
{
    public Awaiter GetAwaiter() => default;

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        public bool IsCompleted => false;

        public void GetResult() { }

        public void OnCompleted(Action continuation) => ThreadPool.QueueUserWorkItem(static c => c(), continuation, preferLocal: false);

        public void UnsafeOnCompleted(Action continuation) => ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, preferLocal: false);
    }
}
