/*
 * Describes reading, posting, deleting and marking chat messages, keyed by a cube_id or a
 * friend_id. Messages have string ids within a conversation, while the conversations themselves
 * have numeric ones.
 */
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Interface;

public interface IChatApi
{
    /// <summary>
    /// A null message_id means the caller names no message to page from; limit has no default and
    /// must be given.
    /// </summary>
    Task<ApiResult<GetChatCubeCubeId200Response>> GetChatCubeCubeId(long cube_id, long limit, string? message_id, CancellationToken cancellationToken);
    Task<ApiResult<ChatMessage>> PostChatCubeCubeId(long cube_id, int message_type, string message, CancellationToken cancellationToken);
    Task<ApiResult<ChatMessage>> GetChatCubeCubeIdMessageId(long cube_id, string message_id, CancellationToken cancellationToken);
    Task<ApiResult<GetChatFriendFriendId200Response>> GetChatFriendFriendId(long friend_id, long limit, string? message_id, CancellationToken cancellationToken);
    Task<ApiResult<ChatMessage>> PostChatFriendFriendId(long friend_id, int message_type, string message, CancellationToken cancellationToken);
    Task<ApiResult<ChatMessage>> GetChatFriendFriendIdMessageId(long friend_id, string message_id, CancellationToken cancellationToken);
    /// <summary>
    /// Deleting and marking as read exist for friend chats only, and both report just the outcome.
    /// </summary>
    Task<ApiResult> DeleteChatFriendFriendIdMessageId(long friend_id, string message_id, CancellationToken cancellationToken);
    Task<ApiResult> PutChatFriendFriendIdMessageIdRead(long friend_id, string message_id, CancellationToken cancellationToken);
    /// <summary>
    /// Takes many friends in one call, unlike the methods above.
    /// </summary>
    Task<ApiResult<PostChatFriendLatest200Response>> PostChatFriendLatest(long[] friend_ids, CancellationToken cancellationToken);
    Task<ApiResult<PostChatFriendUnread200Response>> PostChatFriendUnread(long[] friend_ids, CancellationToken cancellationToken);
}
