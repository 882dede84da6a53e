using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub.Server.Repository;

/// <summary>
/// Changes published to the master data since the seed, oldest first. The seed's master record itself is not
/// stored: it is read from the seed at every start and the changes are applied over it.
/// </summary>
public sealed class MasterRepository : RepositoryBase
{
    public List<GetMasterHistory200Response> Histories = [];

    /// <summary>The last history id handed out.</summary>
    public long LastHistoryId;

    public override void InitializeDefault()
    {
        Histories = [];
        LastHistoryId = 0;
    }

    public override void AfterLoad()
    {
        Histories ??= [];
        Histories.RemoveAll(h => h is null);
    }
}
