/*
 * Gives gRPC clients streaming calls that live in memory. The invoker records a FakeCall for each
 * server or duplex stream and wraps it in a reader, plus a writer for duplex. Tests push encoded
 * messages into the call's channel, and the reader decodes them as the client asks. End, disposal
 * and cancellation of the call's token all lead to Finish, where the first status wins and waiting
 * readers are woken. Locks guard the shared lists and the status, since client and test may run on
 * different threads.
 */
using System.Threading.Channels;
using Grpc.Core;

namespace Veluna.Tests.Infrastructure.Realtime;

/// <summary>
/// A call invoker without a network: every streaming call it makes is a <see cref="FakeCall"/> whose responses,
/// end and failures the test drives, and whose writes it records. Calls can be refused (the invoker throws).
/// </summary>
public sealed class FakeCallInvoker : CallInvoker
{
    private readonly object _gate = new();
    private readonly List<FakeCall> _calls = [];

    /// <summary>While true, making a call throws, as a channel that cannot start one does.</summary>
    public bool Refuse { get; set; }

    /// <summary>
    /// Returns a copy, so a test can enumerate it while the client makes further calls.
    /// </summary>
    public IReadOnlyList<FakeCall> Calls
    {
        get
        {
            lock (_gate) return [.. _calls];
        }
    }

    /// <summary>
    /// Throws if no call has been made yet.
    /// </summary>
    public FakeCall Last => Calls[^1];

    /// <summary>Calls made for the method with this name ("CubeStream", "SubscribeMessage", "SubscribeCubeChat").</summary>
    public IReadOnlyList<FakeCall> Of(string method) => Calls.Where(c => c.Method == method).ToArray();

    /// <summary>
    /// Only server and duplex streams are faked; a test that reaches another kind of call fails at
    /// once.
    /// </summary>
    public override TResponse BlockingUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) =>
        throw new NotSupportedException();

    public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) =>
        throw new NotSupportedException();

    public override AsyncClientStreamingCall<TRequest, TResponse> AsyncClientStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options) =>
        throw new NotSupportedException();

    public override AsyncServerStreamingCall<TResponse> AsyncServerStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request)
    {
        var call = Make(method.Name, options, request);
        var reader = new Reader<TResponse>(call, method.ResponseMarshaller);
        // Response headers are already complete, so a client awaiting them goes straight on.
        // Disposing the gRPC call disposes the FakeCall.
        return new AsyncServerStreamingCall<TResponse>(reader, Task.FromResult(new Metadata()), call.GetStatus, () => new Metadata(), call.Dispose);
    }

    public override AsyncDuplexStreamingCall<TRequest, TResponse> AsyncDuplexStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options)
    {
        var call = Make(method.Name, options, null);
        var reader = new Reader<TResponse>(call, method.ResponseMarshaller);
        var writer = new Writer<TRequest>(call);
        return new AsyncDuplexStreamingCall<TRequest, TResponse>(writer, reader, Task.FromResult(new Metadata()), call.GetStatus, () => new Metadata(), call.Dispose);
    }

    private FakeCall Make(string name, CallOptions options, object? request)
    {
        // Checked before recording, so a refused call does not appear in Calls.
        if (Refuse) throw new InvalidOperationException("no call can be made");
        var call = new FakeCall(name, options.CancellationToken, request);
        lock (_gate) _calls.Add(call);
        return call;
    }

    /// <summary>Reads the call's queue; each item is encoded bytes, decoded with the method's own marshaller.</summary>
    private sealed class Reader<T>(FakeCall call, Marshaller<T> marshaller) : IAsyncStreamReader<T>
    {
        public T Current { get; private set; } = default!;

        public async Task<bool> MoveNext(CancellationToken cancellationToken)
        {
            byte[]? bytes = await call.Next(cancellationToken);
            if (bytes is null) return false;
            // Decoding happens on read, so malformed bytes from PushBytes throw out of MoveNext
            // and not in the test that pushed them.
            Current = marshaller.ContextualDeserializer(new Payload(bytes));
            return true;
        }
    }

    private sealed class Payload(byte[] bytes) : DeserializationContext
    {
        public override int PayloadLength => bytes.Length;

        /// <summary>
        /// Callers may keep and change a new buffer, so they get a copy; the sequence below shares
        /// the array.
        /// </summary>
        public override byte[] PayloadAsNewBuffer() => (byte[])bytes.Clone();

        public override System.Buffers.ReadOnlySequence<byte> PayloadAsReadOnlySequence() => new(bytes);
    }

    private sealed class Writer<T>(FakeCall call) : IClientStreamWriter<T>
    {
        public WriteOptions? WriteOptions { get; set; }

        public Task WriteAsync(T message) => WriteAsync(message, CancellationToken.None);

        public Task WriteAsync(T message, CancellationToken cancellationToken) => call.Write(message!, cancellationToken);

        /// <summary>
        /// Completing the request side neither ends the call nor leaves a trace; responses can
        /// still follow.
        /// </summary>
        public Task CompleteAsync() => Task.CompletedTask;
    }
}

/// <summary>One fake streaming call.</summary>
public sealed class FakeCall
{
    /// <summary>
    /// Unbounded, so a push never waits. Once the call has finished the channel is complete and
    /// later pushes are dropped without an error.
    /// </summary>
    private readonly Channel<object> _responses = Channel.CreateUnbounded<object>();
    private readonly object _gate = new();
    private readonly List<object> _written = [];
    private readonly CancellationTokenSource _ended = new();
    /// <summary>
    /// Null while the call runs, then set once by Finish.
    /// </summary>
    private Status? _status;
    private TaskCompletionSource? _writeGate;

    public FakeCall(string method, CancellationToken token, object? request)
    {
        Method = method;
        Token = token;
        Request = request;
        // With a token that is already cancelled, the callback runs right here and the call starts
        // out finished.
        token.Register(() => Finish(new Status(StatusCode.Cancelled, "cancelled by the client")));
    }

    public string Method { get; }

    /// <summary>The token the call was made with.</summary>
    public CancellationToken Token { get; }

    /// <summary>The single request of a server stream.</summary>
    public object? Request { get; }

    public bool IsDisposed { get; private set; }

    public bool IsFinished
    {
        get
        {
            lock (_gate) return _status is not null;
        }
    }

    public IReadOnlyList<object> Written
    {
        get
        {
            lock (_gate) return [.. _written];
        }
    }

    /// <summary>Holds every later write until <see cref="ReleaseWrites"/>.</summary>
    public void HoldWrites()
    {
        // Asynchronous continuations keep held writers from resuming inside ReleaseWrites on the
        // test's thread.
        lock (_gate) _writeGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void ReleaseWrites()
    {
        TaskCompletionSource? gate;
        // The gate is cleared under the lock, so later writes pass at once, and it is opened
        // outside the lock. Without a hold there is nothing to open.
        lock (_gate)
        {
            gate = _writeGate;
            _writeGate = null;
        }
        gate?.TrySetResult();
    }

    /// <summary>
    /// Encodes at once, so changing the message afterwards does not alter what the client reads.
    /// </summary>
    public void Push(Google.Protobuf.IMessage message) => _responses.Writer.TryWrite(Google.Protobuf.MessageExtensions.ToByteArray(message));

    /// <summary>An item as raw bytes, well-formed or not.</summary>
    public void PushBytes(byte[] bytes) => _responses.Writer.TryWrite(bytes);

    /// <summary>The server ends the stream with <paramref name="status"/> (OK ends it normally).</summary>
    public void End(StatusCode status = StatusCode.OK) => Finish(new Status(status, status.ToString()));

    internal void Dispose()
    {
        IsDisposed = true;
        Finish(new Status(StatusCode.Cancelled, "disposed"));
    }

    internal Status GetStatus()
    {
        // Matches gRPC, where the status can be asked for only after the call has ended.
        lock (_gate) return _status ?? throw new InvalidOperationException("The call is still running.");
    }

    internal async Task<byte[]?> Next(CancellationToken cancellationToken)
    {
        // The wait must end either when the reader cancels or when the call finishes.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _ended.Token);
        try
        {
            // Queued items are taken before either token is looked at, so what was pushed before
            // the end can still be read after it.
            if (_responses.Reader.TryRead(out var ready)) return Unwrap(ready);
            if (!await _responses.Reader.WaitToReadAsync(linked.Token)) return Ending();
            return _responses.Reader.TryRead(out var item) ? Unwrap(item) : Ending();
        }
        catch (OperationCanceledException)
        {
            // Tells the two tokens apart: the reader's own cancellation surfaces as Cancelled,
            // while the end of the call gives its recorded status.
            if (cancellationToken.IsCancellationRequested) throw new RpcException(new Status(StatusCode.Cancelled, "read cancelled"));
            return Ending();
        }
    }

    internal async Task Write(object message, CancellationToken cancellationToken)
    {
        Task gate;
        lock (_gate)
        {
            // A write to a finished call fails with the status it ended with, even OK, and is not
            // recorded.
            if (_status is not null) throw new RpcException(_status.Value);
            // Recorded before the wait, so Written also shows writes that are held or whose wait
            // is cancelled.
            _written.Add(message);
            gate = _writeGate?.Task ?? Task.CompletedTask;
        }
        await gate.WaitAsync(cancellationToken);
    }

    private byte[]? Unwrap(object item) => item is byte[] bytes ? bytes : Ending();

    /// <summary>
    /// OK becomes null, which makes MoveNext return false. Any other status is thrown: after
    /// End(StatusCode.Unavailable), a read on the empty queue gives an RpcException with
    /// Unavailable.
    /// </summary>
    private byte[]? Ending()
    {
        Status status;
        lock (_gate) status = _status ?? new Status(StatusCode.OK, "");
        if (status.StatusCode == StatusCode.OK) return null;
        throw new RpcException(status);
    }

    private void Finish(Status status)
    {
        lock (_gate)
        {
            // The first end wins: disposing a call that ended with OK leaves it OK.
            if (_status is not null) return;
            _status = status;
        }
        // The status is set before readers are woken, because they look at it in Ending. Waking
        // them outside the lock keeps their continuations from running while it is held.
        _responses.Writer.TryComplete();
        _ended.Cancel();
    }
}
