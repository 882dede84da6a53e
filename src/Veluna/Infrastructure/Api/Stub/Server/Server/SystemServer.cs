/*
 * Keeps notices and maintenance windows in one repository, and for each user a list of the notice
 * ids already read. The listing, the marking and the unread count all start from Showing, so they
 * agree on which notices exist at the moment of the call. User calls go through the token check,
 * whereas Publish takes no token and runs directly on the server. Whatever alters the repository
 * reports it with Changed.
 */
using Veluna.Infrastructure.Api.Stub.Server.Repository;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub.Server.Server;

/// <summary>
/// The operator's notices with each user's read state, and the announced maintenance windows. A notice shows
/// from its start until its end (no end: for good).
/// </summary>
public sealed class SystemServer : IStubServer
{
    /// <summary>
    /// Used when the caller gives no limit.
    /// </summary>
    public const long DefaultLimit = 20;
    /// <summary>
    /// A larger limit is lowered to this without an error: asking for 500 gives at most 100.
    /// </summary>
    private const long MaxLimit = 100;

    private readonly VirtualServer _server;
    private readonly SystemRepository _repository;

    internal SystemServer(VirtualServer server, SystemRepository repository)
    {
        _server = server;
        _repository = repository;
    }

    /// <summary>The notices showing now, highest sort order first, then the newest; a page of them, of one category if asked.</summary>
    public Task<ApiResult<GetSystemMessage200Response>> GetSystemMessage(long? limit, long? offset, int? categoryType, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            // A null limit or offset matches neither pattern, so leaving them out is valid; a
            // limit of 0 is refused.
            if (limit is <= 0 || offset is < 0) return Reply.Refuse<GetSystemMessage200Response>(header, ResponseCodeTypes.BadRequest);
            var read = _repository.ReadsOf(user.UUID).MessageIds;
            // The category filter runs before Skip and Take, so the offset counts only notices of
            // that category. Offsets are capped at int.MaxValue before the cast, since a larger
            // long would wrap and could turn negative.
            var page = Showing()
                .Where(m => categoryType is null || m.category_type == categoryType)
                .Skip((int)Math.Min(offset ?? 0, int.MaxValue))
                .Take((int)Math.Min(limit ?? DefaultLimit, MaxLimit))
                .Select(m =>
                {
                    // The read state belongs to the user and not to the notice, so it is written
                    // on a copy; setting it on the stored record would show it to everybody.
                    var copy = RecordCopy.Of(m);
                    copy.is_read = read.Contains(m.message_id);
                    return copy;
                })
                .ToArray();
            return Reply.Ok(header, new GetSystemMessage200Response { messages = page });
        });

    public Task<ApiResult> PutSystemMessageIdRead(long id, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            // A notice that has ended or not yet started is answered like an unknown id.
            if (!Showing().Any(m => m.message_id == id)) return Reply.Refuse(_server.Header(user), ResponseCodeTypes.NotFound);
            var read = _repository.ReadsOf(user.UUID).MessageIds;
            // Marking twice succeeds and keeps the id in the list once.
            if (!read.Contains(id)) read.Add(id);
            _server.Changed(_repository);
            return Reply.Ok(_server.Header(user));
        });

    public Task<ApiResult> PutSystemMessageAllRead(string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var read = _repository.ReadsOf(user.UUID).MessageIds;
            // Only notices showing now are marked, so one that starts later will still arrive
            // unread.
            foreach (var message in Showing())
                if (!read.Contains(message.message_id)) read.Add(message.message_id);
            _server.Changed(_repository);
            return Reply.Ok(_server.Header(user));
        });

    public Task<ApiResult<GetSystemMessageUnread200Response>> GetSystemMessageUnread(string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var read = _repository.ReadsOf(user.UUID).MessageIds;
            // Counts over all categories and without the page limit, so the number can exceed what
            // one page lists.
            return Reply.Ok(_server.Header(user), new GetSystemMessageUnread200Response { unread_count = Showing().Count(m => !read.Contains(m.message_id)) });
        });

    /// <summary>The maintenance windows that have not ended.</summary>
    public Task<ApiResult<GetSystemMaintenance200Response>> GetSystemMaintenance(string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            long now = _server.Now();
            // Windows that have not begun are included, as this announces them in advance. An end
            // of 0 means open-ended, and a window ending exactly now is already left out.
            return Reply.Ok(_server.Header(user), new GetSystemMaintenance200Response
            {
                maintenances = [.. _repository.Maintenances.Where(m => m.end_at == 0 || m.end_at > now).Select(RecordCopy.Of)],
            });
        });

    /// <summary>Publishes a notice under the next free id (starting now unless it says otherwise); returns the id.</summary>
    public Task<long> Publish(GetSystemMessage200Response.MessagesArrayElement message) =>
        _server.Run(() =>
        {
            // Works on a copy, so the caller's object gets neither the id nor the filled-in times;
            // the id comes back only as the return value.
            var stored = RecordCopy.Of(message);
            long now = _server.Now();
            stored.message_id = VirtualServerUtility.NextId(_repository.Messages, m => m.message_id);
            stored.is_read = false;
            if (stored.created_at == 0) stored.created_at = now;
            // A start of 0 would count as already showing, but would sort as the oldest among
            // notices of equal sort order.
            if (stored.start_at == 0) stored.start_at = now;
            _repository.Messages.Add(stored);
            _server.Changed(_repository);
            // Listeners get their own copy and cannot alter the stored notice. The event is raised
            // at publication, even when the start time lies ahead.
            _server.Raise(_server.Events.RaiseSystemMessage(RecordCopy.Of(stored)));
            return stored.message_id;
        });

    /// <summary>
    /// The start is inclusive and the end exclusive: a notice from 1000 to 2000 shows at 1000 and
    /// at 1999 but not at 2000. The id as last sort key settles ties, so pages taken one after
    /// another keep a fixed order.
    /// </summary>
    private IEnumerable<GetSystemMessage200Response.MessagesArrayElement> Showing()
    {
        long now = _server.Now();
        return _repository.Messages
            .Where(m => m.start_at <= now && (m.end_at == 0 || now < m.end_at))
            .OrderByDescending(m => m.sort_order)
            .ThenByDescending(m => m.start_at)
            .ThenByDescending(m => m.message_id);
    }
}
