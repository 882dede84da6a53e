namespace Veluna.Platform.Core;

/// <summary>
/// Where failures that nobody awaits end up: component callbacks, fire-and-forget tasks, delayed calls.
/// The loop never stops for them.
/// </summary>
public sealed class ErrorSink
{
    private readonly List<Action<Exception>> _handlers = new();

    /// <summary>Write reports to standard error when no handler is registered.</summary>
    public bool WriteToConsoleWhenUnhandled { get; set; } = true;

    public int ReportCount { get; private set; }

    public event Action<Exception> Reported
    {
        add { lock (_handlers) _handlers.Add(value); }
        remove { lock (_handlers) _handlers.Remove(value); }
    }

    public void Report(Exception exception)
    {
        Action<Exception>[] handlers;
        lock (_handlers)
        {
            ReportCount++;
            handlers = _handlers.Count == 0 ? Array.Empty<Action<Exception>>() : _handlers.ToArray();
        }
        if (handlers.Length == 0)
        {
            if (WriteToConsoleWhenUnhandled) Console.Error.WriteLine($"[unhandled] {exception}");
            return;
        }
        foreach (var handler in handlers)
        {
            try
            {
                handler(exception);
            }
            catch (Exception inner)
            {
                Console.Error.WriteLine($"[error sink handler failed] {inner}");
            }
        }
    }
}
