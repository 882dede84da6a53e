using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>Offline place-holder of <see cref="IMasterApi"/>: every call answers that no server is there.</summary>
public sealed class MasterApiStub : IMasterApi
{
    public Task<ApiResult<GetMaster200Response>> GetMaster(CancellationToken cancellationToken) => StubResult.Offline<GetMaster200Response>();
    public Task<ApiResult<GetMasterHistory200Response>> GetMasterHistory(long? timestamp, CancellationToken cancellationToken) => StubResult.Offline<GetMasterHistory200Response>();
}
