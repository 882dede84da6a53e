/*
 * Fetches master data with two GET calls on one loader. GetMaster uses a fixed path, while
 * GetMasterHistory adds the timestamp as a query value.
 */
using System.Globalization;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api;

/// <summary>The shared master data, whole or as changes since a time.</summary>
public sealed class MasterApi : IMasterApi
{
    private readonly ApiLoader _loader;

    public MasterApi(ApiLoader loader) => _loader = loader;

    public Task<ApiResult<GetMaster200Response>> GetMaster(CancellationToken cancellationToken) =>
        ApiCall.Typed<GetMaster200Response>(_loader, ApiConstants.GetMasterEndPoint, ApiLoader.Get, HeaderSet.CommonBearer);

    public async Task<ApiResult<GetMasterHistory200Response>> GetMasterHistory(long? timestamp, CancellationToken cancellationToken)
    {
        // A null timestamp stays null through the ?. operator and reaches Add that way. Awaiting
        // below keeps query undisposed until the request is over.
        using var query = ApiQuery.Create().Add(ApiConstants.QueryNameTimestamp, timestamp?.ToString(CultureInfo.InvariantCulture));
        return await ApiCall.Typed<GetMasterHistory200Response>(_loader, query.AppendTo(ApiConstants.GetMasterHistoryEndPoint), ApiLoader.Get, HeaderSet.CommonBearer);
    }
}
