/*
 * Keeps cube and private messages in ChatRepository and serves them to the user whom
 * VirtualServer.Authorized finds for the access token. Access is settled first, through MayEnter
 * for a cube and through the caller's friend list for a private chat. A post fills a record with
 * Store, adds it to the chat, reports the change and raises an event; Wire turns records into the
 * reply type. Pages, read marks and unread counts lean on two things: lists kept in the order of
 * posting, and message ids whose text order follows that same order.
 */
using Veluna.Infrastructure.Api.Stub.Server.Repository;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub.Server.Server;

/// <summary>
/// Cube chat and private chat. A cube's chat is open to the users who may enter the cube; a private chat is
/// addressed by the friendship id in the caller's own friend list, so nobody reaches a chat of others.
/// </summary>
public sealed class ChatServer
{
    public const int TextMessage = 1;
    public const int StampMessage = 2;
    /// <summary>
    /// A larger limit is cut down to this many messages, whereas a list of more friend ids than
    /// MaxBatch is refused; repeated ids count towards that.
    /// </summary>
    private const int MaxHistory = 100;
    private const int MaxBatch = 200;

    private readonly VirtualServer _server;
    private readonly ChatRepository _repository;

    internal ChatServer(VirtualServer server, ChatRepository repository)
    {
        _server = server;
        _repository = repository;
    }

    /// <summary>At most <paramref name="limit"/> messages in id order: the latest ones, or with an id those before it.</summary>
    public Task<ApiResult<GetChatCubeCubeId200Response>> GetChatCubeCubeId(long cube_id, long limit, string? message_id, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            if (!MayEnter(user, cube_id)) return Reply.Refuse<GetChatCubeCubeId200Response>(header, Reply.Forbidden);
            var code = Page(_repository.FindCubeChat(cube_id)?.Messages ?? [], limit, message_id, out var page);
            return code == ResponseCodeTypes.Success
                ? Reply.Ok(header, new GetChatCubeCubeId200Response { messages = page })
                : Reply.Refuse<GetChatCubeCubeId200Response>(header, code);
        });

    public Task<ApiResult<ChatMessage>> PostChatCubeCubeId(long cube_id, int message_type, string message, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            if (!MayEnter(user, cube_id)) return Reply.Refuse<ChatMessage>(header, Reply.Forbidden);
            if (!IsValid(message_type, message)) return Reply.Refuse<ChatMessage>(header, ResponseCodeTypes.BadRequest);
            var stored = Store(new CubeChatMessage(), user, message_type, message);
            _repository.CubeChatOf(cube_id).Messages.Add(stored);
            _server.Changed(_repository);
            var wire = Wire(stored);
            // The event gets a message object of its own, so a handler that changes it does not
            // change the reply.
            _server.Raise(_server.Events.RaiseCubeChat(cube_id, Wire(stored)));
            return Reply.Ok(header, wire);
        });

    public Task<ApiResult<ChatMessage>> GetChatCubeCubeIdMessageId(long cube_id, string message_id, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            if (!MayEnter(user, cube_id)) return Reply.Refuse<ChatMessage>(header, Reply.Forbidden);
            var found = _repository.FindCubeChat(cube_id)?.Messages.Find(m => m.UUID == message_id);
            return found is null ? Reply.Refuse<ChatMessage>(header, ResponseCodeTypes.NotFound) : Reply.Ok(header, Wire(found));
        });

    public Task<ApiResult<GetChatFriendFriendId200Response>> GetChatFriendFriendId(long friend_id, long limit, string? message_id, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            // A friend with nothing sent yet gives an empty page; an id outside the caller's
            // friend list is NotFound.
            if (ChatWith(user, friend_id) is not { } chat) return Reply.Refuse<GetChatFriendFriendId200Response>(header, ResponseCodeTypes.NotFound);
            var code = Page(chat.Messages, limit, message_id, out var page);
            return code == ResponseCodeTypes.Success
                ? Reply.Ok(header, new GetChatFriendFriendId200Response { messages = page })
                : Reply.Refuse<GetChatFriendFriendId200Response>(header, code);
        });

    /// <summary>Sends to a friend; a friend who blocks the caller does not take it (403).</summary>
    public Task<ApiResult<ChatMessage>> PostChatFriendFriendId(long friend_id, int message_type, string message, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            // The friendship id is read against the caller's list only, so the matching entry in
            // the other user's list is looked up by UUID further down.
            var friend = user.FindFriend(friend_id);
            var other = friend is null ? null : _server.UserRepository.FindByUuid(friend.UUID);
            if (friend is null || other is null) return Reply.Refuse<ChatMessage>(header, ResponseCodeTypes.NotFound);
            if (other.IsBlocking(user.UUID)) return Reply.Refuse<ChatMessage>(header, Reply.Forbidden);
            if (!IsValid(message_type, message)) return Reply.Refuse<ChatMessage>(header, ResponseCodeTypes.BadRequest);
            // ChatWith would not do here: the empty chat it makes up is not in the repository, so
            // a message added to it would be lost.
            var chat = _repository.PrivateChatOf(user.UUID, other.UUID);
            var stored = Store(new PrivateChatMessage(), user, message_type, message);
            chat.Messages.Add(stored);
            // Sending counts as having read: after two messages from the friend and an answer, the
            // mark is on the answer and the caller has 0 unread.
            chat.SetReadMark(user.UUID, stored.UUID);
            _server.Changed(_repository);
            var back = other.FindFriendByUuid(user.UUID);
            // Each side's friend entry gets its own summary of the message. The other user may
            // have no entry for the caller; then only the caller's side is updated and the event
            // carries the id 0.
            foreach (var side in new[] { friend, back })
            {
                if (side is null) continue;
                // Id is the number of messages after the add, so 1 for the first, and it passes
                // the test for an Id above 0 in PostChatFriendLatest.
                side.LatestChatMessage = new LatestChatMessage
                {
                    Id = chat.Messages.Count,
                    SenderUUID = user.UUID,
                    Message = stored.Message,
                    Type = stored.Type,
                    CreatedAt = stored.CreatedAt,
                };
            }
            _server.Changed(_server.UserRepository);
            _server.Raise(_server.Events.RaiseFriendChat(new FriendChatPosted(user.UUID, friend.Id, other.UUID, back?.Id ?? 0, Wire(stored))));
            return Reply.Ok(header, Wire(stored));
        });

    public Task<ApiResult<ChatMessage>> GetChatFriendFriendIdMessageId(long friend_id, string message_id, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            var found = ChatWith(user, friend_id)?.Messages.Find(m => m.UUID == message_id);
            return found is null ? Reply.Refuse<ChatMessage>(header, ResponseCodeTypes.NotFound) : Reply.Ok(header, Wire(found));
        });

    /// <summary>Deletes one of the caller's own messages; another's message is 403.</summary>
    public Task<ApiResult> DeleteChatFriendFriendIdMessageId(long friend_id, string message_id, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            var chat = ChatWith(user, friend_id);
            var found = chat?.Messages.Find(m => m.UUID == message_id);
            if (chat is null || found is null) return Reply.Refuse(header, ResponseCodeTypes.NotFound);
            if (found.SenderUUID != user.UUID) return Reply.Refuse(header, Reply.Forbidden);
            chat.Messages.Remove(found);
            _server.Changed(_repository);
            return Reply.Ok(header);
        });

    /// <summary>Marks the chat read up to the message for the caller; an earlier message leaves the mark where it is.</summary>
    public Task<ApiResult> PutChatFriendFriendIdMessageIdRead(long friend_id, string message_id, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            var chat = ChatWith(user, friend_id);
            // The id has to belong to a message in this chat, so the mark cannot jump ahead to a
            // made-up id and hide messages still to come.
            if (chat is null || !chat.Messages.Exists(m => m.UUID == message_id)) return Reply.Refuse(header, ResponseCodeTypes.NotFound);
            // Compares ids, not positions in the list, so the mark stays usable after the message
            // it points to has been deleted.
            if (string.CompareOrdinal(message_id, chat.ReadMarkOf(user.UUID)) > 0)
            {
                chat.SetReadMark(user.UUID, message_id);
                _server.Changed(_repository);
            }
            return Reply.Ok(header);
        });

    /// <summary>The latest message with each of the given friends that has one; ids not in the caller's list are left out.</summary>
    public Task<ApiResult<PostChatFriendLatest200Response>> PostChatFriendLatest(long[] friend_ids, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            if (friend_ids is null || friend_ids.Length > MaxBatch) return Reply.Refuse<PostChatFriendLatest200Response>(header, ResponseCodeTypes.BadRequest);
            var messages = new List<PostChatFriendLatest200Response.MessagesArrayElement>();
            foreach (var (id, friend) in FriendsOf(user, friend_ids))
            {
                // A stored message wins over the summary in the friend entry; the summary is used
                // only where no message is found and its Id is above 0.
                var last = _repository.FindPrivateChat(user.UUID, friend.UUID)?.Messages.LastOrDefault();
                if (last is not null)
                {
                    messages.Add(new PostChatFriendLatest200Response.MessagesArrayElement
                    {
                        friend_id = id,
                        message_id = last.UUID,
                        uuid = last.SenderUUID,
                        name = last.Name,
                        message_type = last.Type,
                        message = last.Message,
                        created_at = last.CreatedAt,
                        updated_at = last.UpdatedAt,
                    });
                }
                else if (friend.LatestChatMessage is { Id: > 0 } seeded)
                {
                    // Generated users come with a latest message and no chat behind it.
                    messages.Add(new PostChatFriendLatest200Response.MessagesArrayElement
                    {
                        friend_id = id,
                        message_id = SeededMessageId(seeded),
                        uuid = seeded.SenderUUID,
                        name = seeded.SenderUUID == friend.UUID ? friend.Name : user.Registration.Name,
                        message_type = seeded.Type,
                        message = seeded.Message,
                        created_at = seeded.CreatedAt,
                        updated_at = seeded.CreatedAt,
                    });
                }
            }
            return Reply.Ok(header, new PostChatFriendLatest200Response { messages = [.. messages] });
        });

    /// <summary>How many messages from each given friend the caller has not read.</summary>
    public Task<ApiResult<PostChatFriendUnread200Response>> PostChatFriendUnread(long[] friend_ids, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            if (friend_ids is null || friend_ids.Length > MaxBatch) return Reply.Refuse<PostChatFriendUnread200Response>(header, ResponseCodeTypes.BadRequest);
            var counts = new List<PostChatFriendUnread200Response.CountsArrayElement>();
            foreach (var (id, friend) in FriendsOf(user, friend_ids))
            {
                // A friend without a chat counts as 0 and stays in the answer, unlike in
                // PostChatFriendLatest, where a friend with nothing to show is left out.
                var chat = _repository.FindPrivateChat(user.UUID, friend.UUID) ?? new PrivateChat();
                string mark = chat.ReadMarkOf(user.UUID);
                // The caller's own messages never count. With ids a, b and c from the friend and
                // the mark on a, the result is 2.
                int unread = chat.Messages.Count(m => m.SenderUUID != user.UUID && string.CompareOrdinal(m.UUID, mark) > 0);
                counts.Add(new PostChatFriendUnread200Response.CountsArrayElement { friend_id = id, count = unread });
            }
            return Reply.Ok(header, new PostChatFriendUnread200Response { counts = [.. counts] });
        });

    /// <summary>The asked ids that are friendships of the caller, in the order asked, with their friend.</summary>
    private static IEnumerable<(long Id, FriendEntity Friend)> FriendsOf(UserEntity user, long[] friendIds)
    {
        // An id asked twice is answered twice, and an unknown one is skipped without an error.
        foreach (long id in friendIds)
            if (user.FindFriend(id) is { } friend) yield return (id, friend);
    }

    private static bool MayEnter(UserEntity user, long cubeId) => user.Cubes.Exists(c => c.Id == cubeId);

    /// <summary>
    /// The type must be 1 or 2 and the text must hold at least one character: a single space
    /// passes, while type 3 or a null text does not.
    /// </summary>
    private static bool IsValid(int type, string? message) => type is TextMessage or StampMessage && !string.IsNullOrEmpty(message);

    /// <summary>The chat with the caller's friend of that friendship id (empty when nothing was sent yet); null for no such friend.</summary>
    private PrivateChat? ChatWith(UserEntity user, long friendId) =>
        user.FindFriend(friendId) is { } friend
            ? _repository.FindPrivateChat(user.UUID, friend.UUID) ?? new PrivateChat { UserA = user.UUID, UserB = friend.UUID }
            : null;

    /// <summary>
    /// Fills in a new record but does not add it to a chat; the caller does that and reports the
    /// change. One reading of the clock serves the id and both times, so they agree. The name is
    /// copied as it is now, so a later change of name leaves old messages as they were.
    /// </summary>
    private T Store<T>(T stored, UserEntity sender, int type, string message) where T : ChatMessageRecord
    {
        long now = _server.Now();
        stored.UUID = _server.NewMessageId(now);
        stored.Message = message;
        stored.Type = type;
        stored.CreatedAt = now;
        stored.UpdatedAt = now;
        stored.SenderUUID = sender.UUID;
        stored.Name = sender.Registration.Name;
        return stored;
    }

    private static ChatMessage Wire(ChatMessageRecord m) => new()
    {
        message_id = m.UUID,
        uuid = m.SenderUUID,
        name = m.Name,
        message_type = m.Type,
        message = m.Message,
        created_at = m.CreatedAt,
        updated_at = m.UpdatedAt,
    };

    /// <summary>
    /// Takes up to count messages that lie before index end, oldest first. With 250 messages and a
    /// limit of 150, end is 250 and count 100, giving indexes 150 to 249; with the id of index 30,
    /// end is 30 and indexes 0 to 29 follow. The named message is left out, so the first id of one
    /// page asks for the page before it, and the id of the very first message gives an empty page
    /// with Success.
    /// </summary>
    private static ResponseCodeTypes Page<T>(List<T> messages, long limit, string? messageId, out ChatMessage[] page) where T : ChatMessageRecord
    {
        page = [];
        if (limit <= 0) return ResponseCodeTypes.BadRequest;
        int end = messages.Count;
        if (!string.IsNullOrWhiteSpace(messageId))
        {
            end = messages.FindIndex(m => m.UUID == messageId);
            if (end < 0) return ResponseCodeTypes.NotFound;
        }
        // The smallest value is found as a long, so even a huge limit is at most 100 when it is
        // cast to int.
        int count = (int)Math.Min(Math.Min(limit, MaxHistory), end);
        page = new ChatMessage[count];
        for (int i = 0; i < count; i++)
            page[i] = Wire(messages[end - count + i]);
        return ResponseCodeTypes.Success;
    }

    /// <summary>
    /// Gives the same id for the same summary at each call, laid out as a version 7 UUID:
    /// milliseconds in the top 48 bits, then the version from 0x7000, the variant in the top bits
    /// of the second half and Id in its low bits. CreatedAt 1000 (0x3E8) with Id 5 gives the halves
    /// 0x0000_0000_03E8_7000 and 0x8000_0000_0000_0005. A negative time counts as 0.
    /// </summary>
    private static string SeededMessageId(LatestChatMessage seeded) =>
        new Domain.Core.UUIDV7(((ulong)Math.Max(0, seeded.CreatedAt) << 16) | 0x7000u, 0x8000_0000_0000_0000ul | (ulong)seeded.Id).ToString();
}
