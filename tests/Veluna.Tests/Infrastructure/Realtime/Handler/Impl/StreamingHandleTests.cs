/*
 * Drives a DuplexStreamingHandle over a fake gRPC invoker and checks its life cycle: opening a
 * call, reading it, publishing to it, ending it and reconnecting. A test opens a call through the
 * handle, scripts it with Push, PushBytes or End, then steps the rig's host until the handle has
 * reacted. Probe is the handler that the handle works for: it creates the calls and records
 * responses, exceptions and reconnect questions for the assertions. ConnectStream has to succeed
 * before RunStreamAsync has anything to read, so Start does both in that order.
 */
using Grpc.Core;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Handler.Impl;

namespace Veluna.Tests.Infrastructure.Realtime.Handler.Impl;

public sealed class StreamingHandleTests : IDisposable
{
    private readonly RealtimeRig _rig = new();
    private readonly FakeCallInvoker _invoker = new();
    private readonly Probe _probe;
    private readonly DuplexStreamingHandle<CubeStreamRequest, CubeStreamResponse> _handle;

    public StreamingHandleTests()
    {
        // The tolerant invoker wraps the fake one, so bytes that do not decode reach the probe as
        // a response without CubeInfo instead of failing the read.
        _probe = new Probe(new CubeService.CubeServiceClient(new TolerantCallInvoker(_invoker)), _rig.MainThread);
        _handle = new DuplexStreamingHandle<CubeStreamRequest, CubeStreamResponse>(_probe);
    }

    public void Dispose()
    {
        // The handle goes first and through the host, because disposing the rig also disposes the
        // host that runs this action.
        _rig.Run(_handle.Dispose);
        _rig.Dispose();
    }

    /// <summary>The per-stream side of the handle, recording what the handle asks of it.</summary>
    private sealed class Probe(CubeService.CubeServiceClient client, int mainThread) : DuplexStreamingHandle<CubeStreamRequest, CubeStreamResponse>.IHandler
    {
        public readonly List<long> Received = [];
        public readonly List<Exception> Caught = [];
        public int ShouldReconnectAsked;
        public bool OffMainThread;
        /// <summary>
        /// The answer to ShouldReconnect; while it stays true, a call that ends by itself is
        /// followed by another.
        /// </summary>
        public bool Reconnect;
        /// <summary>
        /// Thrown only after the response has been recorded, so the response that fails still shows
        /// in Received.
        /// </summary>
        public Exception? ThrowOnReceive;

        public CancellationTokenSource CreateLinkedSource(CancellationToken cancellationToken) =>
            CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);

        public AsyncDuplexStreamingCall<CubeStreamRequest, CubeStreamResponse>? CreateCall(CancellationToken cancellationToken) =>
            client.CubeStream(cancellationToken: cancellationToken);

        public void ReceiveResponse(CubeStreamResponse response)
        {
            // The flag is only ever or-ed, so one delivery on another thread leaves it set
            // whatever comes later.
            OffMainThread |= Environment.CurrentManagedThreadId != mainThread;
            // The -1 marks a response without CubeInfo and keeps its place among the ids.
            Received.Add(response.CubeInfo?.CubeId ?? -1);
            if (ThrowOnReceive is { } e) throw e;
        }

        public void CatchException(Exception exception) => Caught.Add(exception);

        public Task<bool> ShouldReconnect(CancellationToken cancellationToken)
        {
            OffMainThread |= Environment.CurrentManagedThreadId != mainThread;
            ShouldReconnectAsked++;
            return Task.FromResult(Reconnect);
        }

        /// <summary>
        /// Lets each reconnect go ahead, so ShouldReconnect alone decides in these tests.
        /// </summary>
        public Task<bool> BeforeReconnect(CancellationToken cancellationToken) => Task.FromResult(true);

        public TimeSpan StallTimeout { get; set; } = TimeSpan.MaxValue;
    }

    private static CubeStreamResponse List(long id) => new() { CubeInfo = new CubePlayerInfo { CubeId = id } };

    /// <summary>
    /// Opens a call and starts its read loop under the same token. The returned task is the loop's,
    /// for tests that wait for its end; the others leave the loop to be stopped by Dispose.
    /// </summary>
    private Task Start(CancellationToken token = default)
    {
        Assert.True(_rig.Run(() => _handle.ConnectStream(token)));
        return _rig.Run(() => _handle.RunStreamAsync(token));
    }

    [Fact]
    public void Responses_reach_the_handler_on_the_main_thread_in_arrival_order_and_a_malformed_one_is_skipped()
    {
        Start();
        var call = _invoker.Last;
        call.Push(List(1));
        // In each of these bytes the varint continuation bit is set, so the field tag never
        // finishes and protobuf cannot parse the item.
        call.PushBytes([0xFF, 0xFF, 0xFF]);
        call.Push(List(2));
        call.Push(List(3));

        _rig.StepUntil(() => _probe.Received.Count == 4);

        // The malformed item is not dropped before the receiver: it arrives as an empty response,
        // recorded as -1 between 1 and 2, and the loop reads on.
        Assert.Equal([1, -1, 2, 3], _probe.Received);
        Assert.False(_probe.OffMainThread);
        Assert.False(_rig.Run(_handle.IsDisconnect));
    }

    [Fact]
    public void A_second_run_while_one_reads_returns_at_once_and_reads_nothing()
    {
        Start();
        var second = _rig.Run(() => _handle.RunStreamAsync(CancellationToken.None));
        Assert.True(second.IsCompletedSuccessfully);

        _invoker.Last.Push(List(7));
        _rig.StepUntil(() => _probe.Received.Count == 1);
        // Extra frames give a second reader, if there were one, time to show itself before the
        // single 7 is asserted.
        _rig.Step(5);

        Assert.Equal([7], _probe.Received);
        // With a call still open, ConnectStream answers false and makes no further call on the
        // invoker.
        Assert.False(_rig.Run(() => _handle.ConnectStream(CancellationToken.None)));
        Assert.Single(_invoker.Calls);
    }

    [Fact]
    public void A_call_opened_while_the_ended_call_s_loop_winds_down_is_read()
    {
        var first = Start();
        // One action holds all three steps, so the first loop gets no frame in which to finish
        // between them; the new run is requested while the old loop is still winding down.
        _rig.Run(() =>
        {
            _handle.EndStream();
            Assert.True(_handle.ConnectStream(CancellationToken.None));
            _handle.RunStreamAsync(CancellationToken.None);
        });
        _rig.Host.RunUntil(first);

        _invoker.Last.Push(List(9));
        _rig.StepUntil(() => _probe.Received.Count == 1);

        Assert.Equal([9], _probe.Received);
        Assert.True(_handle.IsRunning);
    }

    [Fact]
    public void A_publish_without_a_call_fails_and_writes_nothing_and_with_one_it_is_written()
    {
        var request = new CubeStreamRequest { CubeId = 1 };
        Assert.False(_rig.Host.RunUntil(_rig.Run(() => _handle.PublishRequest(request, CancellationToken.None).AsTask())));
        Assert.Empty(_invoker.Calls);

        // Connecting is enough for publishing: no read loop is started in this test.
        Assert.True(_rig.Run(() => _handle.ConnectStream(CancellationToken.None)));
        Assert.True(_rig.Host.RunUntil(_rig.Run(() => _handle.PublishRequest(request, CancellationToken.None).AsTask())));
        Assert.Same(request, Assert.Single(_invoker.Last.Written));
    }

    /// <summary>
    /// All three endings ask about reconnecting once, but only Unavailable is also reported through
    /// CatchException. The probe answers no, so the call is disposed and the handle counts as
    /// disconnected.
    /// </summary>
    [Theory]
    [InlineData(StatusCode.OK, 0)]
    [InlineData(StatusCode.Unavailable, 1)]
    [InlineData(StatusCode.Cancelled, 0)]
    public void A_stream_that_ends_by_itself_asks_whether_to_reconnect_once_and_is_then_ended(StatusCode status, int caught)
    {
        var loop = Start();
        _invoker.Last.Push(List(1));
        _invoker.Last.End(status);

        _rig.Host.RunUntil(loop);

        Assert.Equal([1], _probe.Received);
        Assert.Equal(caught, _probe.Caught.Count);
        Assert.Equal(1, _probe.ShouldReconnectAsked);
        Assert.False(_probe.OffMainThread);
        Assert.True(_invoker.Last.IsDisposed);
        Assert.True(_rig.Run(_handle.IsDisconnect));
    }

    [Fact]
    public void A_stream_the_application_ends_is_not_taken_for_a_broken_one()
    {
        var loop = Start();
        _rig.Step(2);

        _rig.Run(_handle.EndStream);
        _rig.Host.RunUntil(loop);

        // Unlike a stream that ends by itself, one closed through EndStream never raises the
        // reconnect question.
        Assert.Equal(0, _probe.ShouldReconnectAsked);
        Assert.Empty(_probe.Caught);
        Assert.True(_invoker.Last.IsDisposed);
    }

    [Fact]
    public void A_cancelled_caller_ends_the_call_without_asking_to_reconnect()
    {
        using var caller = new CancellationTokenSource();
        var loop = Start(caller.Token);
        _rig.Step(2);

        caller.Cancel();
        // Pushed after the cancellation, so the empty Received shows that the loop no longer
        // delivers what arrives.
        _invoker.Last.Push(List(9));
        _rig.Host.RunUntil(loop);

        Assert.Empty(_probe.Received);
        Assert.Equal(0, _probe.ShouldReconnectAsked);
        Assert.True(_invoker.Last.IsDisposed);
    }

    [Fact]
    public void A_receiver_that_throws_ends_the_loop_with_its_exception_reported_once()
    {
        var boom = new InvalidOperationException("boom");
        _probe.ThrowOnReceive = boom;
        var loop = Start();
        _invoker.Last.Push(List(1));
        // A second item is waiting when the first one throws; Received holding only 1 shows that
        // the loop stopped there and did not go on to it.
        _invoker.Last.Push(List(2));

        _rig.Host.RunUntil(loop);

        Assert.Equal([1], _probe.Received);
        Assert.Same(boom, Assert.Single(_probe.Caught));
        Assert.Equal(1, _probe.ShouldReconnectAsked);
    }

    [Fact]
    public void A_reconnect_disposes_the_finished_call_and_reads_the_new_one()
    {
        _probe.Reconnect = true;
        Start();
        var first = _invoker.Last;
        first.End(StatusCode.Unavailable);
        _rig.StepUntil(() => _invoker.Calls.Count == 2);
        // Switched off once the second call exists, so that its ending would not open a third.
        _probe.Reconnect = false;

        _invoker.Last.Push(List(5));
        _rig.StepUntil(() => _probe.Received.Count == 1);

        Assert.True(first.IsDisposed);
        Assert.Equal([5], _probe.Received);
        Assert.False(_rig.Run(_handle.IsDisconnect));
    }

    [Fact]
    public void A_finished_call_is_disconnected_while_still_kept_and_a_call_that_cannot_be_made_is_not_kept()
    {
        Assert.True(_rig.Run(() => _handle.ConnectStream(CancellationToken.None)));
        Assert.False(_rig.Run(_handle.IsDisconnect));
        _invoker.Last.End();
        Assert.True(_rig.Run(_handle.IsDisconnect));
        // The finished call is still held, so connecting is refused although IsDisconnect is
        // already true; EndStream below lets go of it.
        Assert.False(_rig.Run(() => _handle.ConnectStream(CancellationToken.None)));

        _rig.Run(_handle.EndStream);
        // Now the invoker refuses to make a call, so ConnectStream fails for another reason, and
        // IsDisconnect shows that nothing was kept.
        _invoker.Refuse = true;
        Assert.False(_rig.Run(() => _handle.ConnectStream(CancellationToken.None)));
        Assert.True(_rig.Run(_handle.IsDisconnect));
    }
}
