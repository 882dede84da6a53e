/*
 * Exercises the account calls of the in-memory server: changing the avatar, asking for and
 * answering friendship, and blocking users. Each test case gets a new server from the constructor,
 * logs in through Token and then acts as that user. Results are checked twice where it matters, in
 * the response the caller sees and in the stored entity that User fetches from the repository. The
 * friend request tests also subscribe to the server's events, since both the receiver of a request
 * and the one who asked must be told.
 */
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Stub.Server.Repository;

namespace Veluna.Tests.Infrastructure.Api.Stub.Server;

public class UserServerTests
{
    private readonly ServerClock _clock = new(StubTestBed.Start);
    private readonly VirtualServer _server;

    public UserServerTests() => _server = StubTestBed.Create(_clock);

    private async Task<string> Token(string id, string password) =>
        (await _server.AuthServer.PostAuthLogin(id, password, default)).Response!.token!;

    /// <summary>
    /// Looks the user up again on each call, so an assertion made after a server call sees the
    /// entity the repository holds then.
    /// </summary>
    private UserEntity User(string id) => _server.UserRepository.FindByVelunaId(id)!;

    /// <summary>
    /// The columns are the account, the avatar to choose and the ids expected to be active
    /// afterwards. The rows cover going from none to one, switching, and choosing the avatar that
    /// is already active.
    /// </summary>
    public static TheoryData<string, long, long[]> AvatarChanges => new()
    {
        // Carol has no active avatar; Bob's is 2.
        { StubTestBed.Carol, 4, [4] },
        { StubTestBed.Bob, 5, [5] },
        { StubTestBed.Bob, 2, [2] },
    };

    [Theory]
    [MemberData(nameof(AvatarChanges))]
    public async Task AnOwnedAvatarBecomesTheOnlyActiveOne(string id, long avatar, long[] active)
    {
        // Only Bob and Carol are told apart here, so a row for another account would need its own
        // password.
        string token = await Token(id, id == StubTestBed.Bob ? StubTestBed.BobPassword : StubTestBed.CarolPassword);
        long stamp = User(id).UpdatedAt;

        var result = await _server.UserServer.PutUserAvatar(avatar, token, default);

        Assert.Equal(ResponseCodeTypes.Success, result.ResponseCode);
        Assert.Equal(active, result.Response!.avatars!.Where(a => a.is_active).Select(a => a.avatar_id));
        // The full list must come back in id order, with the avatars that are not active included.
        Assert.Equal([1L, 2, 3, 4, 5], result.Response.avatars!.Select(a => a.avatar_id));
        // Choosing the avatar that is already active must leave UpdatedAt alone, and a real change
        // must alter it. Only the row with Bob and avatar 2 expects the stamp to be equal.
        Assert.Equal(id == StubTestBed.Bob && avatar == 2, User(id).UpdatedAt == stamp);
    }

    /// <summary>
    /// The users own avatars 1 to 5, so 0 and 6 are the nearest ids outside that range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    public async Task AnAvatarTheUserDoesNotOwnIsRefusedAndChangesNothing(long avatar)
    {
        string token = await Token(StubTestBed.Bob, StubTestBed.BobPassword);
        long stamp = User(StubTestBed.Bob).UpdatedAt;

        var result = await _server.UserServer.PutUserAvatar(avatar, token, default);

        Assert.Equal((StatusCodeTypes.ProtocolError, ResponseCodeTypes.BadRequest), (result.StatusCode, result.ResponseCode));
        // The refusal must come before anything is changed: Bob keeps avatar 2, and his stamp does
        // not move.
        Assert.Equal(2, User(StubTestBed.Bob).ActiveAvatar()!.Id);
        Assert.Equal(stamp, User(StubTestBed.Bob).UpdatedAt);
    }

    [Fact]
    public async Task AFriendRequestAnsweredYesMakesFriendsOnBothSides()
    {
        string bob = await Token(StubTestBed.Bob, StubTestBed.BobPassword);
        string carol = await Token(StubTestBed.Carol, StubTestBed.CarolPassword);
        var received = new List<FriendRequestReceived>();
        _server.Events.FriendRequestReceived += received.Add;
        // Taken before the request, because receiving one counts as a change to Carol's account.
        long carolStamp = User(StubTestBed.Carol).UpdatedAt;

        var sent = await _server.UserServer.PostUserFriendshipRequest(User(StubTestBed.Carol).UUID, bob, default);

        Assert.Equal(ResponseCodeTypes.Success, sent.ResponseCode);
        Assert.Equal(User(StubTestBed.Carol).UUID, sent.Response!.uuid);
        // The test never advances the clock, yet the stamp must still grow.
        Assert.True(User(StubTestBed.Carol).UpdatedAt > carolStamp);
        var request = Assert.Single((await _server.UserServer.GetUserFriendship(carol, default)).Response!.friend_requests!);
        // Status 0 means the request is still unanswered; the answers below turn it into 1 for yes
        // or 2 for no.
        Assert.Equal((User(StubTestBed.Bob).UUID, "ボブ", 0L), (request.uuid, request.name, request.status));
        // The pushed id equals the one Carol sees in her list, so a client can answer straight
        // from the event.
        Assert.Equal(request.friend_request_id, Assert.Single(received).FriendRequestId);
        Assert.Equal("ボブさんからフレンド申請が届きました", received[0].Message);
        // Asking again while the first request is open is a conflict.
        Assert.Equal(ResponseCodeTypes.Conflict, (await _server.UserServer.PostUserFriendshipRequest(User(StubTestBed.Carol).UUID, bob, default)).ResponseCode);
        // Only the receiver can answer it.
        Assert.Equal(ResponseCodeTypes.NotFound, (await _server.UserServer.PutUserFriendshipResponse(request.friend_request_id, true, bob, default)).ResponseCode);

        // The request id comes from Carol's list, so this answer, unlike Bob's attempt, finds the
        // request. Accepting adds an entry to both friend lists.
        var answer = await _server.UserServer.PutUserFriendshipResponse(request.friend_request_id, true, carol, default);

        Assert.Equal(1L, answer.Response!.status);
        Assert.Contains(User(StubTestBed.Bob).UUID, User(StubTestBed.Carol).Friends.Select(f => f.UUID));
        Assert.Contains(User(StubTestBed.Carol).UUID, User(StubTestBed.Bob).Friends.Select(f => f.UUID));
        // The one who asked hears of the answer.
        Assert.Equal((User(StubTestBed.Bob).UUID, User(StubTestBed.Carol).UUID, 1L, "キャロルさんがフレンド申請を承認しました"),
            (received[1].ReceiverUuid, received[1].SenderUuid, received[1].Status, received[1].Message));
        // An answer is final: Carol cannot turn her yes into a no.
        Assert.Equal(ResponseCodeTypes.Conflict, (await _server.UserServer.PutUserFriendshipResponse(request.friend_request_id, false, carol, default)).ResponseCode);
        // This is the same call as the earlier duplicate, but the conflict now arises after the
        // request was accepted and the two are friends.
        Assert.Equal(ResponseCodeTypes.Conflict, (await _server.UserServer.PostUserFriendshipRequest(User(StubTestBed.Carol).UUID, bob, default)).ResponseCode);
        // Bob also finds the answer in his stored notifications, so he learns of it without having
        // listened to the event.
        var notice = Assert.Single((await _server.UserServer.GetUserNotification(10, null, bob, default)).Response!.notifications!);
        Assert.Contains("キャロル", notice.message);
    }

    [Fact]
    public async Task A_declined_friend_request_is_told_to_the_one_who_asked_who_may_ask_again()
    {
        string bob = await Token(StubTestBed.Bob, StubTestBed.BobPassword);
        string carol = await Token(StubTestBed.Carol, StubTestBed.CarolPassword);
        var received = new List<FriendRequestReceived>();
        _server.Events.FriendRequestReceived += received.Add;
        await _server.UserServer.PostUserFriendshipRequest(User(StubTestBed.Carol).UUID, bob, default);
        var request = Assert.Single((await _server.UserServer.GetUserFriendship(carol, default)).Response!.friend_requests!);

        var answer = await _server.UserServer.PutUserFriendshipResponse(request.friend_request_id, false, carol, default);

        Assert.Equal(2L, answer.Response!.status);
        // A refusal leaves Bob's friend list without Carol.
        Assert.DoesNotContain(User(StubTestBed.Carol).UUID, User(StubTestBed.Bob).Friends.Select(f => f.UUID));
        Assert.Equal(2, received.Count);
        // The second event is addressed to Bob, with the roles of the first one reversed: Carol,
        // who answered, is now the sender.
        Assert.Equal((User(StubTestBed.Bob).UUID, User(StubTestBed.Carol).UUID, 2L, "キャロルさんへのフレンド申請は承認されませんでした"),
            (received[1].ReceiverUuid, received[1].SenderUuid, received[1].Status, received[1].Message));
        // A refused request does not block a new one, whereas an open or accepted request gives
        // Conflict.
        Assert.Equal(ResponseCodeTypes.Success, (await _server.UserServer.PostUserFriendshipRequest(User(StubTestBed.Carol).UUID, bob, default)).ResponseCode);
    }

    /// <summary>
    /// The cases are a request to oneself, to a UUID nobody has, to a user who has blocked the
    /// sender, and to a user whose flags do not admit requests.
    /// </summary>
    [Theory]
    [InlineData("self", ResponseCodeTypes.BadRequest)]
    [InlineData("unknown", ResponseCodeTypes.NotFound)]
    [InlineData("blocking", (ResponseCodeTypes)403)]
    [InlineData("closed", (ResponseCodeTypes)403)]
    public async Task AFriendRequestIsRefusedWhereItCannotGo(string to, ResponseCodeTypes expected)
    {
        string bob = await Token(StubTestBed.Bob, StubTestBed.BobPassword);
        string carol = await Token(StubTestBed.Carol, StubTestBed.CarolPassword);
        // Carol does the blocking, so the refusal depends on the receiver's block list and not on
        // Bob's.
        if (to == "blocking") await _server.UserServer.PostUserBlock(User(StubTestBed.Bob).UUID, carol, default);
        // Switches off four of Carol's five flags and leaves the fourth on. The flags are passed
        // by position, so their order matters.
        if (to == "closed") await _server.UserServer.PutUserFlag(false, false, false, true, false, carol, default);
        // The last arm serves both "blocking" and "closed", which aim at Carol and differ only in
        // the preparation above.
        string uuid = to switch
        {
            "self" => User(StubTestBed.Bob).UUID,
            "unknown" => "00000000-0000-4000-8000-000000000000",
            _ => User(StubTestBed.Carol).UUID,
        };

        var result = await _server.UserServer.PostUserFriendshipRequest(uuid, bob, default);

        Assert.Equal(expected, result.ResponseCode);
        // Carol's list is checked in the other cases as well, where it must simply stay free of
        // Bob.
        Assert.DoesNotContain(User(StubTestBed.Carol).FriendRequests, r => r.UUID == User(StubTestBed.Bob).UUID);
    }

    [Fact]
    public async Task BlocksAreAddedListedAndLifted()
    {
        string bob = await Token(StubTestBed.Bob, StubTestBed.BobPassword);
        string alice = User(StubTestBed.Alice).UUID;

        var added = await _server.UserServer.PostUserBlock(alice, bob, default);

        // Bob starts without blocks, so his first one gets id 1, the id used below to lift it.
        Assert.Equal((ResponseCodeTypes.PostSuccess, 1L, alice), (added.ResponseCode, added.Response!.block_id, added.Response.uuid));
        Assert.Equal(ResponseCodeTypes.Conflict, (await _server.UserServer.PostUserBlock(alice, bob, default)).ResponseCode);
        Assert.Equal([alice], (await _server.UserServer.GetUserBlock(bob, default)).Response!.blocks!.Select(b => b.uuid));
        // Id 2 was never given out. Trying it first shows that a wrong id gives NotFound while the
        // existing block stays in place.
        Assert.Equal(ResponseCodeTypes.NotFound, (await _server.UserServer.DeleteUserBlockId(2, bob, default)).ResponseCode);
        Assert.Equal(ResponseCodeTypes.Success, (await _server.UserServer.DeleteUserBlockId(1, bob, default)).ResponseCode);
        Assert.Empty((await _server.UserServer.GetUserBlock(bob, default)).Response!.blocks!);
    }

    [Fact]
    public async Task EveryOwnAccountCallRefusesAnUnknownToken()
    {
        var user = _server.UserServer;
        // The calls run one after another, and their other arguments are ordinary values, so the
        // token "x" is what should decide the result. The list is kept by hand: a new call that
        // needs a token must be added here to be covered.
        var codes = new[]
        {
            (await user.GetUser("x", default)).ResponseCode,
            (await user.GetUserHistory(null, "x", default)).ResponseCode,
            (await user.GetUserAvatar("x", default)).ResponseCode,
            (await user.PutUserAvatar(1, "x", default)).ResponseCode,
            (await user.GetUserCube("x", default)).ResponseCode,
            (await user.GetUserFriendship("x", default)).ResponseCode,
            (await user.PostUserFriendshipRequest(User(StubTestBed.Bob).UUID, "x", default)).ResponseCode,
            (await user.PutUserFriendshipResponse(1, true, "x", default)).ResponseCode,
            (await user.GetUserFlag("x", default)).ResponseCode,
            (await user.PutUserFlag(true, true, true, true, true, "x", default)).ResponseCode,
            (await user.GetUserBlock("x", default)).ResponseCode,
            (await user.PostUserBlock(User(StubTestBed.Bob).UUID, "x", default)).ResponseCode,
            (await user.DeleteUserBlockId(1, "x", default)).ResponseCode,
            (await user.GetUserNotification(10, null, "x", default)).ResponseCode,
        };

        Assert.All(codes, c => Assert.Equal(ResponseCodeTypes.Authorization, c));
        // The request sent to Bob with the unknown token must leave no trace, so the token has to
        // be checked before anything is stored.
        Assert.Empty(User(StubTestBed.Bob).FriendRequests);
    }
}
