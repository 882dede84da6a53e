using Veluna.Domain.Input;
using Veluna.Platform.Runtime;

namespace Veluna.Service.App;

public static class TaskExtensions
{
    /// <summary>Seconds of scaled frame time a wrapped task may take before the loading overlay shows.</summary>
    public const double OverlayDelaySeconds = 6;

    /// <summary>
    /// Blocks input while <paramref name="task"/> runs and shows the circle loading overlay once it has taken
    /// six seconds; both end with the task, also when it fails.
    /// </summary>
    public static async Task<T> WrapLoading<T>(this Task<T> task)
    {
        InputActionReceiver.AddBlockCount();
        var watcherCancel = new CancellationTokenSource();
        WatchForOverlay(watcherCancel.Token).Forget();
        try
        {
            return await task;
        }
        finally
        {
            watcherCancel.Cancel();
            watcherCancel.Dispose();
            InputActionReceiver.SubBlockCount();
        }
    }

    private static async Task WatchForOverlay(CancellationToken done)
    {
        try
        {
            await EngineTask.Delay(OverlayDelaySeconds, ignoreTimeScale: false, done);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        IDisposable overlay = await LoadingOverlaySeam.OpenCircleLoading();
        try
        {
            await EngineTask.WaitUntil(() => done.IsCancellationRequested);
        }
        finally
        {
            overlay.Dispose();
        }
    }
}
