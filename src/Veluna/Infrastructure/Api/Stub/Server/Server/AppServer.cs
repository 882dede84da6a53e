/*
 * Answers three health checks, each through the one shared property, with a completed task that
 * holds a fresh Ok reply; the cancellation token is not looked at.
 */
using Veluna.Infrastructure.Api.Interface;

namespace Veluna.Infrastructure.Api.Stub.Server.Server;

/// <summary>The three health checks: always up.</summary>
public sealed class AppServer : IAppApi
{
    public Task<ApiResult> GetAuthHealthCheck(CancellationToken cancellationToken) => Up;

    public Task<ApiResult> GetApiHealthcheck(CancellationToken cancellationToken) => Up;

    public Task<ApiResult> GetChatHealthcheck(CancellationToken cancellationToken) => Up;

    private static Task<ApiResult> Up => Task.FromResult(Reply.Ok(default));
}
