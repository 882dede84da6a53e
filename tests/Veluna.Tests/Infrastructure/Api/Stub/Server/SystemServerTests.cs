/*
 * Checks the system notices of the in-memory server: when a published notice is visible, how
 * notices are ordered, and which page requests are refused. Time moves only when a test advances
 * the clock, so the edges of a notice's period can be hit exactly.
 */
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Tests.Infrastructure.Api.Stub.Server;

public class SystemServerTests
{
    private readonly ServerClock _clock = new(StubTestBed.Start);
    private readonly VirtualServer _server;

    public SystemServerTests() => _server = StubTestBed.Create(_clock);

    [Fact]
    public async Task APublishedNoticeShowsFromItsStartUntilItsEndAndIsPushed()
    {
        string token = (await _server.AuthServer.PostAuthLogin(StubTestBed.Bob, StubTestBed.BobPassword, default)).Response!.token!;
        var pushed = new List<long>();
        _server.Events.SystemMessagePublished += m => pushed.Add(m.message_id);
        long now = _clock.UnixMilliseconds;

        // Visible from one to two minutes after now. The second notice sets no period and shows at
        // once.
        long soon = await _server.SystemServer.Publish(new GetSystemMessage200Response.MessagesArrayElement
        {
            title = "近日",
            sort_order = 50,
            start_at = now + 60_000,
            end_at = now + 120_000,
        });
        long today = await _server.SystemServer.Publish(new GetSystemMessage200Response.MessagesArrayElement { title = "本日", sort_order = 40 });

        async Task<long[]> Showing() => (await _server.SystemServer.GetSystemMessage(null, null, null, token, default)).Response!.messages!.Select(m => m.message_id).ToArray();
        Assert.Equal((5L, 6L), (soon, today));
        // Both ids are pushed on publishing, although notice 5 has not started yet.
        Assert.Equal([5L, 6L], pushed);
        long[] before = await Showing();
        // Notices 1 to 4 come with the seed. Once both new ones show, 5 with sort order 50
        // precedes 6 with 40, so the higher value comes first.
        Assert.Equal([6L, 1, 4, 2, 3], before);
        _clock.Advance(TimeSpan.FromMinutes(1));
        long[] started = await Showing();
        // The clock stands exactly at start_at, so the start belongs to the period.
        Assert.Equal([5L, 6, 1, 4, 2, 3], started);
        Assert.Equal(6, (await _server.SystemServer.GetSystemMessageUnread(token, default)).Response!.unread_count);
        _clock.Advance(TimeSpan.FromMinutes(1));
        long[] ended = await Showing();
        // At exactly end_at the notice is gone: the end does not belong to the period, and notice
        // 5 can no longer be marked as read.
        Assert.Equal([6L, 1, 4, 2, 3], ended);
        Assert.Equal(ResponseCodeTypes.NotFound, (await _server.SystemServer.PutSystemMessageIdRead(5, token, default)).ResponseCode);
    }

    /// <summary>
    /// Each case breaks one argument and leaves the other null.
    /// </summary>
    [Theory]
    [InlineData(0L, null)]
    [InlineData(null, -1L)]
    public async Task ANegativeOrEmptyPageIsRefused(long? limit, long? offset)
    {
        string token = (await _server.AuthServer.PostAuthLogin(StubTestBed.Bob, StubTestBed.BobPassword, default)).Response!.token!;

        var result = await _server.SystemServer.GetSystemMessage(limit, offset, null, token, default);

        Assert.Equal(ResponseCodeTypes.BadRequest, result.ResponseCode);
    }
}
