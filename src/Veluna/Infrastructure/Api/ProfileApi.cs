/*
 * Reads profiles on one loader, either singly by GET or in batches by POST. The single reads
 * append an escaped identifier to a fixed path. The batch reads serialise their uuids first and
 * then share Lookup, which sends the JSON and reads back the record type the caller names.
 */
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api;

/// <summary>Other users' public profiles, single and in batches.</summary>
public sealed class ProfileApi : IProfileApi
{
    private readonly ApiLoader _loader;

    public ProfileApi(ApiLoader loader) => _loader = loader;

    /// <summary>
    /// The uuid is a string and becomes part of the path, so it is escaped first to remain a single
    /// segment.
    /// </summary>
    public Task<ApiResult<UserProfile>> GetProfileUuid(string uuid, CancellationToken cancellationToken) =>
        ApiCall.Typed<UserProfile>(_loader, string.Concat(ApiConstants.GetProfileUuidEndPoint, ApiQuery.EscapePathSegment(uuid)), ApiLoader.Get, HeaderSet.CommonBearer);

    public Task<ApiResult<UserProfile>> GetProfileSearchVelunaId(string veluna_id, CancellationToken cancellationToken) =>
        ApiCall.Typed<UserProfile>(_loader, string.Concat(ApiConstants.GetProfileSearchEndPoint, ApiQuery.EscapePathSegment(veluna_id)), ApiLoader.Get, HeaderSet.CommonBearer);

    /// <summary>
    /// Each batch call has its own request type, so the body is serialised here and Lookup needs
    /// only the finished JSON.
    /// </summary>
    public Task<ApiResult<PostProfileLookup200Response>> PostProfileLookup(string[] uuids, CancellationToken cancellationToken) =>
        Lookup<PostProfileLookup200Response>(ApiConstants.PostProfileLookupEndPoint, ApiUtility.ToJson(new PostProfileLookupRequest { uuids = uuids }));

    public Task<ApiResult<PostProfileLookupCore200Response>> PostProfileLookupCore(string[] uuids, CancellationToken cancellationToken) =>
        Lookup<PostProfileLookupCore200Response>(ApiConstants.PostProfileLookupCoreEndPoint, ApiUtility.ToJson(new PostProfileLookupCoreRequest { uuids = uuids }));

    public Task<ApiResult<PostProfileLookupStatus200Response>> PostProfileLookupStatus(string[] uuids, CancellationToken cancellationToken) =>
        Lookup<PostProfileLookupStatus200Response>(ApiConstants.PostProfileLookupStatusEndPoint, ApiUtility.ToJson(new PostProfileLookupStatusRequest { uuids = uuids }));

    /// <summary>
    /// T can't be inferred from the two strings, so each caller must name the response type that
    /// fits its path.
    /// </summary>
    private Task<ApiResult<T>> Lookup<T>(string path, string json) =>
        ApiCall.Typed<T>(_loader, path, ApiLoader.Post, HeaderSet.CommonBearerJson, json);
}
