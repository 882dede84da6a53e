/*
 * Keeps two independent subscriptions to the emulator's ChatServer, one for personal messages and
 * one for a cube's chat. Each is held in a field that is null while its stream is closed, and the
 * begin, receive and disconnect methods decide by that field alone whether the stream is open.
 * Arrivals pass through StubDelivery to the receive methods, which hand them to the receiver.
 */
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Infrastructure.Realtime.Server.Stub;

namespace Veluna.Infrastructure.Realtime.Handler.Stub;

/// <summary>
/// The message-side streams over the in-process message emulator: the personal stream subscribes the user's
/// messages, the cube-chat stream the chat of one cube; both reach the hub service on the main thread.
/// </summary>
public sealed class MessageHubHandlerStub : IMessageHubHandler
{
    private readonly RealtimeStubServer _server;
    private readonly IRealtimeReceiver? _receiver;
    private readonly StubDelivery _delivery = new();
    private IDisposable? _messageStream;
    private IDisposable? _cubeChatStream;

    public MessageHubHandlerStub(RealtimeStubServer stubServer, IRealtimeReceiver? receiver = null)
    {
        _server = stubServer;
        _receiver = receiver;
    }

    private IRealtimeReceiver Receiver => _receiver ?? RealtimeSeams.Receiver;

    public bool IsDisconnectMessageStream() => _messageStream is null;

    public bool BeginSubscribeMessageStream(UuidRequest request, CancellationToken cancellationToken)
    {
        // The token is checked only here and is not passed to the subscription, so an opened
        // stream stays open until it is ended or the handler is disposed.
        if (_messageStream is not null || request is null || cancellationToken.IsCancellationRequested) return false;
        _messageStream = _server.ChatServer.SubscribeMessages(request.Uuid, response => _delivery.Deliver(ReceiveMessage, response));
        return true;
    }

    public void EndSubscribeMessageStream() => End(ref _messageStream);

    public void ReceiveMessage(MessageResponse response)
    {
        // Checked again on arrival, because a message posted from another thread can run after the
        // stream has ended.
        if (_messageStream is not null) Receiver.ReceiveMessage(response);
    }

    public bool IsDisconnectCubeChatStream() => _cubeChatStream is null;

    public bool BeginSubscribeCubeChatStream(CubeChatRequest request, CancellationToken cancellationToken)
    {
        if (_cubeChatStream is not null || request is null || cancellationToken.IsCancellationRequested) return false;
        _cubeChatStream = _server.ChatServer.SubscribeCubeChat(request.CubeId, response => _delivery.Deliver(ReceiveCubeChat, response));
        return true;
    }

    public void EndSubscribeCubeChatStream() => End(ref _cubeChatStream);

    public void ReceiveCubeChat(CubeChatResponse response)
    {
        if (_cubeChatStream is not null) Receiver.ReceiveCubeChat(response);
    }

    public void Dispose()
    {
        EndSubscribeMessageStream();
        EndSubscribeCubeChatStream();
    }

    /// <summary>
    /// Takes the field by reference so that it is already null when the subscription is disposed:
    /// anything arriving from then on is dropped, and ending a closed stream does nothing.
    /// </summary>
    private static void End(ref IDisposable? stream)
    {
        var held = stream;
        stream = null;
        held?.Dispose();
    }
}
