using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Handler.Interface;

namespace Veluna.Service.Realtime;

/// <summary>
/// Starts and ends the personal message stream and the cube-chat stream, and sorts every received message by its
/// kind for the chat, notification and system hubs. Main thread.
/// </summary>
public static class MessageHubService
{
    private static IMessageHubHandler? _handler;

    public static void Initialize(IMessageHubHandler handler) => _handler = handler;

    public static bool IsDisconnectMessageStream() => _handler?.IsDisconnectMessageStream() ?? true;

    public static bool IsDisconnectCubeChatStream() => _handler?.IsDisconnectCubeChatStream() ?? true;

    /// <summary>True when a new call was made; false when one runs already (it goes on serving everyone) or none can be made.</summary>
    public static bool BeginSubscribeMessageStream(string uuid, CancellationToken cancellationToken) =>
        _handler?.BeginSubscribeMessageStream(new UuidRequest { Uuid = uuid }, cancellationToken) ?? false;

    public static void EndMessageStream() => _handler?.EndSubscribeMessageStream();

    public static bool BeginCubeChatStream(long cubeId, CancellationToken cancellationToken) =>
        _handler?.BeginSubscribeCubeChatStream(new CubeChatRequest { CubeId = cubeId }, cancellationToken) ?? false;

    public static void EndCubeChatStream() => _handler?.EndSubscribeCubeChatStream();

    public static void ReceiveMessage(MessageResponse response)
    {
        switch (response.MessageCase)
        {
            case MessageResponse.MessageOneofCase.FriendChat:
                ChatHubService.ReceiveFriendChat(response.FriendChat);
                break;
            case MessageResponse.MessageOneofCase.SystemChat:
                ChatHubService.ReceiveSystemChat(response.SystemChat);
                break;
            case MessageResponse.MessageOneofCase.FriendRequest:
                NotificationHubService.ReceiveFriendRequest(response.FriendRequest);
                break;
            case MessageResponse.MessageOneofCase.FriendLogin:
                NotificationHubService.ReceiveFriendLogin(response.FriendLogin);
                break;
            case MessageResponse.MessageOneofCase.ForceLogout:
                SystemHubService.ReceiveForceLogout(response.ForceLogout);
                break;
        }
    }

    public static void ReceiveCubeChat(CubeChatResponse response)
    {
        if (response.MessageCase == CubeChatResponse.MessageOneofCase.CubeChat)
        {
            ChatHubService.ReceiveCubeChat(response.CubeChat);
        }
    }

    public static void CatchExceptionMessageStream(Exception exception)
    {
    }

    public static void CatchExceptionCubeChatStream(Exception exception)
    {
    }
}
