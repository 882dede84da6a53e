/*
 * Answers the master-data API in process by passing both calls, with the AccessToken of the
 * StubFront base, to the server's MasterServer and returning its task unchanged.
 */
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>In-process <see cref="IMasterApi"/>: the seed's master data with the changes published since.</summary>
public sealed class MasterApiStub : StubFront, IMasterApi
{
    public MasterApiStub() : this(null)
    {
    }

    internal MasterApiStub(VirtualServer? server) : base(server)
    {
    }

    public Task<ApiResult<GetMaster200Response>> GetMaster(CancellationToken cancellationToken) =>
        Server.MasterServer.GetMaster(AccessToken, cancellationToken);

    /// <summary>
    /// A null timestamp is passed on as it is; MasterServer decides what it selects.
    /// </summary>
    public Task<ApiResult<GetMasterHistory200Response>> GetMasterHistory(long? timestamp, CancellationToken cancellationToken) =>
        Server.MasterServer.GetMasterHistory(timestamp, AccessToken, cancellationToken);
}
