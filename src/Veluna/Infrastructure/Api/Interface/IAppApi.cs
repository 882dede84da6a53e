/*
 * Asks three servers for their health; AppApi does it over the loaders, AppApiStub in process.
 */
namespace Veluna.Infrastructure.Api.Interface;

public interface IAppApi
{
    Task<ApiResult> GetAuthHealthCheck(CancellationToken cancellationToken);
    Task<ApiResult> GetApiHealthcheck(CancellationToken cancellationToken);
    Task<ApiResult> GetChatHealthcheck(CancellationToken cancellationToken);
}
