namespace Veluna.Infrastructure.Realtime.Handler.Impl;

/// <summary>
/// What a stream handle asks of the service-specific side of its stream, apart from making the call: the handles'
/// nested handler interfaces add that.
/// </summary>
public interface IStreamHandler<in TResponse>
{
    /// <summary>A new source linked from the hub handler's dispose token and <paramref name="cancellationToken"/>.</summary>
    CancellationTokenSource CreateLinkedSource(CancellationToken cancellationToken);

    /// <summary>One received response, on the main thread.</summary>
    void ReceiveResponse(TResponse response);

    /// <summary>A read failure other than a cancellation.</summary>
    void CatchException(Exception exception);

    /// <summary>Asked on the main thread after a stream ended by itself; true to try a new call.</summary>
    Task<bool> ShouldReconnect(CancellationToken cancellationToken);

    /// <summary>Asked after <see cref="ShouldReconnect"/> answered true; prepares the next call, true to go ahead.</summary>
    Task<bool> BeforeReconnect(CancellationToken cancellationToken);

    /// <summary>
    /// Silence after which the open call counts as stalled, now; <see cref="TimeSpan.MaxValue"/> while the stream's
    /// silence says nothing. A stalled call is ended as a broken one.
    /// </summary>
    TimeSpan StallTimeout { get; }
}
