using Grpc.Core;
using Veluna.Domain.Data;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Platform.Runtime;
using Veluna.Service.App;

namespace Veluna.Infrastructure.Realtime.Handler.Impl;

/// <summary>
/// Runs the personal message stream and the cube-chat stream on the realtime channel: opens each on request, reads
/// it in the background, ends it on request, decides what a broken stream means, and starts the streams that are
/// down again when the application comes back to the foreground.
/// </summary>
public class MessageHubHandler : HubHandler, IMessageHubHandler
{
    /// <summary>
    /// Silence after which a message-side stream counts as stalled, once its server has shown that it sends a
    /// heartbeat (a dummy item); a stream that never sent one is never taken for stalled.
    /// </summary>
    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(20);

    private MessageService.MessageServiceClient? _client;
    private ServerStreamingHandle<MessageResponse>? _messageStreamingHandle;
    private MessageStreamHandler? _messageStreamHandler;
    private ServerStreamingHandle<CubeChatResponse>? _cubeChatStreamingHandle;
    private CubeChatStreamHandler? _cubeChatStreamHandler;

    /// <param name="receiver">Where the streams' traffic goes; null for the hub services installed in the seams.</param>
    public MessageHubHandler(CallInvoker invoker, IRealtimeReceiver? receiver = null, TimeProvider? clock = null)
        : base(receiver)
    {
        _client = new MessageService.MessageServiceClient(new TolerantCallInvoker(invoker));
        _messageStreamHandler = new MessageStreamHandler(this, _client);
        _messageStreamingHandle = new ServerStreamingHandle<MessageResponse>(_messageStreamHandler) { Clock = clock ?? TimeProvider.System };
        _cubeChatStreamHandler = new CubeChatStreamHandler(this, _client);
        _cubeChatStreamingHandle = new ServerStreamingHandle<CubeChatResponse>(_cubeChatStreamHandler) { Clock = clock ?? TimeProvider.System };
    }

    public TimeSpan StallTimeout { get; set; } = DefaultStallTimeout;

    internal ServerStreamingHandle<MessageResponse>? MessageHandle => _messageStreamingHandle;

    internal ServerStreamingHandle<CubeChatResponse>? CubeChatHandle => _cubeChatStreamingHandle;

    public virtual bool IsDisconnectMessageStream() => _messageStreamingHandle?.IsDisconnect() ?? true;

    public virtual bool BeginSubscribeMessageStream(UuidRequest request, CancellationToken cancellationToken) =>
        Begin(_messageStreamingHandle, _messageStreamHandler, request, cancellationToken);

    public virtual void EndSubscribeMessageStream() => _messageStreamingHandle?.EndStream();

    public virtual void ReceiveMessage(MessageResponse response) => Receiver.ReceiveMessage(response);

    public virtual bool IsDisconnectCubeChatStream() => _cubeChatStreamingHandle?.IsDisconnect() ?? true;

    public virtual bool BeginSubscribeCubeChatStream(CubeChatRequest request, CancellationToken cancellationToken) =>
        Begin(_cubeChatStreamingHandle, _cubeChatStreamHandler, request, cancellationToken);

    public virtual void EndSubscribeCubeChatStream() => _cubeChatStreamingHandle?.EndStream();

    public virtual void ReceiveCubeChat(CubeChatResponse response) => Receiver.ReceiveCubeChat(response);

    public override void Dispose()
    {
        _messageStreamHandler = null;
        TerminateService.DisposeAndClear(ref _messageStreamingHandle);
        _cubeChatStreamHandler = null;
        TerminateService.DisposeAndClear(ref _cubeChatStreamingHandle);
        DisposeSignals();
        _client = null;
    }

    /// <summary>Starts the streams that are down (or stalled) again; stands down while the application returns to the title.</summary>
    internal override void TryReconnect()
    {
        if (StandsDown) return;
        EndIfStalled(_messageStreamingHandle, _messageStreamHandler);
        EndIfStalled(_cubeChatStreamingHandle, _cubeChatStreamHandler);
        Receiver.ReconnectMessageStreams(RestartToken);
    }

    private void EndIfStalled<TResponse, TRequest>(ServerStreamingHandle<TResponse>? handle, PerStreamHandler<TResponse, TRequest>? handler)
        where TRequest : class
    {
        if (handle is null || handler is null || !handler.SawHeartbeat || handle.IsDisconnect()) return;
        if (handle.SilentFor > StallTimeout) handle.EndStream();
    }

    private static bool Begin<TResponse, TRequest>(ServerStreamingHandle<TResponse>? handle, PerStreamHandler<TResponse, TRequest>? handler,
        TRequest request, CancellationToken cancellationToken)
        where TRequest : class
    {
        if (handle is null || handler is null) return false;
        // Kept also when no call is made now, so a later reconnect asks for the latest.
        handler.SetRequest(request);
        if (!handle.ConnectStream(cancellationToken)) return false;
        handler.SawHeartbeat = false;
        handle.RunStreamAsync(cancellationToken).Forget();
        return true;
    }

    /// <summary>What the two message-side streams share: the request of the next call, the links and the decision.</summary>
    public abstract class PerStreamHandler<TResponse, TRequest>(MessageHubHandler owner, MessageService.MessageServiceClient client)
        : ServerStreamingHandle<TResponse>.IHandler
        where TRequest : class
    {
        protected TRequest? _request;

        protected MessageService.MessageServiceClient Client => client;

        protected MessageHubHandler Owner => owner;

        /// <summary>The server has sent a heartbeat on the current call.</summary>
        internal bool SawHeartbeat { get; set; }

        public void SetRequest(TRequest request) => _request = request;

        public CancellationTokenSource CreateLinkedSource(CancellationToken cancellationToken) => owner.CreateLinkedSource(cancellationToken);

        public AsyncServerStreamingCall<TResponse>? CreateCall(CancellationToken cancellationToken) =>
            _request is null || owner.DisposeToken.IsCancellationRequested ? null : Call(_request, cancellationToken);

        public abstract void ReceiveResponse(TResponse response);

        public abstract void CatchException(Exception exception);

        /// <summary>Never the loop's own reconnect: after a refreshed token the streams that are down start again at once.</summary>
        public Task<bool> ShouldReconnect(CancellationToken cancellationToken) =>
            ConnectionLost.Decide(cancellationToken, owner.DisposeToken, owner.TryReconnect);

        public Task<bool> BeforeReconnect(CancellationToken cancellationToken)
        {
            if (cancellationToken.IsCancellationRequested) return Task.FromResult(false);
            _request = FreshRequest();
            return Task.FromResult(true);
        }

        /// <summary>Only a server that has sent a heartbeat on the call is expected to keep talking.</summary>
        public TimeSpan StallTimeout => SawHeartbeat ? owner.StallTimeout : TimeSpan.MaxValue;

        protected abstract AsyncServerStreamingCall<TResponse> Call(TRequest request, CancellationToken cancellationToken);

        protected abstract TRequest FreshRequest();
    }

    public sealed class MessageStreamHandler(MessageHubHandler owner, MessageService.MessageServiceClient client)
        : PerStreamHandler<MessageResponse, UuidRequest>(owner, client)
    {
        public override void ReceiveResponse(MessageResponse response)
        {
            if (response.MessageCase == MessageResponse.MessageOneofCase.Dummy) SawHeartbeat = true;
            Owner.Receiver.ReceiveMessage(response);
        }

        public override void CatchException(Exception exception) => Owner.Receiver.CatchExceptionMessageStream(exception);

        protected override AsyncServerStreamingCall<MessageResponse> Call(UuidRequest request, CancellationToken cancellationToken) =>
            Client.SubscribeMessage(request, headers: null, deadline: null, cancellationToken);

        protected override UuidRequest FreshRequest() =>
            new() { Uuid = DatabaseManager.Instance.UserDatabase.UUIDString ?? "" };
    }

    public sealed class CubeChatStreamHandler(MessageHubHandler owner, MessageService.MessageServiceClient client)
        : PerStreamHandler<CubeChatResponse, CubeChatRequest>(owner, client)
    {
        public override void ReceiveResponse(CubeChatResponse response)
        {
            if (response.MessageCase == CubeChatResponse.MessageOneofCase.Dummy) SawHeartbeat = true;
            Owner.Receiver.ReceiveCubeChat(response);
        }

        public override void CatchException(Exception exception) => Owner.Receiver.CatchExceptionCubeChatStream(exception);

        protected override AsyncServerStreamingCall<CubeChatResponse> Call(CubeChatRequest request, CancellationToken cancellationToken) =>
            Client.SubscribeCubeChat(request, headers: null, deadline: null, cancellationToken);

        protected override CubeChatRequest FreshRequest() =>
            new() { CubeId = DatabaseManager.Instance.AppDatabase.CubeId };
    }
}
