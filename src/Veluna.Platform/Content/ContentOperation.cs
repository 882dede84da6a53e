namespace Veluna.Platform.Content;

public enum ContentOperationStatus
{
    Running = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>
/// One asynchronous operation of the content system. It is polled (once per frame by its waiter) until
/// <see cref="IsDone"/>; a failed operation is done too and carries its failure in <see cref="Error"/>.
/// Releasing the handle drops the reference it holds on what it loaded.
/// </summary>
public abstract class ContentOperation
{
    private int _released;
    private volatile float _progress;
    private Action? _onRelease;

    protected ContentOperation(Action? onRelease) => _onRelease = onRelease;

    public abstract bool IsDone { get; }

    public abstract ContentOperationStatus Status { get; }

    public abstract ContentError? Error { get; }

    /// <summary>The result as an object, or null while running or after a failure.</summary>
    public abstract object? UntypedResult { get; }

    /// <summary>Progress from 0 to 1.</summary>
    public float PercentComplete => IsDone ? 1f : _progress;

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    internal void ReportProgress(float value) => _progress = Math.Clamp(value, 0f, 1f);

    /// <summary>Drops this handle's reference; a second release does nothing.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        Interlocked.Exchange(ref _onRelease, null)?.Invoke();
    }
}

public sealed class ContentOperation<T> : ContentOperation
{
    private readonly Task<T> _task;

    internal ContentOperation(Task<T> task, Action? onRelease = null) : base(onRelease) => _task = task;

    internal static ContentOperation<T> FromResult(T value) => new(System.Threading.Tasks.Task.FromResult(value));

    internal static ContentOperation<T> FromError(ContentError error) =>
        new(System.Threading.Tasks.Task.FromException<T>(new ContentException(error)));

    public override bool IsDone => _task.IsCompleted;

    public override ContentOperationStatus Status => !_task.IsCompleted
        ? ContentOperationStatus.Running
        : _task.IsCompletedSuccessfully ? ContentOperationStatus.Succeeded : ContentOperationStatus.Failed;

    public override ContentError? Error
    {
        get
        {
            if (!_task.IsCompleted || _task.IsCompletedSuccessfully) return null;
            if (_task.IsCanceled) return ContentError.Cancelled;
            var inner = _task.Exception!.InnerException;
            return inner switch
            {
                ContentException ce => ce.Error,
                OperationCanceledException => ContentError.Cancelled,
                _ => new ContentError(ContentErrorKind.InvalidOperation, inner?.Message ?? "unknown failure"),
            };
        }
    }

    /// <summary>The result, or default while running or after a failure.</summary>
    public T? Result => _task.IsCompletedSuccessfully ? _task.Result : default;

    public override object? UntypedResult => Result;

    /// <summary>For hosts and tests that may block; the frame loop polls <see cref="IsDone"/> instead.</summary>
    internal Task<T> Task => _task;
}
