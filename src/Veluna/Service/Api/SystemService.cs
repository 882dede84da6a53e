using Veluna.AppCore;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api.Mapping;
using static Veluna.Service.Api.ServiceCall;

namespace Veluna.Service.Api;

/// <summary>
/// The operator's system messages and maintenance windows. Keeps no data. Three operations hand the whole result
/// back for the caller to test; none of them can be a success without the record it promises. Main thread.
/// </summary>
public static class SystemService
{

    private static ISystemApi Client => ApiServer.Instance.SystemApi;

    /// <summary>The result re-typed to carry one entity per message, or no array when it is an error.</summary>
    public static async Task<ApiResult<SystemMessageEntity[]>> GetSystemMessages(long? limit, long? offset, int? categoryType,
        CancellationToken cancellationToken)
    {
        ApiResult<GetSystemMessage200Response> result = await Result(c => Client.GetSystemMessage(limit, offset, categoryType, c),
            static r => Complete(r.messages), cancellationToken);
        return result.As(result.IsError ? null! : result.Response!.messages!.Select(static m => SystemMapping.Create(m)).ToArray());
    }

    public static Task<ApiResult> ReadSystemMessage(long id, CancellationToken cancellationToken) =>
        Plain(c => Client.PutSystemMessageIdRead(id, c), cancellationToken);

    public static Task<ApiResult> ReadAllSystemMessage(CancellationToken cancellationToken) =>
        Plain(c => Client.PutSystemMessageAllRead(c), cancellationToken);

    public static Task<ApiResult<GetSystemMessageUnread200Response>> GetUnreadCount(CancellationToken cancellationToken) =>
        Result(c => Client.GetSystemMessageUnread(c), Any, cancellationToken);

    public static async Task<MaintenanceEntity[]?> GetMaintenances(CancellationToken cancellationToken) =>
        (await Record(c => Client.GetSystemMaintenance(c), static r => Complete(r.maintenances), cancellationToken))
        ?.maintenances!.Select(static m => SystemMapping.Create(m)).ToArray();
}
