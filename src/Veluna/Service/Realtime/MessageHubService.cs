using Veluna.AppCore;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Infrastructure.Realtime.Server;

namespace Veluna.Service.Realtime;

/// <summary>
/// Starts and ends the personal message stream and the cube-chat stream, and sorts every received message by its
/// kind for the chat, notification and system hubs. Main thread.
/// </summary>
public static class MessageHubService
{
    // The open channel's; null while the current engine has none.
    private static IMessageHubHandler? Handler => RealtimeServer.Instance.MessageHubHandler;

    public static bool IsDisconnectMessageStream() => Handler?.IsDisconnectMessageStream() ?? true;

    public static bool IsDisconnectCubeChatStream() => Handler?.IsDisconnectCubeChatStream() ?? true;

    /// <summary>True when a new call was made; false when one runs already (it goes on serving everyone) or none can be made.</summary>
    public static bool BeginSubscribeMessageStream(string uuid, CancellationToken cancellationToken) =>
        Handler?.BeginSubscribeMessageStream(new UuidRequest { Uuid = uuid }, cancellationToken) ?? false;

    public static void EndMessageStream() => Handler?.EndSubscribeMessageStream();

    public static bool BeginCubeChatStream(long cubeId, CancellationToken cancellationToken) =>
        Handler?.BeginSubscribeCubeChatStream(new CubeChatRequest { CubeId = cubeId }, cancellationToken) ?? false;

    public static void EndCubeChatStream() => Handler?.EndSubscribeCubeChatStream();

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

    // What a read loop caught; the handler decides what becomes of the stream, so this only leaves a trace.
    public static void CatchExceptionMessageStream(Exception exception) => LogService.Warning($"message stream: {exception.Message}");

    public static void CatchExceptionCubeChatStream(Exception exception) => LogService.Warning($"cube chat stream: {exception.Message}");
}
