using Veluna.Platform.Runtime;

namespace Veluna.Service.App;

/// <summary>The hops back to the main thread (or out to the pool) that report whether the work was cancelled meanwhile.</summary>
public static class TaskService
{
    /// <summary>Yields true when <paramref name="cancellationToken"/> is cancelled; then the caller stops its work.</summary>
    public static async Task<bool> SwitchToMainThreadWithCancel(CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return true;
        }

        await EngineTask.SwitchToMainThread(cancellationToken);
        return cancellationToken.IsCancellationRequested;
    }

    public static async Task<bool> SwitchToThreadPoolWithCancel(CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return true;
        }

        await EngineTask.SwitchToThreadPool();
        return cancellationToken.IsCancellationRequested;
    }
}
