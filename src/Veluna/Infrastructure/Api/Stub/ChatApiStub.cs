/*
 * Answers the chat API in process by handing each call to the ChatServer of the VirtualServer that
 * the StubFront base supplies. The methods add one thing to the caller's arguments: the
 * AccessToken taken from the base, passed just before the cancellation token, by which the server
 * knows who is asking. The token is read when a call starts, so a later change affects later calls
 * only. The returned task is the server's own, neither awaited nor altered, so results and
 * failures reach the caller as the server made them.
 */
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>In-process <see cref="IChatApi"/>: the offline server's chat, for the holder of the session's token.</summary>
public sealed class ChatApiStub : StubFront, IChatApi
{
    /// <summary>
    /// Passes null on, leaving it to StubFront to settle which server is used.
    /// </summary>
    public ChatApiStub() : this(null)
    {
    }

    internal ChatApiStub(VirtualServer? server) : base(server)
    {
    }

    public Task<ApiResult<GetChatCubeCubeId200Response>> GetChatCubeCubeId(long cube_id, long limit, string? message_id, CancellationToken cancellationToken) =>
        Server.ChatServer.GetChatCubeCubeId(cube_id, limit, message_id, AccessToken, cancellationToken);

    public Task<ApiResult<ChatMessage>> PostChatCubeCubeId(long cube_id, int message_type, string message, CancellationToken cancellationToken) =>
        Server.ChatServer.PostChatCubeCubeId(cube_id, message_type, message, AccessToken, cancellationToken);

    public Task<ApiResult<ChatMessage>> GetChatCubeCubeIdMessageId(long cube_id, string message_id, CancellationToken cancellationToken) =>
        Server.ChatServer.GetChatCubeCubeIdMessageId(cube_id, message_id, AccessToken, cancellationToken);

    /// <summary>
    /// friend_id is the caller's own friendship number (FriendEntity.Id), not a user's UUID. The
    /// number 3 can mean different people for different users, so it has a meaning only together
    /// with the access token.
    /// </summary>
    public Task<ApiResult<GetChatFriendFriendId200Response>> GetChatFriendFriendId(long friend_id, long limit, string? message_id, CancellationToken cancellationToken) =>
        Server.ChatServer.GetChatFriendFriendId(friend_id, limit, message_id, AccessToken, cancellationToken);

    public Task<ApiResult<ChatMessage>> PostChatFriendFriendId(long friend_id, int message_type, string message, CancellationToken cancellationToken) =>
        Server.ChatServer.PostChatFriendFriendId(friend_id, message_type, message, AccessToken, cancellationToken);

    public Task<ApiResult<ChatMessage>> GetChatFriendFriendIdMessageId(long friend_id, string message_id, CancellationToken cancellationToken) =>
        Server.ChatServer.GetChatFriendFriendIdMessageId(friend_id, message_id, AccessToken, cancellationToken);

    public Task<ApiResult> DeleteChatFriendFriendIdMessageId(long friend_id, string message_id, CancellationToken cancellationToken) =>
        Server.ChatServer.DeleteChatFriendFriendIdMessageId(friend_id, message_id, AccessToken, cancellationToken);

    public Task<ApiResult> PutChatFriendFriendIdMessageIdRead(long friend_id, string message_id, CancellationToken cancellationToken) =>
        Server.ChatServer.PutChatFriendFriendIdMessageIdRead(friend_id, message_id, AccessToken, cancellationToken);

    /// <summary>
    /// friend_ids are friendship numbers of the token's holder, as in the single-friend calls.
    /// </summary>
    public Task<ApiResult<PostChatFriendLatest200Response>> PostChatFriendLatest(long[] friend_ids, CancellationToken cancellationToken) =>
        Server.ChatServer.PostChatFriendLatest(friend_ids, AccessToken, cancellationToken);

    public Task<ApiResult<PostChatFriendUnread200Response>> PostChatFriendUnread(long[] friend_ids, CancellationToken cancellationToken) =>
        Server.ChatServer.PostChatFriendUnread(friend_ids, AccessToken, cancellationToken);
}
