using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub.Server;

/// <summary>A friend chat message as each side addresses it: the friendship id in the sender's and the receiver's list.</summary>
public sealed record FriendChatPosted(string SenderUuid, long SenderFriendId, string ReceiverUuid, long ReceiverFriendId, ChatMessage Message);

/// <summary>
/// A friend request that reached <paramref name="ReceiverUuid"/>, or the answer to one that <paramref name="ReceiverUuid"/>
/// sent (then the sender is the one who answered); <paramref name="Message"/> is the notice shown for it.
/// </summary>
public sealed record FriendRequestReceived(string ReceiverUuid, long FriendRequestId, string SenderUuid, string SenderName, long Status, string Message);

/// <summary>
/// What happens on the offline server that pushed messages carry: the realtime front subscribes. Every event is
/// raised after the server's lock is released, on the thread of the call that caused it.
/// </summary>
public sealed class ServerEvents
{
    public event Action<long, ChatMessage>? CubeChatPosted;
    public event Action<FriendChatPosted>? FriendChatPosted;
    public event Action<FriendRequestReceived>? FriendRequestReceived;

    /// <summary>A user logged in; the argument is the user id.</summary>
    public event Action<string>? UserLoggedIn;

    public event Action<GetSystemMessage200Response.MessagesArrayElement>? SystemMessagePublished;

    internal Action RaiseCubeChat(long cubeId, ChatMessage message) => () => CubeChatPosted?.Invoke(cubeId, message);
    internal Action RaiseFriendChat(FriendChatPosted posted) => () => FriendChatPosted?.Invoke(posted);
    internal Action RaiseFriendRequest(FriendRequestReceived received) => () => FriendRequestReceived?.Invoke(received);
    internal Action RaiseLogin(string uuid) => () => UserLoggedIn?.Invoke(uuid);
    internal Action RaiseSystemMessage(GetSystemMessage200Response.MessagesArrayElement message) => () => SystemMessagePublished?.Invoke(message);
}
