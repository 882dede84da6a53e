/*
 * Offers the master data whole, or as a history that takes an optional timestamp.
 */
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Interface;

public interface IMasterApi
{
    Task<ApiResult<GetMaster200Response>> GetMaster(CancellationToken cancellationToken);
    Task<ApiResult<GetMasterHistory200Response>> GetMasterHistory(long? timestamp, CancellationToken cancellationToken);
}
