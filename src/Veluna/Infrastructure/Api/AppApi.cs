/*
 * Checks three servers by sending the same GET to the same health-check path, so the loader alone
 * decides which server answers. The three public methods differ only in the loader they give to
 * HealthCheck.
 */
using Veluna.Infrastructure.Api.Interface;

namespace Veluna.Infrastructure.Api;

/// <summary>The three health checks; they send no header and no body.</summary>
public sealed class AppApi : IAppApi
{
    private readonly ApiLoader _authLoader;
    private readonly ApiLoader _apiLoader;
    private readonly ApiLoader _chatLoader;

    /// <summary>
    /// The parameters share one type, so swapped arguments compile and the checks ask the wrong
    /// server.
    /// </summary>
    public AppApi(ApiLoader authLoader, ApiLoader apiLoader, ApiLoader chatLoader)
    {
        _authLoader = authLoader;
        _apiLoader = apiLoader;
        _chatLoader = chatLoader;
    }

    public Task<ApiResult> GetAuthHealthCheck(CancellationToken cancellationToken) => HealthCheck(_authLoader);

    public Task<ApiResult> GetApiHealthcheck(CancellationToken cancellationToken) => HealthCheck(_apiLoader);

    public Task<ApiResult> GetChatHealthcheck(CancellationToken cancellationToken) => HealthCheck(_chatLoader);

    private static Task<ApiResult> HealthCheck(ApiLoader loader) =>
        ApiCall.Plain(loader, ApiConstants.GetHealthcheckEndPoint, ApiLoader.Get, HeaderSet.None);
}
