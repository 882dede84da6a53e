using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>Offline place-holder of <see cref="IChatApi"/>: every call answers that no server is there.</summary>
public sealed class ChatApiStub : IChatApi
{
    public Task<ApiResult<GetChatCubeCubeId200Response>> GetChatCubeCubeId(long cube_id, long limit, string? message_id, CancellationToken cancellationToken) => StubResult.Offline<GetChatCubeCubeId200Response>();
    public Task<ApiResult<ChatMessage>> PostChatCubeCubeId(long cube_id, int message_type, string message, CancellationToken cancellationToken) => StubResult.Offline<ChatMessage>();
    public Task<ApiResult<ChatMessage>> GetChatCubeCubeIdMessageId(long cube_id, string message_id, CancellationToken cancellationToken) => StubResult.Offline<ChatMessage>();
    public Task<ApiResult<GetChatFriendFriendId200Response>> GetChatFriendFriendId(long friend_id, long limit, string? message_id, CancellationToken cancellationToken) => StubResult.Offline<GetChatFriendFriendId200Response>();
    public Task<ApiResult<ChatMessage>> PostChatFriendFriendId(long friend_id, int message_type, string message, CancellationToken cancellationToken) => StubResult.Offline<ChatMessage>();
    public Task<ApiResult<ChatMessage>> GetChatFriendFriendIdMessageId(long friend_id, string message_id, CancellationToken cancellationToken) => StubResult.Offline<ChatMessage>();
    public Task<ApiResult> DeleteChatFriendFriendIdMessageId(long friend_id, string message_id, CancellationToken cancellationToken) => StubResult.Offline();
    public Task<ApiResult> PutChatFriendFriendIdMessageIdRead(long friend_id, string message_id, CancellationToken cancellationToken) => StubResult.Offline();
    public Task<ApiResult<PostChatFriendLatest200Response>> PostChatFriendLatest(long[] friend_ids, CancellationToken cancellationToken) => StubResult.Offline<PostChatFriendLatest200Response>();
    public Task<ApiResult<PostChatFriendUnread200Response>> PostChatFriendUnread(long[] friend_ids, CancellationToken cancellationToken) => StubResult.Offline<PostChatFriendUnread200Response>();
}
