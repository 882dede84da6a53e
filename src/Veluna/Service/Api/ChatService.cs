using Veluna.AppCore;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api.Mapping;
using static Veluna.Service.Api.ServiceCall;

namespace Veluna.Service.Api;

/// <summary>
/// Chat over the REST API: histories, sending, deleting, latest message and unread count per friend. Keeps no
/// data; its callers put what it returns into the databases. The list operations answer (failed, rows): the flag
/// means failure. Main thread.
/// </summary>
public static class ChatService
{

    private static IChatApi Client => ApiServer.Instance.ChatApi;

    public static Task<(bool Failed, CubeChatMessageEntity[]? Messages)> GetCubeChat(long cubeId, long limit, string? messageId,
        CancellationToken cancellationToken) =>
        List<GetChatCubeCubeId200Response, ChatMessage, CubeChatMessageEntity>(c => Client.GetChatCubeCubeId(cubeId, limit, messageId, c),
            static r => r.messages, ChatMapping.TryCreate,
            cancellationToken);

    public static Task<(bool Failed, FriendChatMessageEntity[]? Messages)> GetFriendChat(long friendId, long limit, string? messageId,
        CancellationToken cancellationToken) =>
        List<GetChatFriendFriendId200Response, ChatMessage, FriendChatMessageEntity>(c => Client.GetChatFriendFriendId(friendId, limit, messageId, c),
            static r => r.messages, ChatMapping.TryCreate,
            cancellationToken);

    /// <summary>True on HTTP 200 to 299; the stored message the server answers with is not read.</summary>
    public static async Task<bool> SendCubeChat(long cubeId, int messageType, string message, CancellationToken cancellationToken) =>
        (await Result(c => Client.PostChatCubeCubeId(cubeId, messageType, message, c), Any, cancellationToken)).IsSuccess;

    public static async Task<bool> SendFriendChat(long friendId, int messageType, string message, CancellationToken cancellationToken) =>
        (await Result(c => Client.PostChatFriendFriendId(friendId, messageType, message, c), Any, cancellationToken)).IsSuccess;

    /// <summary>
    /// As <see cref="SendFriendChat"/>, with the message as the server stored it: the sender's own copy, since the
    /// server hands friend messages on to the receiver only. Null when the answer's message does not parse.
    /// </summary>
    public static async Task<(bool Sent, FriendChatMessageEntity? Message)> PostFriendChat(long friendId, int messageType, string message,
        CancellationToken cancellationToken)
    {
        var result = await Result(c => Client.PostChatFriendFriendId(friendId, messageType, message, c), Any, cancellationToken);
        if (!result.IsSuccess) return (false, null);
        return (true, result.Response is { } stored && ChatMapping.TryCreate(stored, out FriendChatMessageEntity entity) ? entity : null);
    }

    public static async Task<bool> DeleteFriendChat(long friendId, string messageId, CancellationToken cancellationToken) =>
        (await Plain(c => Client.DeleteChatFriendFriendIdMessageId(friendId, messageId, c), cancellationToken)).IsSuccess;

    public static Task<(bool Failed, LatestChatMessageEntity[]? Messages)> GetLatestChatMessages(long[] friendIds,
        CancellationToken cancellationToken) =>
        List<PostChatFriendLatest200Response, PostChatFriendLatest200Response.MessagesArrayElement, LatestChatMessageEntity>(
            c => Client.PostChatFriendLatest(friendIds, c), static r => r.messages, ChatMapping.TryCreate, cancellationToken);

    public static Task<(bool Failed, FriendUnreadEntity[]? Counts)> GetUnreadCounts(long[] friendIds, CancellationToken cancellationToken) =>
        List(c => Client.PostChatFriendUnread(friendIds, c), static r => r.counts,
            static (PostChatFriendUnread200Response.CountsArrayElement e, out FriendUnreadEntity row) =>
            {
                row = ChatMapping.Create(e);
                return true;
            },
            cancellationToken);

    /// <summary>
    /// One row per record, in the answer's order; an answer without the list gives no rows, one with a missing
    /// element is a failure, and a row whose ids do not parse is left out.
    /// </summary>
    private static async Task<(bool Failed, TRow[]? Rows)> List<TRecord, TElement, TRow>(
        Func<CancellationToken, Task<ApiResult<TRecord>>> endpoint, Func<TRecord, TElement[]?> listOf, RowFactory<TElement, TRow> factory,
        CancellationToken cancellationToken)
        where TRecord : class
        where TElement : class
    {
        if (await Record(endpoint, r => CompleteIfPresent(listOf(r)), cancellationToken) is not { } record)
        {
            return (true, null);
        }
        return (false, EntityRows.Collect(listOf(record), factory).ToArray());
    }
}
