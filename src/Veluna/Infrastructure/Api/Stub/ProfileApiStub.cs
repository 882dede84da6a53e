using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>Offline place-holder of <see cref="IProfileApi"/>: every call answers that no server is there.</summary>
public sealed class ProfileApiStub : IProfileApi
{
    public Task<ApiResult<UserProfile>> GetProfileUuid(string uuid, CancellationToken cancellationToken) => StubResult.Offline<UserProfile>();
    public Task<ApiResult<UserProfile>> GetProfileSearchVelunaId(string veluna_id, CancellationToken cancellationToken) => StubResult.Offline<UserProfile>();
    public Task<ApiResult<PostProfileLookup200Response>> PostProfileLookup(string[] uuids, CancellationToken cancellationToken) => StubResult.Offline<PostProfileLookup200Response>();
    public Task<ApiResult<PostProfileLookupCore200Response>> PostProfileLookupCore(string[] uuids, CancellationToken cancellationToken) => StubResult.Offline<PostProfileLookupCore200Response>();
    public Task<ApiResult<PostProfileLookupStatus200Response>> PostProfileLookupStatus(string[] uuids, CancellationToken cancellationToken) => StubResult.Offline<PostProfileLookupStatus200Response>();
}
