/*
 * Sends the system calls over the web through the shared loader. Each method builds an endpoint
 * text, picks GET or PUT and the common bearer header set, and leaves sending and result building
 * to ApiCall: Typed where the answer has a body record, Plain where only the outcome counts. The
 * only state is the loader given at construction.
 */
using System.Globalization;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api;

/// <summary>Operator notices and maintenance announcements.</summary>
public sealed class SystemApi : ISystemApi
{
    private readonly ApiLoader _loader;

    public SystemApi(ApiLoader loader) => _loader = loader;

    public async Task<ApiResult<GetSystemMessage200Response>> GetSystemMessage(long? limit, long? offset, int? categoryType, CancellationToken cancellationToken)
    {
        // Invariant formatting keeps device language settings out of the numbers, and an absent
        // value arrives at Add as null. The method is async with await so that the query is
        // disposed only after the call has ended.
        using var query = ApiQuery.Create()
            .Add(ApiConstants.QueryNameLimit, limit?.ToString(CultureInfo.InvariantCulture))
            .Add(ApiConstants.QueryNameOffset, offset?.ToString(CultureInfo.InvariantCulture))
            .Add(ApiConstants.QueryNameCategoryType, categoryType?.ToString(CultureInfo.InvariantCulture));
        return await ApiCall.Typed<GetSystemMessage200Response>(_loader, query.AppendTo(ApiConstants.GetSystemMessageEndPoint), ApiLoader.Get, HeaderSet.CommonBearer);
    }

    /// <summary>
    /// The id stands between the two endpoint parts, so their slashes must be in the constants.
    /// </summary>
    public Task<ApiResult> PutSystemMessageIdRead(long id, CancellationToken cancellationToken) =>
        ApiCall.Plain(_loader,
            string.Concat(ApiConstants.PutSystemMessageIdReadEndPoint1, id.ToString(CultureInfo.InvariantCulture), ApiConstants.PutSystemMessageIdReadEndPoint2),
            ApiLoader.Put, HeaderSet.CommonBearer);

    public Task<ApiResult> PutSystemMessageAllRead(CancellationToken cancellationToken) =>
        ApiCall.Plain(_loader, ApiConstants.PutSystemMessageAllReadEndPoint, ApiLoader.Put, HeaderSet.CommonBearer);

    public Task<ApiResult<GetSystemMessageUnread200Response>> GetSystemMessageUnread(CancellationToken cancellationToken) =>
        ApiCall.Typed<GetSystemMessageUnread200Response>(_loader, ApiConstants.GetSystemMessageUnreadEndPoint, ApiLoader.Get, HeaderSet.CommonBearer);

    public Task<ApiResult<GetSystemMaintenance200Response>> GetSystemMaintenance(CancellationToken cancellationToken) =>
        ApiCall.Typed<GetSystemMaintenance200Response>(_loader, ApiConstants.GetSystemMaintenanceEndPoint, ApiLoader.Get, HeaderSet.CommonBearer);
}
