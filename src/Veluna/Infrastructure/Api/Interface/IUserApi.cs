/*
 * Covers the user's own data: avatar, cube, friendships, flags, blocks and notifications. No
 * method takes the user's own id, so the user must be known from elsewhere than the arguments.
 */
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Interface;

public interface IUserApi
{
    Task<ApiResult<GetUser200Response>> GetUser(CancellationToken cancellationToken);
    Task<ApiResult<GetUserHistory200Response>> GetUserHistory(long? timestamp, CancellationToken cancellationToken);
    Task<ApiResult<GetUserAvatar200Response>> GetUserAvatar(CancellationToken cancellationToken);
    Task<ApiResult<PutUserAvatar200Response>> PutUserAvatar(long avatar_id, CancellationToken cancellationToken);
    Task<ApiResult<GetUserCube200Response>> GetUserCube(CancellationToken cancellationToken);
    Task<ApiResult<GetUserFriendship200Response>> GetUserFriendship(CancellationToken cancellationToken);
    Task<ApiResult<PostUserFriendshipRequest200Response>> PostUserFriendshipRequest(string uuid, CancellationToken cancellationToken);
    /// <summary>
    /// Answers by friend_request_id, a number, whereas the request itself is made with the other
    /// user's uuid.
    /// </summary>
    Task<ApiResult<PutUserFriendshipResponse200Response>> PutUserFriendshipResponse(long friend_request_id, bool response, CancellationToken cancellationToken);
    Task<ApiResult<GetUserFlag200Response>> GetUserFlag(CancellationToken cancellationToken);
    /// <summary>
    /// All five flags go in one call, so to change one the caller must also pass the present values
    /// of the other four. They are adjacent bools, so named arguments help avoid a silent swap.
    /// </summary>
    Task<ApiResult<PutUserFlag200Response>> PutUserFlag(bool profile_login_time_mute_flag, bool profile_current_cube_mute_flag, bool profile_status_mute_flag, bool profile_friend_request_block_flag, bool profile_veluna_id_mute_flag, CancellationToken cancellationToken);
    Task<ApiResult<GetUserBlock200Response>> GetUserBlock(CancellationToken cancellationToken);
    Task<ApiResult<PostUserBlock201Response>> PostUserBlock(string uuid, CancellationToken cancellationToken);
    /// <summary>
    /// Takes a numeric id, not the uuid that was given to PostUserBlock.
    /// </summary>
    Task<ApiResult> DeleteUserBlockId(long id, CancellationToken cancellationToken);
    Task<ApiResult<GetUserNotification200Response>> GetUserNotification(long limit, string? notification_id, CancellationToken cancellationToken);
}
