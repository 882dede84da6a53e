/*
 * Builds chat requests for two kinds of conversation, cubes and friends, and sends them through
 * ApiCall on one loader. Paths come from IdPath when only the numeric id is needed and from
 * MessagePath when one message is addressed. History adds a query string for the two paged reads,
 * while the batch calls put their friend ids in a JSON body. The loader is the only state, so
 * calls don't depend on one another.
 */
using System.Globalization;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api;

/// <summary>Chat history, posting and bookkeeping on the chat server.</summary>
public sealed class ChatApi : IChatApi
{
    private readonly ApiLoader _loader;

    public ChatApi(ApiLoader loader) => _loader = loader;

    /// <summary>
    /// Shares History with the friend version; only the path prefix and the response type differ.
    /// </summary>
    public Task<ApiResult<GetChatCubeCubeId200Response>> GetChatCubeCubeId(long cube_id, long limit, string? message_id, CancellationToken cancellationToken) =>
        History<GetChatCubeCubeId200Response>(ApiConstants.GetChatCubeCubeIdEndPoint, cube_id, limit, message_id);

    public Task<ApiResult<ChatMessage>> PostChatCubeCubeId(long cube_id, int message_type, string message, CancellationToken cancellationToken) =>
        ApiCall.Typed<ChatMessage>(_loader, IdPath(ApiConstants.PostChatCubeCubeIdEndPoint, cube_id), ApiLoader.Post, HeaderSet.CommonBearerJson,
            ApiUtility.ToJson(new PostChatCubeCubeIdRequest { message_type = message_type, message = message }));

    public Task<ApiResult<ChatMessage>> GetChatCubeCubeIdMessageId(long cube_id, string message_id, CancellationToken cancellationToken) =>
        ApiCall.Typed<ChatMessage>(_loader, MessagePath(ApiConstants.GetChatCubeCubeIdMessageIdEndPoint, cube_id, message_id), ApiLoader.Get, HeaderSet.CommonBearerJson);

    public Task<ApiResult<GetChatFriendFriendId200Response>> GetChatFriendFriendId(long friend_id, long limit, string? message_id, CancellationToken cancellationToken) =>
        History<GetChatFriendFriendId200Response>(ApiConstants.GetChatFriendFriendIdEndPoint, friend_id, limit, message_id);

    /// <summary>
    /// The header set here is CommonJsonBearer, not the CommonBearerJson of the cube post, so a
    /// shared helper would have to take the set as a parameter.
    /// </summary>
    public Task<ApiResult<ChatMessage>> PostChatFriendFriendId(long friend_id, int message_type, string message, CancellationToken cancellationToken) =>
        ApiCall.Typed<ChatMessage>(_loader, IdPath(ApiConstants.PostChatFriendFriendIdEndPoint, friend_id), ApiLoader.Post, HeaderSet.CommonJsonBearer,
            ApiUtility.ToJson(new PostChatFriendFriendIdRequest { message_type = message_type, message = message }));

    public Task<ApiResult<ChatMessage>> GetChatFriendFriendIdMessageId(long friend_id, string message_id, CancellationToken cancellationToken) =>
        ApiCall.Typed<ChatMessage>(_loader, MessagePath(ApiConstants.GetChatFriendFriendIdMessageIdEndPoint, friend_id, message_id), ApiLoader.Get, HeaderSet.CommonBearerJson);

    /// <summary>
    /// Has no body to send and no record to read, hence Plain and the header set without Json.
    /// </summary>
    public Task<ApiResult> DeleteChatFriendFriendIdMessageId(long friend_id, string message_id, CancellationToken cancellationToken) =>
        ApiCall.Plain(_loader, MessagePath(ApiConstants.DeleteChatFriendFriendIdMessageIdEndPoint, friend_id, message_id), ApiLoader.Delete, HeaderSet.CommonBearer);

    /// <summary>
    /// The ids sit in the middle of this path, so its constant is split in two: EndPoint1, then the
    /// friend id, a slash and the message id, then EndPoint2.
    /// </summary>
    public Task<ApiResult> PutChatFriendFriendIdMessageIdRead(long friend_id, string message_id, CancellationToken cancellationToken) =>
        ApiCall.Plain(_loader,
            string.Concat(MessagePath(ApiConstants.PutChatFriendFriendIdMessageIdReadEndPoint1, friend_id, message_id), ApiConstants.PutChatFriendFriendIdMessageIdReadEndPoint2),
            ApiLoader.Put, HeaderSet.CommonBearer);

    /// <summary>
    /// A POST that reads: the friend ids go in the body, so the path stays the same however many
    /// there are.
    /// </summary>
    public Task<ApiResult<PostChatFriendLatest200Response>> PostChatFriendLatest(long[] friend_ids, CancellationToken cancellationToken) =>
        ApiCall.Typed<PostChatFriendLatest200Response>(_loader, ApiConstants.PostChatFriendLatestEndPoint, ApiLoader.Post, HeaderSet.CommonBearerJson,
            ApiUtility.ToJson(new PostChatFriendLatestRequest { friend_ids = friend_ids }));

    public Task<ApiResult<PostChatFriendUnread200Response>> PostChatFriendUnread(long[] friend_ids, CancellationToken cancellationToken) =>
        ApiCall.Typed<PostChatFriendUnread200Response>(_loader, ApiConstants.PostChatFriendUnreadEndPoint, ApiLoader.Post, HeaderSet.CommonBearerJson,
            ApiUtility.ToJson(new PostChatFriendUnreadRequest { friend_ids = friend_ids }));

    /// <summary>
    /// Awaits the call and doesn't just return its task, so query is disposed only once the request
    /// has finished. A null message_id is passed to Add as null, not as an empty string.
    /// </summary>
    private async Task<ApiResult<T>> History<T>(string prefix, long id, long limit, string? message_id)
    {
        using var query = ApiQuery.Create()
            .Add(ApiConstants.QueryNameLimit, limit.ToString(CultureInfo.InvariantCulture))
            .Add(ApiConstants.QueryNameMessageId, message_id);
        return await ApiCall.Typed<T>(_loader, query.AppendTo(IdPath(prefix, id)), ApiLoader.Get, HeaderSet.CommonBearer);
    }

    /// <summary>
    /// Adds no separator, so any slash before the id must already end the prefix. The invariant
    /// culture keeps the digits and sign the same on every machine.
    /// </summary>
    private static string IdPath(string prefix, long id) => string.Concat(prefix, id.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// For id 42 the result is the prefix, "42", "/" and the escaped message_id. Only message_id
    /// needs escaping, because it is free text while the id is a number.
    /// </summary>
    private static string MessagePath(string prefix, long id, string message_id) =>
        string.Concat(prefix, id.ToString(CultureInfo.InvariantCulture), "/", ApiQuery.EscapePathSegment(message_id));
}
