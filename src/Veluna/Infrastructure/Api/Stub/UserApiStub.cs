/*
 * Answers the account calls inside the process by handing each one to the UserServer of the
 * virtual server. The base class supplies the server and the current access token, which goes in
 * just before the cancellation token. No account state is held here, so clients that share a
 * server see the same users, and results pass through unchanged. Argument checks are left to the
 * server as well.
 */
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>In-process <see cref="IUserApi"/>: the signed-in user's account on the offline server.</summary>
public sealed class UserApiStub : StubFront, IUserApi
{
    public UserApiStub() : this(null)
    {
    }

    /// <summary>
    /// Binds the client to one server instance, which keeps its calls off the process-wide one;
    /// null falls back to that one.
    /// </summary>
    internal UserApiStub(VirtualServer? server) : base(server)
    {
    }

    /// <summary>
    /// The method is not async: the token is read before the task is returned, so a token change
    /// during the call does not alter the one already passed.
    /// </summary>
    public Task<ApiResult<GetUser200Response>> GetUser(CancellationToken cancellationToken) =>
        Server.UserServer.GetUser(AccessToken, cancellationToken);

    public Task<ApiResult<GetUserHistory200Response>> GetUserHistory(long? timestamp, CancellationToken cancellationToken) =>
        Server.UserServer.GetUserHistory(timestamp, AccessToken, cancellationToken);

    public Task<ApiResult<GetUserAvatar200Response>> GetUserAvatar(CancellationToken cancellationToken) =>
        Server.UserServer.GetUserAvatar(AccessToken, cancellationToken);

    public Task<ApiResult<PutUserAvatar200Response>> PutUserAvatar(long avatar_id, CancellationToken cancellationToken) =>
        Server.UserServer.PutUserAvatar(avatar_id, AccessToken, cancellationToken);

    public Task<ApiResult<GetUserCube200Response>> GetUserCube(CancellationToken cancellationToken) =>
        Server.UserServer.GetUserCube(AccessToken, cancellationToken);

    public Task<ApiResult<GetUserFriendship200Response>> GetUserFriendship(CancellationToken cancellationToken) =>
        Server.UserServer.GetUserFriendship(AccessToken, cancellationToken);

    public Task<ApiResult<PostUserFriendshipRequest200Response>> PostUserFriendshipRequest(string uuid, CancellationToken cancellationToken) =>
        Server.UserServer.PostUserFriendshipRequest(uuid, AccessToken, cancellationToken);

    /// <summary>
    /// The same method carries both answers to a request; only the bool tells them apart.
    /// </summary>
    public Task<ApiResult<PutUserFriendshipResponse200Response>> PutUserFriendshipResponse(long friend_request_id, bool response, CancellationToken cancellationToken) =>
        Server.UserServer.PutUserFriendshipResponse(friend_request_id, response, AccessToken, cancellationToken);

    public Task<ApiResult<GetUserFlag200Response>> GetUserFlag(CancellationToken cancellationToken) =>
        Server.UserServer.GetUserFlag(AccessToken, cancellationToken);

    /// <summary>
    /// Five bools in a row are passed by position, so two swapped flags would still compile and
    /// store the wrong setting. Keep this order equal to that of the server method.
    /// </summary>
    public Task<ApiResult<PutUserFlag200Response>> PutUserFlag(bool profile_login_time_mute_flag, bool profile_current_cube_mute_flag, bool profile_status_mute_flag, bool profile_friend_request_block_flag, bool profile_veluna_id_mute_flag, CancellationToken cancellationToken) =>
        Server.UserServer.PutUserFlag(profile_login_time_mute_flag, profile_current_cube_mute_flag, profile_status_mute_flag, profile_friend_request_block_flag, profile_veluna_id_mute_flag, AccessToken, cancellationToken);

    public Task<ApiResult<GetUserBlock200Response>> GetUserBlock(CancellationToken cancellationToken) =>
        Server.UserServer.GetUserBlock(AccessToken, cancellationToken);

    public Task<ApiResult<PostUserBlock201Response>> PostUserBlock(string uuid, CancellationToken cancellationToken) =>
        Server.UserServer.PostUserBlock(uuid, AccessToken, cancellationToken);

    public Task<ApiResult> DeleteUserBlockId(long id, CancellationToken cancellationToken) =>
        Server.UserServer.DeleteUserBlockId(id, AccessToken, cancellationToken);

    /// <summary>
    /// A null notification_id is handed on as null, not turned into an empty string.
    /// </summary>
    public Task<ApiResult<GetUserNotification200Response>> GetUserNotification(long limit, string? notification_id, CancellationToken cancellationToken) =>
        Server.UserServer.GetUserNotification(limit, notification_id, AccessToken, cancellationToken);
}
