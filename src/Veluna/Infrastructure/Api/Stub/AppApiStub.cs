/*
 * Forwards each health check to the AppServer of the VirtualServer behind StubFront, passing the
 * token along, so no loader is involved.
 */
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Stub.Server;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>In-process <see cref="IAppApi"/>: the offline server's health checks.</summary>
public sealed class AppApiStub : StubFront, IAppApi
{
    public AppApiStub() : this(null)
    {
    }

    /// <summary>
    /// Lets code inside the assembly choose the server, for example to share one between stubs.
    /// </summary>
    internal AppApiStub(VirtualServer? server) : base(server)
    {
    }

    public Task<ApiResult> GetAuthHealthCheck(CancellationToken cancellationToken) => Server.AppServer.GetAuthHealthCheck(cancellationToken);
    public Task<ApiResult> GetApiHealthcheck(CancellationToken cancellationToken) => Server.AppServer.GetApiHealthcheck(cancellationToken);
    public Task<ApiResult> GetChatHealthcheck(CancellationToken cancellationToken) => Server.AppServer.GetChatHealthcheck(cancellationToken);
}
