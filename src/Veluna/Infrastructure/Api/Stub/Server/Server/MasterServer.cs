using Veluna.Infrastructure.Api.Stub.Server.Repository;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub.Server.Server;

/// <summary>
/// The master data: the seed's master record with every published change applied over it, and the changes
/// themselves as history since a time. Its stamp is the time of the last change (the seed's own stamp before any).
/// </summary>
public sealed class MasterServer : IStubServer
{
    private readonly VirtualServer _server;
    private readonly MasterRepository _repository;
    private GetMaster200Response _current;
    private long _updatedAt;

    internal MasterServer(VirtualServer server, MasterRepository repository)
    {
        _server = server;
        _repository = repository;
        _current = RecordCopy.Of(server.Seed.Master);
        _updatedAt = server.Seed.MasterUpdatedAt;
        foreach (var change in repository.Histories)
        {
            MasterHistory.Apply(_current, change);
            _updatedAt = Math.Max(_updatedAt, MasterHistory.LatestCreatedAt(change));
        }
    }

    /// <summary>The master-data stamp every answer carries, Unix ms.</summary>
    public long UpdatedAt => _updatedAt;

    public Task<ApiResult<GetMaster200Response>> GetMaster(string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user => Reply.Ok(_server.Header(user), RecordCopy.Of(_current)));

    /// <summary>Every change made after <paramref name="timestamp"/> (all of them without one), oldest first in each list.</summary>
    public Task<ApiResult<GetMasterHistory200Response>> GetMasterHistory(long? timestamp, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user => Reply.Ok(_server.Header(user), MasterHistory.Since(_repository.Histories, timestamp ?? long.MinValue)));

    /// <summary>
    /// Publishes a change: each element gets the next history id and now as its time, the current master takes it,
    /// and the stamp moves. A change with an event kind other than add, change or remove is refused whole.
    /// </summary>
    public Task<bool> Publish(GetMasterHistory200Response change) =>
        _server.Run(() =>
        {
            if (!MasterHistory.HasOnlyKnownEvents(change)) return false;
            var stored = RecordCopy.Of(change);
            long now = _server.NextStamp();
            MasterHistory.Stamp(stored, now, () => ++_repository.LastHistoryId);
            _repository.Histories.Add(stored);
            MasterHistory.Apply(_current, stored);
            _updatedAt = Math.Max(_updatedAt + 1, now);
            _server.Changed(_repository);
            return true;
        });
}
