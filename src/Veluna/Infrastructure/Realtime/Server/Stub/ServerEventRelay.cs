/*
 * Translates each offline server event into a wire message and publishes it through the message
 * server, which picks the receiving streams. The constructor attaches the handlers and Dispose
 * detaches them, so relaying lasts exactly between the two. Chat, request and notice handlers map
 * the event's own data, while a login carries only a uuid and needs a lookup of the user's friends
 * first. Nothing is queued here: a message whose addressee has no stream at that moment is not
 * kept for later.
 */
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;

namespace Veluna.Infrastructure.Realtime.Server.Stub;

/// <summary>
/// Carries what happens on the offline server onto the realtime streams: cube chat and friend chat posted over REST,
/// friend requests, logins (to the friends of the user) and published notices.
/// </summary>
public sealed class ServerEventRelay : IDisposable
{
    private readonly VirtualServer _server;
    private readonly MessageServer _messages;

    public ServerEventRelay(VirtualServer server, MessageServer messages)
    {
        _server = server;
        _messages = messages;
        var events = server.Events;
        events.CubeChatPosted += OnCubeChat;
        events.FriendChatPosted += OnFriendChat;
        events.FriendRequestReceived += OnFriendRequest;
        events.UserLoggedIn += AnnounceLogin;
        events.SystemMessagePublished += OnSystemMessage;
    }

    /// <summary>
    /// Removes the same five handlers the constructor added, so a handler added there needs its
    /// counterpart here. The server and the message server are left running, as the relay does not
    /// own them.
    /// </summary>
    public void Dispose()
    {
        var events = _server.Events;
        events.CubeChatPosted -= OnCubeChat;
        events.FriendChatPosted -= OnFriendChat;
        events.FriendRequestReceived -= OnFriendRequest;
        events.UserLoggedIn -= AnnounceLogin;
        events.SystemMessagePublished -= OnSystemMessage;
    }

    /// <summary>
    /// Missing texts become empty strings, so the wire message carries no null; numbers and times
    /// are copied unchanged.
    /// </summary>
    public static ChatMessageEntity Wire(ChatMessage message) => new()
    {
        MessageId = message.message_id ?? "",
        Uuid = message.uuid ?? "",
        Name = message.name ?? "",
        MessageType = message.message_type,
        Message = message.message ?? "",
        CreatedAt = message.created_at,
        UpdatedAt = message.updated_at,
    };

    private void OnCubeChat(long cubeId, ChatMessage message) =>
        _messages.PublishCubeChat(new CubeChatEntity { CubeId = cubeId, ChatMessage = Wire(message) });

    // The receiver's side of the friendship names the room; the sender has the message from its own post.
    private void OnFriendChat(FriendChatPosted posted) =>
        _messages.PublishFriendChat(posted.ReceiverUuid, new FriendChatEntity
        {
            FriendId = posted.ReceiverFriendId,
            SenderUuid = posted.SenderUuid,
            ReceiverUuid = posted.ReceiverUuid,
            ChatMessage = Wire(posted.Message),
        });

    /// <summary>
    /// The status is cast by its number, so both status types must keep the same numeric values.
    /// </summary>
    private void OnFriendRequest(FriendRequestReceived received) =>
        _messages.PublishFriendRequest(received.ReceiverUuid, new Grpc.Messaging.FriendRequestEntity
        {
            Status = (FriendRequestStatus)received.Status,
            Uuid = received.SenderUuid,
            Name = received.SenderName,
            Message = received.Message,
        });

    /// <summary>Tells every friend of the user with a personal stream that the user has logged in.</summary>
    public void AnnounceLogin(string uuid)
    {
        // Ids and name are collected inside the read and published after it, so subscribers do not
        // run within the read. An unknown uuid gives an empty list and nothing is sent.
        var (name, friends) = _server.Read(s =>
        {
            var user = s.UserRepository.FindByUuid(uuid);
            if (user is null) return ("", new List<(string Uuid, long Id)>());
            var list = new List<(string Uuid, long Id)>();
            foreach (var friend in user.Friends)
            {
                // Only friends who also list this user are told, and with the id from their own
                // side: if A holds B as 7 and B holds A as 12, A's login reaches B with 12.
                if (s.UserRepository.FindByUuid(friend.UUID)?.FindFriendByUuid(uuid) is { } back) list.Add((friend.UUID, back.Id));
            }
            return (user.Registration.Name ?? "", list);
        });
        foreach (var (friendUuid, id) in friends)
        {
            _messages.PublishFriendLogin(friendUuid, new FriendLoginEntity { FriendId = id, Uuid = uuid, Name = name });
        }
    }

    /// <summary>
    /// No receiver is passed, so the notice goes to every personal stream.
    /// </summary>
    private void OnSystemMessage(GetSystemMessage200Response.MessagesArrayElement message) =>
        _messages.PublishSystemChat(new SystemChatEntity
        {
            MessageId = message.message_id,
            Title = message.title ?? "",
            Message = message.message ?? "",
            CreatedAt = message.created_at,
        });
}
