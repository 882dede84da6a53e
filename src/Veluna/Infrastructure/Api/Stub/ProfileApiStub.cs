/*
 * Answers the profile API in process by forwarding each call to the ProfileServer of the server
 * held by StubFront. The base's AccessToken is added to every call, so the server can tell who is
 * looking as well as who is looked up. Ids and arrays are not checked here, and the server's task
 * is returned untouched.
 */
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>In-process <see cref="IProfileApi"/>: other users' profiles from the offline server.</summary>
public sealed class ProfileApiStub : StubFront, IProfileApi
{
    public ProfileApiStub() : this(null)
    {
    }

    internal ProfileApiStub(VirtualServer? server) : base(server)
    {
    }

    public Task<ApiResult<UserProfile>> GetProfileUuid(string uuid, CancellationToken cancellationToken) =>
        Server.ProfileServer.GetProfileUuid(uuid, AccessToken, cancellationToken);

    public Task<ApiResult<UserProfile>> GetProfileSearchVelunaId(string veluna_id, CancellationToken cancellationToken) =>
        Server.ProfileServer.GetProfileSearchVelunaId(veluna_id, AccessToken, cancellationToken);

    /// <summary>
    /// Takes the same uuids array as the Core and Status lookups; the three differ in the response
    /// type they return.
    /// </summary>
    public Task<ApiResult<PostProfileLookup200Response>> PostProfileLookup(string[] uuids, CancellationToken cancellationToken) =>
        Server.ProfileServer.PostProfileLookup(uuids, AccessToken, cancellationToken);

    public Task<ApiResult<PostProfileLookupCore200Response>> PostProfileLookupCore(string[] uuids, CancellationToken cancellationToken) =>
        Server.ProfileServer.PostProfileLookupCore(uuids, AccessToken, cancellationToken);

    public Task<ApiResult<PostProfileLookupStatus200Response>> PostProfileLookupStatus(string[] uuids, CancellationToken cancellationToken) =>
        Server.ProfileServer.PostProfileLookupStatus(uuids, AccessToken, cancellationToken);
}
