using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api.Mapping;
using static Veluna.Service.Api.ServiceCall;

namespace Veluna.Service.Api;

// Friends, friend requests, blocks and notifications. Only GetFriends writes the user database.
public static partial class UserService
{
    /// <summary>
    /// Rebuilds the friend and friend-request tables from the server's friendship lists; true when both were
    /// rebuilt. An answer without either list, or with a missing element, changes nothing. The tables are keyed by
    /// the friendship id, the same id the user answer calls friend_id and the chat uses as the friend's room; the
    /// save file is written by the next user update.
    /// </summary>
    public static async Task<bool> GetFriends(CancellationToken cancellationToken)
    {
        if (await Record(c => Client.GetUserFriendship(c), static r => Complete(r.friends) && Complete(r.friend_requests),
                cancellationToken) is not { } friendship)
        {
            return false;
        }
        GetUserDatabase().ApplyFriendship(friendship);
        return true;
    }

    /// <summary>The answer itself, headers recorded; the caller judges it. Nothing is stored.</summary>
    public static Task<ApiResult<PostUserFriendshipRequest200Response>> SendFriendRequest(string uuid, CancellationToken cancellationToken) =>
        Result(c => Client.PostUserFriendshipRequest(uuid, c), Any, cancellationToken);

    /// <summary>Accepts (true) or declines a friend request; the answer itself, nothing stored.</summary>
    public static Task<ApiResult<PutUserFriendshipResponse200Response>> ResponseFriendRequest(long friendRequestId, bool response,
        CancellationToken cancellationToken) =>
        Result(c => Client.PutUserFriendshipResponse(friendRequestId, response, c), Any, cancellationToken);

    public static Task<GetUserBlock200Response?> GetBlock(CancellationToken cancellationToken) =>
        Record(c => Client.GetUserBlock(c), static r => Complete(r.blocks), cancellationToken);

    public static Task<PostUserBlock201Response?> SendBlock(string uuid, CancellationToken cancellationToken) =>
        Record(c => Client.PostUserBlock(uuid, c), Any, cancellationToken);

    public static async Task<bool> PardonBlock(long id, CancellationToken cancellationToken) =>
        (await Plain(c => Client.DeleteUserBlockId(id, c), cancellationToken)).IsSuccess;

    public static Task<GetUserNotification200Response?> GetNotification(long limit, string notificationId, CancellationToken cancellationToken) =>
        Record(c => Client.GetUserNotification(limit, notificationId, c), static r => Complete(r.notifications), cancellationToken);
}
