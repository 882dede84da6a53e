using System.Threading.Channels;
using Grpc.Core;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Infrastructure.Realtime.Handler.Impl;

/// <summary>
/// At most one streaming call and its read loop. The reads run off the main thread and put what they read into a
/// bounded inbox; the main thread takes everything that arrived once per frame, in arrival order, so a busy stream
/// costs the main thread one look per frame rather than one continuation per message. The end of a stream is
/// decided on the main thread too, after every message read before it. A call that stays silent for longer than its
/// handler's stall timeout is cancelled and its end decided as for a broken one.
/// </summary>
public abstract class StreamingHandle<TResponse, TCall, THandler> : IDisposable
    where TCall : class, IDisposable
    where THandler : class, IStreamHandler<TResponse>
{
    /// <summary>Messages read ahead of the main thread before the reader waits for it.</summary>
    public const int InboxCapacity = 64;

    private static readonly BoundedChannelOptions InboxOptions = new(InboxCapacity)
    {
        SingleReader = true,
        SingleWriter = true,
        FullMode = BoundedChannelFullMode.Wait,
    };

    private THandler? _handler;
    private TCall? _call;
    // The call the read loop reads; a loop still winding down an ended call must not keep the next call unread.
    private TCall? _readingCall;
    private CancellationTokenSource? _callSource;
    private DateTimeOffset _lastReceivedAt;
    private long _receivedCount;

    protected StreamingHandle(THandler handler) => _handler = handler;

    /// <summary>What the stall check measures silence with.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    protected TCall? Call => _call;

    protected THandler? Handler => _handler;

    /// <summary>Whether a read loop reads the current call.</summary>
    public bool IsRunning => _readingCall is { } reading && ReferenceEquals(reading, _call);

    /// <summary>Responses handed on since the handle was made (the join reader's included).</summary>
    public long ReceivedCount => Interlocked.Read(ref _receivedCount);

    /// <summary>How long the open call has said nothing: since its last response, or since it was opened.</summary>
    public TimeSpan SilentFor => _call is null ? TimeSpan.Zero : Clock.GetUtcNow() - _lastReceivedAt;

    /// <summary>True when there is no call or its call has finished.</summary>
    public bool IsDisconnect()
    {
        var call = _call;
        if (call is null) return true;
        try
        {
            GetStatus(call);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Opens a call unless one exists; false when one exists, there is no handler or none could be made.</summary>
    public bool ConnectStream(CancellationToken cancellationToken)
    {
        if (_handler is null || _call is not null) return false;
        return Open(_handler, cancellationToken);
    }

    /// <summary>Disposes the current call, which cancels it on the wire while it runs, and forgets it.</summary>
    public void EndStream()
    {
        var call = _call;
        var source = _callSource;
        _call = null;
        _callSource = null;
        call?.Dispose();
        source?.Dispose();
    }

    public void Dispose()
    {
        EndStream();
        _handler = null;
    }

    /// <summary>Counts a response read outside the loop (the cube join) as a sign of life.</summary>
    public void NoteReceived()
    {
        _lastReceivedAt = Clock.GetUtcNow();
        Interlocked.Increment(ref _receivedCount);
    }

    /// <summary>
    /// The read loop; started once the call is open and never awaited. A second start while one reads the same call
    /// returns at once.
    /// </summary>
    public async Task RunStreamAsync(CancellationToken cancellationToken)
    {
        var handler = _handler;
        var call = _call;
        if (call is not null && ReferenceEquals(_readingCall, call)) return;
        _readingCall = call;
        Exception? failure;
        try
        {
            failure = call is null || handler is null
                ? new InvalidOperationException("The stream has no call to read.")
                : await Pump(handler, call, cancellationToken);
        }
        catch (Exception e)
        {
            failure = e;
        }

        if (ReferenceEquals(_readingCall, call)) _readingCall = null;
        if (failure is not null && !failure.IsRpcExceptionWithCancel())
        {
            handler?.CatchException(failure);
        }
        // Ended by the application (end, dispose, a newer call) or cancelled by the caller: nothing to decide.
        if (cancellationToken.IsCancellationRequested || call is null || !ReferenceEquals(_call, call) || handler is null)
        {
            if (ReferenceEquals(_call, call)) EndStream();
            return;
        }

        try
        {
            if (await handler.ShouldReconnect(cancellationToken)
                && await handler.BeforeReconnect(cancellationToken)
                && ReferenceEquals(_call, call))
            {
                // The finished call goes before the next one is made.
                EndStream();
                if (Open(handler, cancellationToken))
                {
                    RunStreamAsync(cancellationToken).Forget();
                    return;
                }
            }
        }
        catch (Exception e)
        {
            // A failed decision must not leave the finished call stored, which would keep every later join out.
            Engine.Current?.Errors.Report(e);
        }
        if (ReferenceEquals(_call, call)) EndStream();
    }

    protected abstract TCall? CreateCall(THandler handler, CancellationToken cancellationToken);

    protected abstract IAsyncStreamReader<TResponse> GetResponseStream(TCall call);

    protected abstract Status GetStatus(TCall call);

    private bool Open(THandler handler, CancellationToken cancellationToken)
    {
        var source = handler.CreateLinkedSource(cancellationToken);
        TCall? call;
        try
        {
            call = CreateCall(handler, source.Token);
        }
        catch (Exception)
        {
            call = null;
        }
        if (call is null)
        {
            source.Dispose();
            return false;
        }
        _call = call;
        _callSource = source;
        _lastReceivedAt = Clock.GetUtcNow();
        return true;
    }

    /// <summary>
    /// Hands on what the reader put in the inbox until the stream ends, the caller cancels or the call is no longer
    /// this handle's. Runs on the main thread and comes back there; the read failure, if any, is the result.
    /// </summary>
    private async Task<Exception?> Pump(THandler handler, TCall call, CancellationToken cancellationToken)
    {
        var loop = (Engine.Current ?? throw new InvalidOperationException("No engine is current.")).Loop;
        var inbox = Channel.CreateBounded<TResponse>(InboxOptions);
        _ = Task.Run(() => Read(GetResponseStream(call), inbox.Writer, cancellationToken), CancellationToken.None);
        try
        {
            while (true)
            {
                while (inbox.Reader.TryRead(out var response))
                {
                    if (cancellationToken.IsCancellationRequested) return null;
                    NoteReceived();
                    handler.ReceiveResponse(response);
                    if (!ReferenceEquals(_call, call)) return null;
                }
                if (inbox.Reader.Completion.IsCompleted)
                {
                    return inbox.Reader.Completion.Exception?.InnerException;
                }
                // Looked at after what arrived was taken, so a main thread that was held up does not take a busy
                // stream for a silent one.
                if (SilentFor > handler.StallTimeout) return Stalled();
                if (await loop.NextUpdate(cancellationToken)) return null;
            }
        }
        finally
        {
            // A reader waiting for room gives up once nobody takes from the inbox any more.
            inbox.Writer.TryComplete();
        }
    }

    // The open call still counts as this handle's, so its end is decided as for a broken stream; cancelling it ends
    // the read on the wire.
    private TimeoutException Stalled()
    {
        var silence = SilentFor;
        try
        {
            _callSource?.Cancel();
        }
        catch (AggregateException e)
        {
            Engine.Current?.Errors.Report(e);
        }
        return new TimeoutException(FormattableString.Invariant($"The stream said nothing for {silence.TotalSeconds:0.0} s."));
    }

    private static async Task Read(IAsyncStreamReader<TResponse> stream, ChannelWriter<TResponse> inbox, CancellationToken cancellationToken)
    {
        try
        {
            while (await stream.MoveNext(cancellationToken).ConfigureAwait(false))
            {
                await inbox.WriteAsync(stream.Current, cancellationToken).ConfigureAwait(false);
            }
            inbox.TryComplete();
        }
        catch (Exception e)
        {
            inbox.TryComplete(e);
        }
    }
}
