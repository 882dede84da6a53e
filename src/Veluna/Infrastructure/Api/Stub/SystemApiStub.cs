using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>Offline place-holder of <see cref="ISystemApi"/>: every call answers that no server is there.</summary>
public sealed class SystemApiStub : ISystemApi
{
    public Task<ApiResult<GetSystemMessage200Response>> GetSystemMessage(long? limit, long? offset, int? categoryType, CancellationToken cancellationToken) => StubResult.Offline<GetSystemMessage200Response>();
    public Task<ApiResult> PutSystemMessageIdRead(long id, CancellationToken cancellationToken) => StubResult.Offline();
    public Task<ApiResult> PutSystemMessageAllRead(CancellationToken cancellationToken) => StubResult.Offline();
    public Task<ApiResult<GetSystemMessageUnread200Response>> GetSystemMessageUnread(CancellationToken cancellationToken) => StubResult.Offline<GetSystemMessageUnread200Response>();
    public Task<ApiResult<GetSystemMaintenance200Response>> GetSystemMaintenance(CancellationToken cancellationToken) => StubResult.Offline<GetSystemMaintenance200Response>();
}
