using R3;

namespace Veluna.Service.App;

/// <summary>Releases a held object and clears its field in one call, so teardown can run twice without harm.</summary>
public static class TerminateService
{
    public static void DisposeAndClear(ref IDisposable? field)
    {
        IDisposable? held = field;
        field = null;
        held?.Dispose();
    }

    public static void DisposeAndClear<T>(ref T? field) where T : class, IDisposable
    {
        T? held = field;
        field = null;
        ((IDisposable?)held)?.Dispose();
    }

    /// <summary>Disposes the subject, which ends its subscriptions.</summary>
    public static void DisposeAndClear<T>(ref Subject<T>? subject)
    {
        Subject<T>? held = subject;
        subject = null;
        held?.Dispose();
    }

    public static void CancelAndClear(ref CancellationTokenSource? source)
    {
        CancellationTokenSource? held = source;
        source = null;
        if (held == null)
        {
            return;
        }

        try
        {
            held.Cancel();
        }
        finally
        {
            held.Dispose();
        }
    }
}
