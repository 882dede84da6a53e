using R3;
using Veluna.Platform.Tweening;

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

    /// <summary>Stops a tween or sequence where it is: no jump to its end values and no completion callback.</summary>
    public static void KillAndClear<T>(ref T? tween) where T : Tween
    {
        T? held = tween;
        tween = null;
        held?.Kill(complete: false);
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
