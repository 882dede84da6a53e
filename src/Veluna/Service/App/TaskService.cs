using System.Runtime.CompilerServices;
using Veluna.Platform.Runtime;

namespace Veluna.Service.App;

/// <summary>The hops back to the main thread (or out to the pool) that report whether the work was cancelled meanwhile.</summary>
public static class TaskService
{
    /// <summary>Yields true when <paramref name="cancellationToken"/> is cancelled; then the caller stops its work.</summary>
    public static SwitchWithCancel SwitchToMainThreadWithCancel(CancellationToken cancellationToken) =>
        new(cancellationToken, toThreadPool: false);

    public static SwitchWithCancel SwitchToThreadPoolWithCancel(CancellationToken cancellationToken) =>
        new(cancellationToken, toThreadPool: true);

    /// <summary>
    /// Awaited directly rather than through a task: a task's continuation would go back to the caller's context and
    /// undo the hop.
    /// </summary>
    public readonly struct SwitchWithCancel(CancellationToken cancellationToken, bool toThreadPool)
    {
        public Awaiter GetAwaiter() => new(cancellationToken, toThreadPool);

        public readonly struct Awaiter(CancellationToken cancellationToken, bool toThreadPool) : ICriticalNotifyCompletion
        {
            public bool IsCompleted => cancellationToken.IsCancellationRequested
                || (!toThreadPool && EngineTask.SwitchToMainThread().GetAwaiter().IsCompleted);

            public bool GetResult() => cancellationToken.IsCancellationRequested;

            public void OnCompleted(Action continuation)
            {
                if (toThreadPool)
                {
                    EngineTask.SwitchToThreadPool().GetAwaiter().OnCompleted(continuation);
                }
                else
                {
                    EngineTask.SwitchToMainThread().GetAwaiter().OnCompleted(continuation);
                }
            }

            public void UnsafeOnCompleted(Action continuation)
            {
                if (toThreadPool)
                {
                    EngineTask.SwitchToThreadPool().GetAwaiter().UnsafeOnCompleted(continuation);
                }
                else
                {
                    EngineTask.SwitchToMainThread().GetAwaiter().UnsafeOnCompleted(continuation);
                }
            }
        }
    }
}
