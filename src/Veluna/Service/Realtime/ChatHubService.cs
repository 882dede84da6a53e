using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Service.App;
using Veluna.Service.Realtime.Mapping;

namespace Veluna.Service.Realtime;

/// <summary>Cube, friend and system chat entries published on the current scene's subjects; an entry whose ids do not parse is dropped.</summary>
public static class ChatHubService
{
    public static void ReceiveCubeChat(CubeChatEntity entity)
    {
        if (MessageMapping.TryCreate(entity, out var wrapper)) SceneSignals.Realtime?.CubeChat.OnNext(wrapper);
    }

    public static void ReceiveFriendChat(FriendChatEntity entity)
    {
        if (MessageMapping.TryCreate(entity, out var wrapper)) SceneSignals.Realtime?.FriendChat.OnNext(wrapper);
    }

    public static void ReceiveSystemChat(SystemChatEntity entity) =>
        SceneSignals.Realtime?.SystemChat.OnNext(MessageMapping.Create(entity));
}
