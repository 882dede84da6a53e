using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;

namespace Veluna.Infrastructure.Realtime.Handler.Interface;

/// <summary>
/// What the hub handlers hand their streams' traffic up to: the hub services, which sit a layer above; the
/// composition installs them in <see cref="RealtimeSeams.Receiver"/>. Every call comes on the main thread.
/// </summary>
public interface IRealtimeReceiver
{
    void ReceiveCubeStream(CubeStreamResponse response);

    void CatchExceptionCubeStream(Exception exception);

    /// <summary>Joins the cube of the application database again, as the own user.</summary>
    Task RejoinCubeStream(CancellationToken cancellationToken);

    void ReceiveMessage(MessageResponse response);

    void ReceiveCubeChat(CubeChatResponse response);

    void CatchExceptionMessageStream(Exception exception);

    void CatchExceptionCubeChatStream(Exception exception);

    /// <summary>Starts each message-side stream that is down: the personal one for the own user, then the cube chat.</summary>
    void ReconnectMessageStreams(CancellationToken cancellationToken);
}
