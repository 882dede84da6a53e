using System.Runtime.CompilerServices;
using Grpc.Core;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Platform.Runtime;
using Veluna.Service.App;

namespace Veluna.Infrastructure.Realtime.Handler.Impl;

/// <summary>
/// Runs the cube stream on the realtime channel: joins a cube, reads its player lists in the background, writes the
/// own avatar's state, decides what a broken (or stalled) stream means, and joins again when the application comes
/// back to the foreground (also when the stream went silent while it was away).
/// </summary>
public class CubeHubHandler : HubHandler, ICubeHubHandler
{
    /// <summary>Silence after which a joined cube stream counts as stalled; player lists come ten times a second.</summary>
    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(3);

    private CubeService.CubeServiceClient? _client;
    private DuplexStreamingHandle<CubeStreamRequest, CubeStreamResponse>? _cubeStreamingHandle;
    private readonly CubeStreamHandler _streamHandler;

    /// <param name="receiver">Where the stream's traffic goes; null for the hub services installed in the seams.</param>
    public CubeHubHandler(CallInvoker invoker, IRealtimeReceiver? receiver = null, TimeProvider? clock = null)
        : base(receiver)
    {
        _client = new CubeService.CubeServiceClient(new TolerantCallInvoker(invoker));
        _streamHandler = new CubeStreamHandler(this, _client);
        _cubeStreamingHandle = new DuplexStreamingHandle<CubeStreamRequest, CubeStreamResponse>(_streamHandler)
        {
            Clock = clock ?? TimeProvider.System,
        };
    }

    public TimeSpan StallTimeout { get; set; } = DefaultStallTimeout;

    /// <summary>The stream's handle, for the tests and the benchmark.</summary>
    internal DuplexStreamingHandle<CubeStreamRequest, CubeStreamResponse>? Handle => _cubeStreamingHandle;

    public virtual bool IsDisconnectCubeStream() => _cubeStreamingHandle?.IsDisconnect() ?? true;

    public virtual Task<CubeJoinResponse?> BeginCubeStreamAsync(CubeStreamRequest request, CancellationToken cancellationToken)
    {
        var handle = _cubeStreamingHandle;
        if (handle is null || !handle.ConnectStream(cancellationToken)) return Task.FromResult<CubeJoinResponse?>(null);
        _streamHandler.SawPlayerList = false;
        return Join(handle, request, cancellationToken);
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public virtual async ValueTask<bool> PublishCubeStreamRequest(CubeStreamRequest request, CancellationToken cancellationToken)
    {
        var handle = _cubeStreamingHandle;
        return handle is not null && await handle.PublishRequest(request, cancellationToken);
    }

    public virtual void ReceiveCubeStream(CubeStreamResponse response) => Receiver.ReceiveCubeStream(response);

    public virtual void EndDuplexCubeStream() => _cubeStreamingHandle?.EndStream();

    public override void Dispose()
    {
        TerminateService.DisposeAndClear(ref _cubeStreamingHandle);
        EndDuplexCubeStream();
        DisposeSignals();
        _client = null;
    }

    /// <summary>
    /// Joins again when the stream is down, or when it has gone silent for longer than <see cref="StallTimeout"/>
    /// (a stalled stream is ended first). Stands down while the application returns to the title.
    /// </summary>
    internal override void TryReconnect()
    {
        var handle = _cubeStreamingHandle;
        if (handle is null || StandsDown) return;
        if (!handle.IsDisconnect())
        {
            if (handle.SilentFor <= StallTimeout) return;
            handle.EndStream();
        }
        Rejoin();
    }

    private void Rejoin()
    {
        if (DisposeToken.IsCancellationRequested) return;
        Receiver.RejoinCubeStream(RestartToken).Forget();
    }

    private async Task<CubeJoinResponse?> Join(DuplexStreamingHandle<CubeStreamRequest, CubeStreamResponse> handle, CubeStreamRequest request,
        CancellationToken cancellationToken)
    {
        try
        {
            if (await handle.PublishRequest(request, cancellationToken) && handle.ResponseStream is { } stream)
            {
                while (await stream.MoveNext(cancellationToken))
                {
                    if (await TaskService.SwitchToMainThreadWithCancel(cancellationToken)) break;
                    handle.NoteReceived();
                    var response = stream.Current;
                    if (response.ContentCase == CubeStreamResponse.ContentOneofCase.JoinResponse)
                    {
                        handle.RunStreamAsync(cancellationToken).Forget();
                        return response.JoinResponse;
                    }
                }
            }
        }
        catch (Exception)
        {
            // Whatever broke the join, the call is ended below and the join is refused.
        }
        await TaskService.SwitchToMainThreadWithCancel(CancellationToken.None);
        EndDuplexCubeStream();
        return null;
    }

    public sealed class CubeStreamHandler(CubeHubHandler owner, CubeService.CubeServiceClient client)
        : DuplexStreamingHandle<CubeStreamRequest, CubeStreamResponse>.IHandler
    {
        public CancellationTokenSource CreateLinkedSource(CancellationToken cancellationToken) => owner.CreateLinkedSource(cancellationToken);

        public AsyncDuplexStreamingCall<CubeStreamRequest, CubeStreamResponse>? CreateCall(CancellationToken cancellationToken) =>
            owner.DisposeToken.IsCancellationRequested ? null : client.CubeStream(headers: null, deadline: null, cancellationToken);

        /// <summary>The server has sent a player list on the current call.</summary>
        internal bool SawPlayerList { get; set; }

        public void ReceiveResponse(CubeStreamResponse response)
        {
            if (response.ContentCase == CubeStreamResponse.ContentOneofCase.CubeInfo) SawPlayerList = true;
            owner.Receiver.ReceiveCubeStream(response);
        }

        public void CatchException(Exception exception) => owner.Receiver.CatchExceptionCubeStream(exception);

        /// <summary>After a refreshed token the cube is joined again at once; a join needs the join request, so never the loop's own reconnect.</summary>
        public Task<bool> ShouldReconnect(CancellationToken cancellationToken) =>
            ConnectionLost.Decide(cancellationToken, owner.DisposeToken, owner.Rejoin);

        public Task<bool> BeforeReconnect(CancellationToken cancellationToken) => Task.FromResult(false);

        /// <summary>
        /// A cube sends its player list ten times a second once the own avatar is one of its players (its first
        /// state written), so a few seconds without one after the first is a stall; before it, silence says nothing.
        /// </summary>
        public TimeSpan StallTimeout => SawPlayerList ? owner.StallTimeout : TimeSpan.MaxValue;
    }
}
