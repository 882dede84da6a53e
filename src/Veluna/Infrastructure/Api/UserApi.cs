/*
 * Turns each operation on the user's account into one HTTP call through the shared ApiLoader.
 * Reads go through Get and writes with a JSON body through Send; both end in ApiCall.Typed, which
 * yields an ApiResult of the answer record. Calls with parameters in the address first build an
 * ApiQuery and append it to the endpoint path. The delete is the exception: it uses ApiCall.Plain,
 * since its result carries no typed answer. The class holds no state besides the loader, so the
 * methods need no order among themselves.
 */
using System.Globalization;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api;

/// <summary>The signed-in user's own account.</summary>
public sealed class UserApi : IUserApi
{
    private readonly ApiLoader _loader;

    public UserApi(ApiLoader loader) => _loader = loader;

    public Task<ApiResult<GetUser200Response>> GetUser(CancellationToken cancellationToken) => Get<GetUser200Response>(ApiConstants.GetUserEndPoint);

    /// <summary>
    /// A null timestamp stays null through the conditional call, so Add receives null and not a
    /// text. The invariant culture keeps the number's form independent of the user's locale. The
    /// method awaits instead of handing back the task, so the query is disposed only after the call
    /// has finished.
    /// </summary>
    public async Task<ApiResult<GetUserHistory200Response>> GetUserHistory(long? timestamp, CancellationToken cancellationToken)
    {
        using var query = ApiQuery.Create().Add(ApiConstants.QueryNameTimestamp, timestamp?.ToString(CultureInfo.InvariantCulture));
        return await Get<GetUserHistory200Response>(query.AppendTo(ApiConstants.GetUserHistoryEndPoint));
    }

    public Task<ApiResult<GetUserAvatar200Response>> GetUserAvatar(CancellationToken cancellationToken) => Get<GetUserAvatar200Response>(ApiConstants.GetUserAvatarEndPoint);

    /// <summary>
    /// Both type arguments are spelled out because new() takes its type from TBody and the answer
    /// type appears in no argument.
    /// </summary>
    public Task<ApiResult<PutUserAvatar200Response>> PutUserAvatar(long avatar_id, CancellationToken cancellationToken) =>
        Send<PutUserAvatarRequest, PutUserAvatar200Response>(ApiConstants.PutUserAvatarEndPoint, ApiLoader.Put, new() { avatar_id = avatar_id });

    public Task<ApiResult<GetUserCube200Response>> GetUserCube(CancellationToken cancellationToken) => Get<GetUserCube200Response>(ApiConstants.GetUserCubeEndPoint);

    public Task<ApiResult<GetUserFriendship200Response>> GetUserFriendship(CancellationToken cancellationToken) => Get<GetUserFriendship200Response>(ApiConstants.GetUserFriendshipEndPoint);

    public Task<ApiResult<PostUserFriendshipRequest200Response>> PostUserFriendshipRequest(string uuid, CancellationToken cancellationToken) =>
        Send<PostUserFriendshipRequestRequest, PostUserFriendshipRequest200Response>(ApiConstants.PostUserFriendshipRequestEndPoint, ApiLoader.Post, new() { uuid = uuid });

    /// <summary>
    /// The friend_request_id is the key that the friend request elements of GetUser and
    /// GetUserFriendship carry; response goes into the body unchanged.
    /// </summary>
    public Task<ApiResult<PutUserFriendshipResponse200Response>> PutUserFriendshipResponse(long friend_request_id, bool response, CancellationToken cancellationToken) =>
        Send<PutUserFriendshipResponseRequest, PutUserFriendshipResponse200Response>(ApiConstants.PutUserFriendshipResponseEndPoint, ApiLoader.Put,
            new() { friend_request_id = friend_request_id, response = response });

    public Task<ApiResult<GetUserFlag200Response>> GetUserFlag(CancellationToken cancellationToken) => Get<GetUserFlag200Response>(ApiConstants.GetUserFlagEndPoint);

    /// <summary>
    /// Sends all five flags each time, so a caller changing one must pass the current values of the
    /// rest. The parameters are adjacent bools, and the compiler will not notice two swapped; named
    /// arguments at the call site avoid that.
    /// </summary>
    public Task<ApiResult<PutUserFlag200Response>> PutUserFlag(bool profile_login_time_mute_flag, bool profile_current_cube_mute_flag, bool profile_status_mute_flag, bool profile_friend_request_block_flag, bool profile_veluna_id_mute_flag, CancellationToken cancellationToken) =>
        Send<PutUserFlagRequest, PutUserFlag200Response>(ApiConstants.PutUserFlagEndPoint, ApiLoader.Put, new()
        {
            profile_login_time_mute_flag = profile_login_time_mute_flag,
            profile_current_cube_mute_flag = profile_current_cube_mute_flag,
            profile_status_mute_flag = profile_status_mute_flag,
            profile_friend_request_block_flag = profile_friend_request_block_flag,
            profile_veluna_id_mute_flag = profile_veluna_id_mute_flag,
        });

    public Task<ApiResult<GetUserBlock200Response>> GetUserBlock(CancellationToken cancellationToken) => Get<GetUserBlock200Response>(ApiConstants.GetUserBlockEndPoint);

    public Task<ApiResult<PostUserBlock201Response>> PostUserBlock(string uuid, CancellationToken cancellationToken) =>
        Send<PostUserBlockRequest, PostUserBlock201Response>(ApiConstants.PostUserBlockEndPoint, ApiLoader.Post, new() { uuid = uuid });

    /// <summary>
    /// The id travels in the query and there is no body, hence the bearer headers without the JSON
    /// ones. Awaiting here keeps the query alive until the call is done, as in GetUserHistory.
    /// </summary>
    public async Task<ApiResult> DeleteUserBlockId(long id, CancellationToken cancellationToken)
    {
        using var query = ApiQuery.Create().Add(ApiConstants.QueryNameId, id.ToString(CultureInfo.InvariantCulture));
        return await ApiCall.Plain(_loader, query.AppendTo(ApiConstants.DeleteUserBlockIdEndPoint), ApiLoader.Delete, HeaderSet.CommonBearer);
    }

    /// <summary>
    /// The limit is passed on without a range check, so zero or a negative number reaches the query
    /// as given. The notification_id may be null and is handed to Add as it is.
    /// </summary>
    public async Task<ApiResult<GetUserNotification200Response>> GetUserNotification(long limit, string? notification_id, CancellationToken cancellationToken)
    {
        using var query = ApiQuery.Create()
            .Add(ApiConstants.QueryNameLimit, limit.ToString(CultureInfo.InvariantCulture))
            .Add(ApiConstants.QueryNameNotificationId, notification_id);
        return await Get<GetUserNotification200Response>(query.AppendTo(ApiConstants.GetUserNotificationEndPoint));
    }

    /// <summary>
    /// Shared by the reads: no body is passed, so the header set is the one without JSON.
    /// </summary>
    private Task<ApiResult<T>> Get<T>(string path) => ApiCall.Typed<T>(_loader, path, ApiLoader.Get, HeaderSet.CommonBearer);

    /// <summary>
    /// Shared by the writes: the body is turned into JSON before the call starts, so later changes
    /// to the body object do not reach the request. The method string comes from the caller because
    /// both Post and Put pass through here.
    /// </summary>
    private Task<ApiResult<TResponse>> Send<TBody, TResponse>(string path, string method, TBody body) =>
        ApiCall.Typed<TResponse>(_loader, path, method, HeaderSet.CommonJsonBearer, ApiUtility.ToJson(body));
}
