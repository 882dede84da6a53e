/*
 * Answers the system calls inside the process by passing the arguments on, in the same order, to
 * the SystemServer of the virtual server, with the access token put before the cancellation token.
 * Server and token come from the base class at each call, so one client object keeps working when
 * the session's token changes.
 */
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>In-process <see cref="ISystemApi"/>: the offline server's notices and maintenance windows.</summary>
public sealed class SystemApiStub : StubFront, ISystemApi
{
    /// <summary>
    /// Null selects the process-wide server, which is looked up at the first call and not here.
    /// </summary>
    public SystemApiStub() : this(null)
    {
    }

    internal SystemApiStub(VirtualServer? server) : base(server)
    {
    }

    public Task<ApiResult<GetSystemMessage200Response>> GetSystemMessage(long? limit, long? offset, int? categoryType, CancellationToken cancellationToken) =>
        Server.SystemServer.GetSystemMessage(limit, offset, categoryType, AccessToken, cancellationToken);

    public Task<ApiResult> PutSystemMessageIdRead(long id, CancellationToken cancellationToken) =>
        Server.SystemServer.PutSystemMessageIdRead(id, AccessToken, cancellationToken);

    public Task<ApiResult> PutSystemMessageAllRead(CancellationToken cancellationToken) =>
        Server.SystemServer.PutSystemMessageAllRead(AccessToken, cancellationToken);

    public Task<ApiResult<GetSystemMessageUnread200Response>> GetSystemMessageUnread(CancellationToken cancellationToken) =>
        Server.SystemServer.GetSystemMessageUnread(AccessToken, cancellationToken);

    public Task<ApiResult<GetSystemMaintenance200Response>> GetSystemMaintenance(CancellationToken cancellationToken) =>
        Server.SystemServer.GetSystemMaintenance(AccessToken, cancellationToken);
}
