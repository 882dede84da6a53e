using Veluna.Infrastructure.Api.Interface;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>Offline place-holder of <see cref="IAppApi"/>: every call answers that no server is there.</summary>
public sealed class AppApiStub : IAppApi
{
    public Task<ApiResult> GetAuthHealthCheck(CancellationToken cancellationToken) => StubResult.Offline();
    public Task<ApiResult> GetApiHealthcheck(CancellationToken cancellationToken) => StubResult.Offline();
    public Task<ApiResult> GetChatHealthcheck(CancellationToken cancellationToken) => StubResult.Offline();
}
