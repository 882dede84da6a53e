/*
 * Turns friend requests and friend logins into wrappers and pushes them to the current scene's
 * subjects. An entry whose id does not parse, or one that arrives while SceneSignals.Realtime is
 * null, is dropped without a trace.
 */
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Service.App;
using Veluna.Service.Realtime.Mapping;

namespace Veluna.Service.Realtime;

/// <summary>Friend requests and friend logins published on the current scene's subjects.</summary>
public static class NotificationHubService
{
    public static void ReceiveFriendRequest(FriendRequestEntity entity)
    {
        if (MessageMapping.TryCreate(entity, out var wrapper)) SceneSignals.Realtime?.FriendRequest.OnNext(wrapper);
    }

    public static void ReceiveFriendLogin(FriendLoginEntity entity)
    {
        if (MessageMapping.TryCreate(entity, out var wrapper)) SceneSignals.Realtime?.FriendLogin.OnNext(wrapper);
    }
}
