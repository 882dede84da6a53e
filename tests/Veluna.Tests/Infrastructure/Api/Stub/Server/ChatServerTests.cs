/*
 * Exercises the chat calls of the in-memory VirtualServer: posting, paging, reading, deleting and
 * counting messages in cube chats and friend chats. The constructor builds a server on a clock the
 * test controls, and since xUnit creates a new instance for each test case, no messages or
 * sessions carry over. A test logs in through Token, passes the returned token with its calls, and
 * checks the response code, the response body and sometimes the events the server raised. For
 * friend chats, FriendId first turns two account names into the id that the caller's own friend
 * list uses.
 */
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Tests.Infrastructure.Api.Stub.Server;

public class ChatServerTests
{
    private readonly ServerClock _clock = new(StubTestBed.Start);
    private readonly VirtualServer _server;

    public ChatServerTests() => _server = StubTestBed.Create(_clock);

    /// <summary>
    /// Logs in and returns the session token that the chat calls take as their caller. The
    /// null-forgiving operators check nothing at run time, so a login without a response or token
    /// does not stop with a clear message here.
    /// </summary>
    private async Task<string> Token(string id, string password) =>
        (await _server.AuthServer.PostAuthLogin(id, password, default)).Response!.token!;

    /// <summary>
    /// Finds both users by Veluna id, then looks up the friend's UUID in the first user's list and
    /// returns the id of that entry. The direction matters: Alice's id for Carol and Carol's id for
    /// Alice belong to different lists. The two must already be friends, or the lookup ends in a
    /// null dereference.
    /// </summary>
    private long FriendId(string of, string friend) =>
        _server.UserRepository.FindByVelunaId(of)!.FindFriendByUuid(_server.UserRepository.FindByVelunaId(friend)!.UUID)!.Id;

    [Fact]
    public async Task CubeHistoryPagesBackFromAMessage()
    {
        string alice = await Token(StubTestBed.Alice, StubTestBed.AlicePassword);
        // Filled by the event handler, so the pushes can be compared with the posts in number,
        // order, cube and message id.
        var pushed = new List<(long Cube, string? Id)>();
        _server.Events.CubeChatPosted += (cube, message) => pushed.Add((cube, message.message_id));
        var sent = new List<ChatMessage>();
        for (int i = 0; i < 5; i++)
        {
            sent.Add((await _server.ChatServer.PostChatCubeCubeId(1, 1, $"m{i}", alice, default)).Response!);
            // Advances only after m0, m2 and m4, so m1 and m2 are posted with no advance between
            // them, and so are m3 and m4. The ids must keep the sending order even then.
            if (i % 2 == 0) _clock.Advance(TimeSpan.FromMilliseconds(1));
        }

        var latest = await _server.ChatServer.GetChatCubeCubeId(1, 3, null, alice, default);
        // A page lists its oldest message first, so messages[0] is m2. Paging back from m2 leaves
        // m2 itself out and gives m0 and m1, two messages although three were asked for.
        var older = await _server.ChatServer.GetChatCubeCubeId(1, 3, latest.Response!.messages![0].message_id, alice, default);

        Assert.Equal(sent.Select(m => (1L, m.message_id)), pushed);
        Assert.Equal(["m2", "m3", "m4"], latest.Response.messages!.Select(m => m.message));
        Assert.Equal(["m0", "m1"], older.Response!.messages!.Select(m => m.message));
        // Sorting the ids as ordinal strings must leave the sending order unchanged, which makes
        // an id usable as a position in the history.
        Assert.Equal(sent.Select(m => m.message_id).Order(StringComparer.Ordinal), sent.Select(m => m.message_id));
        Assert.Equal(ResponseCodeTypes.NotFound, (await _server.ChatServer.GetChatCubeCubeId(1, 3, "unknown", alice, default)).ResponseCode);
        Assert.Equal(ResponseCodeTypes.BadRequest, (await _server.ChatServer.GetChatCubeCubeId(1, 0, null, alice, default)).ResponseCode);
        Assert.Equal((ResponseCodeTypes)403, (await _server.ChatServer.GetChatCubeCubeId(2, 3, null, alice, default)).ResponseCode);
        Assert.Equal("m3", (await _server.ChatServer.GetChatCubeCubeIdMessageId(1, sent[3].message_id!, alice, default)).Response!.message);
    }

    /// <summary>
    /// Kinds 0 and 3 lie just outside 1 and 2, the kinds the other tests post with success. The
    /// third case has a valid kind, so the empty text alone must cause the refusal.
    /// </summary>
    [Theory]
    [InlineData(0, "text")]
    [InlineData(3, "text")]
    [InlineData(1, "")]
    public async Task AMessageOfAnUnknownKindOrWithoutTextIsRefused(int type, string text)
    {
        string alice = await Token(StubTestBed.Alice, StubTestBed.AlicePassword);

        Assert.Equal(ResponseCodeTypes.BadRequest, (await _server.ChatServer.PostChatCubeCubeId(1, type, text, alice, default)).ResponseCode);
        Assert.Equal(ResponseCodeTypes.BadRequest, (await _server.ChatServer.PostChatFriendFriendId(FriendId(StubTestBed.Alice, StubTestBed.Carol), type, text, alice, default)).ResponseCode);
        // Flattening the messages of the cube chats makes the check hold whether the refused post
        // left no chat or an empty one.
        Assert.Empty(_server.ChatRepository.CubeChats.SelectMany(c => c.Messages));
    }

    [Fact]
    public async Task AFriendChatIsReachedOnlyThroughTheCallersOwnFriendList()
    {
        string alice = await Token(StubTestBed.Alice, StubTestBed.AlicePassword);
        string bob = await Token(StubTestBed.Bob, StubTestBed.BobPassword);
        string carol = await Token(StubTestBed.Carol, StubTestBed.CarolPassword);
        long aliceToCarol = FriendId(StubTestBed.Alice, StubTestBed.Carol);
        var posted = new List<FriendChatPosted>();
        _server.Events.FriendChatPosted += posted.Add;

        var sent = (await _server.ChatServer.PostChatFriendFriendId(aliceToCarol, 1, "やあ", alice, default)).Response!;

        // Carol reads through her own id for Alice and finds what Alice posted through hers, so
        // both ids lead to one shared chat.
        Assert.Equal(["やあ"], (await _server.ChatServer.GetChatFriendFriendId(FriendId(StubTestBed.Carol, StubTestBed.Alice), 30, null, carol, default)).Response!.messages!.Select(m => m.message));
        // Bob has no friends: no friend id of his reaches their chat.
        Assert.Equal(ResponseCodeTypes.NotFound, (await _server.ChatServer.GetChatFriendFriendId(aliceToCarol, 30, null, bob, default)).ResponseCode);
        Assert.Equal(ResponseCodeTypes.NotFound, (await _server.ChatServer.DeleteChatFriendFriendIdMessageId(aliceToCarol, sent.message_id!, bob, default)).ResponseCode);
        // Carol cannot delete Alice's message.
        Assert.Equal((ResponseCodeTypes)403, (await _server.ChatServer.DeleteChatFriendFriendIdMessageId(FriendId(StubTestBed.Carol, StubTestBed.Alice), sent.message_id!, carol, default)).ResponseCode);
        var message = Assert.Single(posted);
        // The event names the chat by the receiver's friend id, not the one Alice posted to,
        // because Carol can use only an id from her own list.
        Assert.Equal((_server.UserRepository.FindByVelunaId(StubTestBed.Carol)!.UUID, FriendId(StubTestBed.Carol, StubTestBed.Alice)), (message.ReceiverUuid, message.ReceiverFriendId));
        Assert.Equal(ResponseCodeTypes.Success, (await _server.ChatServer.DeleteChatFriendFriendIdMessageId(aliceToCarol, sent.message_id!, alice, default)).ResponseCode);
        Assert.Empty((await _server.ChatServer.GetChatFriendFriendId(aliceToCarol, 30, null, alice, default)).Response!.messages!);
    }

    [Fact]
    public async Task UnreadCountsFollowTheReadMarkAndLatestShowsTheLastMessage()
    {
        string alice = await Token(StubTestBed.Alice, StubTestBed.AlicePassword);
        string carol = await Token(StubTestBed.Carol, StubTestBed.CarolPassword);
        long aliceToCarol = FriendId(StubTestBed.Alice, StubTestBed.Carol);
        long carolToAlice = FriendId(StubTestBed.Carol, StubTestBed.Alice);
        var first = (await _server.ChatServer.PostChatFriendFriendId(aliceToCarol, 1, "一", alice, default)).Response!;
        await _server.ChatServer.PostChatFriendFriendId(aliceToCarol, 2, "Stamp/Hello", alice, default);

        // Id 99 is not in Carol's list. It is left out of the counts rather than failing the call,
        // so one entry remains, with both of Alice's messages unread.
        Assert.Equal(2, Assert.Single((await _server.ChatServer.PostChatFriendUnread([carolToAlice, 99], carol, default)).Response!.counts!).count);
        // Alice sent both messages, and a sender's own messages do not count as unread.
        Assert.Equal(0, Assert.Single((await _server.ChatServer.PostChatFriendUnread([aliceToCarol], alice, default)).Response!.counts!).count);
        Assert.Equal(ResponseCodeTypes.Success, (await _server.ChatServer.PutChatFriendFriendIdMessageIdRead(carolToAlice, first.message_id!, carol, default)).ResponseCode);
        // Marking the first of two messages as read leaves the later one: 2 - 1 = 1.
        Assert.Equal(1, Assert.Single((await _server.ChatServer.PostChatFriendUnread([carolToAlice], carol, default)).Response!.counts!).count);
        Assert.Equal(ResponseCodeTypes.NotFound, (await _server.ChatServer.PutChatFriendFriendIdMessageIdRead(carolToAlice, "unknown", carol, default)).ResponseCode);

        var latest = Assert.Single((await _server.ChatServer.PostChatFriendLatest([carolToAlice], carol, default)).Response!.messages!);
        // The friend id is again the one from the caller's side, and the text and kind come from
        // the second post.
        Assert.Equal((carolToAlice, "Stamp/Hello", 2, "アリス"), (latest.friend_id, latest.message, latest.message_type, latest.name));
    }
}
