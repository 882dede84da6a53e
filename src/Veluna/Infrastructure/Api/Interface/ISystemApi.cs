/*
 * Covers system messages and the maintenance notice; the two calls that mark messages as read
 * return no record.
 */
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Interface;

public interface ISystemApi
{
    /// <summary>
    /// Each filter can be null independently, so a caller may give an offset without a limit.
    /// </summary>
    Task<ApiResult<GetSystemMessage200Response>> GetSystemMessage(long? limit, long? offset, int? categoryType, CancellationToken cancellationToken);
    Task<ApiResult> PutSystemMessageIdRead(long id, CancellationToken cancellationToken);
    Task<ApiResult> PutSystemMessageAllRead(CancellationToken cancellationToken);
    Task<ApiResult<GetSystemMessageUnread200Response>> GetSystemMessageUnread(CancellationToken cancellationToken);
    Task<ApiResult<GetSystemMaintenance200Response>> GetSystemMaintenance(CancellationToken cancellationToken);
}
