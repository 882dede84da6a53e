using System.Runtime.CompilerServices;
using Grpc.Core;
using R3;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Platform.Runtime;
using Veluna.Service.App;

namespace Veluna.Infrastructure.Realtime.Handler.Impl;

/// <summary>
/// Runs the cube stream on the realtime channel: joins a cube, reads its player lists in the background, writes the
/// own avatar's state, decides what a broken stream means, and joins again when the application comes back to the
/// foreground (also when the stream went silent while it was away).
/// </summary>
public class CubeHubHandler : ICubeHubHandler
{
    /// <summary>Silence after which a joined cube stream counts as stalled; player lists come ten times a second.</summary>
    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(3);

    private CubeService.CubeServiceClient? _client;
    private CancellationTokenSource? _disposeCTS;
    private DuplexStreamingHandle<CubeStreamRequest, CubeStreamResponse>? _cubeStreamingHandle;
    private IDisposable? _dispose;
    private readonly CancellationToken _disposeToken;
    private readonly IRealtimeReceiver? _receiver;

    /// <param name="receiver">Where the stream's traffic goes; null for the hub services installed in the seams.</param>
    public CubeHubHandler(CallInvoker invoker, IRealtimeReceiver? receiver = null, TimeProvider? clock = null)
    {
        _receiver = receiver;
        _client = new CubeService.CubeServiceClient(new TolerantCallInvoker(invoker));
        _disposeCTS = new CancellationTokenSource();
        _disposeToken = _disposeCTS.Token;
        var streamHandler = new CubeStreamHandler(this, _client, _disposeCTS);
        _cubeStreamingHandle = new DuplexStreamingHandle<CubeStreamRequest, CubeStreamResponse>(streamHandler)
        {
            Clock = clock ?? TimeProvider.System,
        };
        _dispose = SubscribeSceneSignals(OnApplicationFocus, OnApplicationPause);
    }

    public TimeSpan StallTimeout { get; set; } = DefaultStallTimeout;

    /// <summary>The stream's handle, for the tests and the benchmark.</summary>
    internal DuplexStreamingHandle<CubeStreamRequest, CubeStreamResponse>? Handle => _cubeStreamingHandle;

    private IRealtimeReceiver Receiver => _receiver ?? RealtimeSeams.Receiver;

    public virtual bool IsDisconnectCubeStream() => _cubeStreamingHandle?.IsDisconnect() ?? true;

    public virtual Task<CubeJoinResponse?> BeginCubeStreamAsync(CubeStreamRequest request, CancellationToken cancellationToken)
    {
        var handle = _cubeStreamingHandle;
        if (handle is null || !handle.ConnectStream(cancellationToken)) return Task.FromResult<CubeJoinResponse?>(null);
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

    public virtual void Dispose()
    {
        TerminateService.DisposeAndClear(ref _cubeStreamingHandle);
        EndDuplexCubeStream();
        TerminateService.CancelAndClear(ref _disposeCTS);
        TerminateService.DisposeAndClear(ref _dispose);
        _client = null;
    }

    /// <summary>
    /// Joins again when the stream is down, or when it has gone silent for longer than <see cref="StallTimeout"/>
    /// (a stalled stream is ended first). Stands down while the application returns to the title.
    /// </summary>
    internal void TryReconnect()
    {
        var handle = _cubeStreamingHandle;
        if (handle is null || ReloadSeam.IsReloading || ReloadSeam.WantsToReload) return;
        if (!handle.IsDisconnect())
        {
            if (handle.SilentFor <= StallTimeout) return;
            handle.EndStream();
        }
        Rejoin();
    }

    private void Rejoin()
    {
        if (_disposeToken.IsCancellationRequested) return;
        Receiver.RejoinCubeStream(SceneSignals.Current?.CancellationToken ?? _disposeToken).Forget();
    }

    private void OnApplicationFocus(bool focus)
    {
        if (focus) TryReconnect();
    }

    private void OnApplicationPause(bool pause)
    {
        if (!pause) TryReconnect();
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

    /// <summary>The focus and pause subscriptions of the current scene, held together; none without a scene.</summary>
    internal static IDisposable? SubscribeSceneSignals(Action<bool> onFocus, Action<bool> onPause)
    {
        var scene = SceneSignals.Current;
        if (scene?.OnAppFocus is not { } focus || scene.OnAppPause is not { } pause) return null;
        return Disposable.Combine(focus.Subscribe(onFocus), pause.Subscribe(onPause));
    }

    public sealed class CubeStreamHandler(CubeHubHandler owner, CubeService.CubeServiceClient client, CancellationTokenSource disposeCTS)
        : DuplexStreamingHandle<CubeStreamRequest, CubeStreamResponse>.IHandler
    {
        private readonly CubeService.CubeServiceClient _client = client;
        private readonly CancellationTokenSource _disposeCTS = disposeCTS;
        private readonly CancellationToken _disposeToken = disposeCTS.Token;

        public CancellationTokenSource CreateLinkedSource(CancellationToken cancellationToken) =>
            CancellationTokenSource.CreateLinkedTokenSource(_disposeToken, cancellationToken);

        public AsyncDuplexStreamingCall<CubeStreamRequest, CubeStreamResponse>? CreateCall(CancellationToken cancellationToken) =>
            _disposeCTS.IsCancellationRequested ? null : _client.CubeStream(headers: null, deadline: null, cancellationToken);

        public void ReceiveResponse(CubeStreamResponse response) => owner.Receiver.ReceiveCubeStream(response);

        public void CatchException(Exception exception) => owner.Receiver.CatchExceptionCubeStream(exception);

        /// <summary>After a refreshed token the cube is joined again at once; a join needs the join request, so never the loop's own reconnect.</summary>
        public Task<bool> ShouldReconnect(CancellationToken cancellationToken) =>
            ConnectionLost.Decide(cancellationToken, _disposeToken, owner.Rejoin);

        public Task<bool> BeforeReconnect(CancellationToken cancellationToken) => Task.FromResult(false);
    }
}
