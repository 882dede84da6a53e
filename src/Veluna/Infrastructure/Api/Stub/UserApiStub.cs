using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>Offline place-holder of <see cref="IUserApi"/>: every call answers that no server is there.</summary>
public sealed class UserApiStub : IUserApi
{
    public Task<ApiResult<GetUser200Response>> GetUser(CancellationToken cancellationToken) => StubResult.Offline<GetUser200Response>();
    public Task<ApiResult<GetUserHistory200Response>> GetUserHistory(long? timestamp, CancellationToken cancellationToken) => StubResult.Offline<GetUserHistory200Response>();
    public Task<ApiResult<GetUserAvatar200Response>> GetUserAvatar(CancellationToken cancellationToken) => StubResult.Offline<GetUserAvatar200Response>();
    public Task<ApiResult<PutUserAvatar200Response>> PutUserAvatar(long avatar_id, CancellationToken cancellationToken) => StubResult.Offline<PutUserAvatar200Response>();
    public Task<ApiResult<GetUserCube200Response>> GetUserCube(CancellationToken cancellationToken) => StubResult.Offline<GetUserCube200Response>();
    public Task<ApiResult<GetUserFriendship200Response>> GetUserFriendship(CancellationToken cancellationToken) => StubResult.Offline<GetUserFriendship200Response>();
    public Task<ApiResult<PostUserFriendshipRequest200Response>> PostUserFriendshipRequest(string uuid, CancellationToken cancellationToken) => StubResult.Offline<PostUserFriendshipRequest200Response>();
    public Task<ApiResult<PutUserFriendshipResponse200Response>> PutUserFriendshipResponse(long friend_request_id, bool response, CancellationToken cancellationToken) => StubResult.Offline<PutUserFriendshipResponse200Response>();
    public Task<ApiResult<GetUserFlag200Response>> GetUserFlag(CancellationToken cancellationToken) => StubResult.Offline<GetUserFlag200Response>();
    public Task<ApiResult<PutUserFlag200Response>> PutUserFlag(bool profile_login_time_mute_flag, bool profile_current_cube_mute_flag, bool profile_status_mute_flag, bool profile_friend_request_block_flag, bool profile_veluna_id_mute_flag, CancellationToken cancellationToken) => StubResult.Offline<PutUserFlag200Response>();
    public Task<ApiResult<GetUserBlock200Response>> GetUserBlock(CancellationToken cancellationToken) => StubResult.Offline<GetUserBlock200Response>();
    public Task<ApiResult<PostUserBlock201Response>> PostUserBlock(string uuid, CancellationToken cancellationToken) => StubResult.Offline<PostUserBlock201Response>();
    public Task<ApiResult> DeleteUserBlockId(long id, CancellationToken cancellationToken) => StubResult.Offline();
    public Task<ApiResult<GetUserNotification200Response>> GetUserNotification(long limit, string? notification_id, CancellationToken cancellationToken) => StubResult.Offline<GetUserNotification200Response>();
}
