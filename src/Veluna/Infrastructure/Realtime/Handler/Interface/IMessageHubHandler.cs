using Veluna.Infrastructure.Realtime.Grpc.Messaging;

namespace Veluna.Infrastructure.Realtime.Handler.Interface;

/// <summary>The personal message stream and the cube-chat stream as the message hub service sees them.</summary>
public interface IMessageHubHandler : IDisposable
{
    bool IsDisconnectMessageStream();

    /// <summary>True when a new call was made and its read loop started; false when one is open or none can be made.</summary>
    bool BeginSubscribeMessageStream(UuidRequest request, CancellationToken cancellationToken);

    void EndSubscribeMessageStream();

    void ReceiveMessage(MessageResponse response);

    bool IsDisconnectCubeChatStream();

    bool BeginSubscribeCubeChatStream(CubeChatRequest request, CancellationToken cancellationToken);

    void EndSubscribeCubeChatStream();

    void ReceiveCubeChat(CubeChatResponse response);
}
