/*
 * Reads profiles by uuid or veluna_id, one at a time or as a batch of uuids.
 */
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Interface;

public interface IProfileApi
{
    Task<ApiResult<UserProfile>> GetProfileUuid(string uuid, CancellationToken cancellationToken);
    Task<ApiResult<UserProfile>> GetProfileSearchVelunaId(string veluna_id, CancellationToken cancellationToken);
    /// <summary>
    /// The three batch calls take the same uuids but return different record types, so the caller
    /// picks by the data it needs.
    /// </summary>
    Task<ApiResult<PostProfileLookup200Response>> PostProfileLookup(string[] uuids, CancellationToken cancellationToken);
    Task<ApiResult<PostProfileLookupCore200Response>> PostProfileLookupCore(string[] uuids, CancellationToken cancellationToken);
    Task<ApiResult<PostProfileLookupStatus200Response>> PostProfileLookupStatus(string[] uuids, CancellationToken cancellationToken);
}
