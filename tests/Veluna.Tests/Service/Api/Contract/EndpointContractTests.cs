/*
 * Runs whole user flows against the offline server model and expects identical answers in process
 * and over loopback HTTP. Each test starts a ContractFront by name, logs in, makes its calls
 * through the front's endpoint clients and mostly asserts at the end on the captured responses.
 * The clients send whatever token the current engine's session holds, so LoginAs and Use decide
 * which user a call acts for, and the order of logins and calls matters. Time moves through the
 * front's server clock, and codes and user ids are read straight from the server model.
 */
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Type;
using Veluna.Tests.Infrastructure.Api;
using Veluna.Tests.Infrastructure.Api.Stub;
using static Veluna.Tests.Infrastructure.Api.Stub.StubTestBed;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.Service.Api.Contract;

/// <summary>The account, social, chat, notice and master flows through the endpoint clients, the same on both fronts.</summary>
public class EndpointContractTests : IDisposable
{
    // Its own engine, so the session token and page id a test sets are its own.
    private readonly HeadlessHost _engine = TestApp.Host();

    /// <summary>
    /// xUnit creates one instance per case and disposes it after the test method, so the front,
    /// released by its await using, is gone before the engine.
    /// </summary>
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Gives -1 when the header is missing, so a check for a value above 0 also proves that the
    /// header was sent. A value that is not a number throws and fails the test.
    /// </summary>
    private static long Stamp(ApiHeader header, string name) =>
        header.TryGetValue(name, out var value) ? long.Parse(value!) : -1;

    /// <summary>
    /// The same signup sent twice before registration keeps its transaction, while a login id that
    /// already belongs to a user is refused.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task SignupWithTheCodeThenLoginAndTheNewUserIsThere(string name)
    {
        await using var front = await ContractFront.StartAsync(name);
        var auth = front.Api.AuthApi;

        var signup = await auth.PostAuthSignup("mika@example.test", "mika-Pass-1", "ミカ", "mika", "2002/03/04", "070-3333-4444", "female", true, true, default);
        // The response class follows the status: 201, 202 and 400 each have their own. IsType
        // demands the exact class, so it checks which kind of answer came as well as giving access
        // to its fields.
        string transaction = Assert.IsType<PostAuthSignup201Response>(signup.Response).transaction_id!;
        var again = await auth.PostAuthSignup("mika@example.test", "mika-Pass-1", "ミカ", "mika", "2002/03/04", "070-3333-4444", "female", true, true, default);
        var taken = await auth.PostAuthSignup("other@example.test", "x", "x", StubTestBed.Alice, "2002/03/04", "070-0", "", true, true, default);
        var resend = await auth.PostAuthSignupResend("mika", transaction, "mika-Pass-1", default);
        // CodeOf takes the latest code of the transaction, so it has to be read after the resend.
        var register = await auth.PostAuthSignupRegister("mika", transaction, front.CodeOf(transaction), default);
        // Besides proving that the password works, this puts the new user's token in the session,
        // which GetUser needs.
        var login = await front.LoginAs("mika", "mika-Pass-1");
        var user = await front.Api.UserApi.GetUser(default);

        Assert.Equal(ResponseCodeTypes.PostSuccess, signup.ResponseCode);
        Assert.Equal(transaction, Assert.IsType<PostAuthSignup202Response>(again.Response).transaction_id);
        Assert.Equal((ResponseCodeTypes.BadRequest, "Veluna Id Already Use"), (taken.ResponseCode, Assert.IsType<PostAuthSignup400Response>(taken.Response).message));
        Assert.True(resend.IsSuccess);
        Assert.True(register.IsSuccess);
        Assert.Equal((login.uuid, "mika", "ミカ"), (user.Response!.uuid, user.Response.veluna_id, user.Response.name));
        // A new account starts with avatar 1 active, and Single fails if a second one is active
        // too.
        Assert.Equal(1, user.Response.avatars!.Single(a => a.is_active).avatar_id);
        Assert.True(Stamp(user.ResponseHeader, ApiConstants.HeaderUserUpdate) > 0);
    }

    /// <summary>
    /// After 31 minutes the access token is refused but the refresh token is still accepted, and
    /// using it replaces both.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task AnExpiredAccessTokenIsRefusedAndTheRefreshTokenBringsANewOne(string name)
    {
        await using var front = await ContractFront.StartAsync(name);
        var login = await front.LoginAs(Bob, BobPassword);
        front.Clock.Advance(TimeSpan.FromMinutes(31));

        var expired = await front.Api.UserApi.GetUser(default);
        var refresh = await front.Api.AuthApi.PostAuthRefresh(login.uuid!, login.refresh_token!, default);
        // Until this line the session still holds the expired token, so the next GetUser would be
        // refused like the one before.
        ContractFront.Use(refresh.Response!.token, refresh.Response.refresh_token);
        var fresh = await front.Api.UserApi.GetUser(default);
        // The refresh token from the login was spent by the first refresh, so presenting it again
        // must fail although it worked a moment ago.
        var stale = await front.Api.AuthApi.PostAuthRefresh(login.uuid!, login.refresh_token!, default);

        Assert.Equal((StatusCodeTypes.ProtocolError, ResponseCodeTypes.Authorization), (expired.StatusCode, expired.ResponseCode));
        Assert.Null(expired.Response);
        Assert.True(refresh.IsSuccess);
        Assert.Equal(Bob, fresh.Response!.veluna_id);
        Assert.Equal(ResponseCodeTypes.Authorization, stale.ResponseCode);
    }

    /// <summary>
    /// Bob starts with avatar 2 active, switches to 4, then tries 9, which is refused. The final
    /// read shows whether the refused call left a trace.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task AnAvatarChangeMovesTheUserStampAndAnUnownedOneChangesNothing(string name)
    {
        await using var front = await ContractFront.StartAsync(name);
        await front.LoginAs(Bob, BobPassword);
        var user = front.Api.UserApi;

        var before = await user.GetUserAvatar(default);
        // The stamp must become strictly greater; without this step the change could fall on the
        // same server time as the earlier stamp.
        front.Clock.Advance(TimeSpan.FromSeconds(1));
        var changed = await user.PutUserAvatar(4, default);
        var refused = await user.PutUserAvatar(9, default);
        var after = await user.GetUser(default);

        Assert.Equal(2, before.Response!.avatars!.Single(a => a.is_active).avatar_id);
        // Comparing the full list of active avatars proves that 4 was switched on and 2 switched
        // off.
        Assert.Equal([4L], changed.Response!.avatars!.Where(a => a.is_active).Select(a => a.avatar_id));
        Assert.Equal(ResponseCodeTypes.BadRequest, refused.ResponseCode);
        Assert.Equal([4L], after.Response!.avatars!.Where(a => a.is_active).Select(a => a.avatar_id));
        Assert.True(Stamp(changed.ResponseHeader, ApiConstants.HeaderUserUpdate) > Stamp(before.ResponseHeader, ApiConstants.HeaderUserUpdate));
        // Equal stamps show that the refused change did not move it. The line above already rules
        // out that both are -1 for a missing header.
        Assert.Equal(Stamp(changed.ResponseHeader, ApiConstants.HeaderUserUpdate), Stamp(after.ResponseHeader, ApiConstants.HeaderUserUpdate));
    }

    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task AFriendRequestFromOneUserIsAnsweredByAnother(string name)
    {
        await using var front = await ContractFront.StartAsync(name);
        var user = front.Api.UserApi;
        var bob = await front.LoginAs(Bob, BobPassword);
        // Carol logs in through the client directly, not through LoginAs, so the session stays
        // Bob's and the request below is sent as him. Her tokens are kept for the switch that
        // follows.
        var carolLogin = await front.Api.AuthApi.PostAuthLogin(Carol, CarolPassword, default);

        var sent = await user.PostUserFriendshipRequest(front.UuidOf(Carol), default);
        ContractFront.Use(carolLogin.Response!);
        var pending = await user.GetUserFriendship(default);
        // The filter picks Bob's request by sender, so other requests pending for Carol would not
        // disturb the test.
        var request = Assert.Single(pending.Response!.friend_requests!, r => r.uuid == bob.uuid);
        var answer = await user.PutUserFriendshipResponse(request.friend_request_id, true, default);
        var carolSide = await user.GetUser(default);
        ContractFront.Use(bob);
        var bobSide = await user.GetUserFriendship(default);

        Assert.True(sent.IsSuccess);
        // A request has status 0 while it is pending and 1 once accepted. The name is that of the
        // sender.
        Assert.Equal((0L, "ボブ"), (request.status, request.name));
        Assert.Equal(1L, answer.Response!.status);
        Assert.Contains(carolSide.Response!.friends!, f => f.uuid == bob.uuid);
        // The friendship has to appear on both sides. Single also means that Bob has no friend but
        // Carol.
        var friend = Assert.Single(bobSide.Response!.friends!);
        Assert.Equal((front.UuidOf(Carol), "キャロル"), (friend.uuid, friend.name));
        Assert.Equal(1L, friend.friendship_id);
    }

    /// <summary>
    /// Lifting a block needs the block_id that creating it returned, not the blocked user's uuid.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task BlocksAreMadeListedAndLifted(string name)
    {
        await using var front = await ContractFront.StartAsync(name);
        await front.LoginAs(Alice, AlicePassword);
        var user = front.Api.UserApi;

        var block = await user.PostUserBlock(front.UuidOf(Bob), default);
        var listed = await user.GetUserBlock(default);
        var lifted = await user.DeleteUserBlockId(block.Response!.block_id, default);
        // The same id a second time answers NotFound, so lifting a block is not silently
        // repeatable.
        var again = await user.DeleteUserBlockId(block.Response.block_id, default);

        Assert.Equal(ResponseCodeTypes.PostSuccess, block.ResponseCode);
        Assert.Equal([front.UuidOf(Bob)], listed.Response!.blocks!.Select(b => b.uuid));
        Assert.True(lifted.IsSuccess);
        Assert.Equal(ResponseCodeTypes.NotFound, again.ResponseCode);
    }

    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task CubeAndFriendChatKeepTheirHistory(string name)
    {
        await using var front = await ContractFront.StartAsync(name);
        var chat = front.Api.ChatApi;
        var alice = await front.LoginAs(Alice, AlicePassword);
        // Single relies on Alice having exactly one friend in the seeded data. A friendship id is
        // looked up by the user who will use it, so Carol fetches hers separately below.
        long aliceToCarol = (await front.Api.UserApi.GetUserFriendship(default)).Response!.friends!.Single().friendship_id;

        for (int i = 1; i <= 4; i++)
        {
            Assert.True((await chat.PostChatCubeCubeId(1, 1, $"キューブ {i}", default)).IsSuccess);
            // Gives the four messages different server times, so their order does not depend on
            // ties.
            front.Clock.Advance(TimeSpan.FromMilliseconds(5));
        }
        var sent = await chat.PostChatFriendFriendId(aliceToCarol, 1, "キャロルへ", default);
        // From here on the calls are Carol's; the friend message above had to be sent while the
        // session was still Alice's.
        var carol = await front.LoginAs(Carol, CarolPassword);
        var latest = await chat.GetChatCubeCubeId(1, 2, null, default);
        // The third argument is the message to page back from, and it is itself left out. The
        // first page holds 3 and 4, oldest first, so element 0 is message 3 and this page brings 1
        // and 2.
        var older = await chat.GetChatCubeCubeId(1, 30, latest.Response!.messages![0].message_id, default);
        // Posted after both pages were fetched, so the stamp does not appear in them.
        await chat.PostChatCubeCubeId(1, 2, "Stamp/Wave", default);
        long carolToAlice = (await front.Api.UserApi.GetUserFriendship(default)).Response!.friends!.Single(f => f.uuid == alice.uuid).friendship_id;
        var unread = await chat.PostChatFriendUnread([carolToAlice], default);
        var friendHistory = await chat.GetChatFriendFriendId(carolToAlice, 30, null, default);
        // The unread count is taken before and after this call and drops from 1 to 0. The message
        // id is the one Alice got when sending, so both sides know the message by the same id.
        var read = await chat.PutChatFriendFriendIdMessageIdRead(carolToAlice, sent.Response!.message_id!, default);
        var unreadAfter = await chat.PostChatFriendUnread([carolToAlice], default);
        var one = await chat.GetChatFriendFriendIdMessageId(carolToAlice, sent.Response.message_id!, default);

        Assert.Equal(["キューブ 3", "キューブ 4"], latest.Response.messages.Select(m => m.message));
        Assert.Equal(["キューブ 1", "キューブ 2"], older.Response!.messages!.Select(m => m.message));
        Assert.Equal((alice.uuid, "アリス", 1), (latest.Response.messages[0].uuid, latest.Response.messages[0].name, latest.Response.messages[0].message_type));
        Assert.Equal(1, Assert.Single(unread.Response!.counts!).count);
        Assert.Equal(["キャロルへ"], friendHistory.Response!.messages!.Select(m => m.message));
        Assert.True(read.IsSuccess);
        Assert.Equal(0, Assert.Single(unreadAfter.Response!.counts!).count);
        Assert.Equal(sent.Response.created_at, one.Response!.created_at);
        Assert.NotNull(carol.uuid);
    }

    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task ProfilesShowWhoIsOnlineAndWhatTheyHide(string name)
    {
        await using var front = await ContractFront.StartAsync(name);
        var profile = front.Api.ProfileApi;
        await front.LoginAs(Carol, CarolPassword);
        // The flags apply to the user in the session, so they are set as Carol before Alice logs
        // in to look at her.
        await front.Api.UserApi.PutUserFlag(false, false, true, false, true, default);
        var alice = await front.LoginAs(Alice, AlicePassword);
        string bob = front.UuidOf(Bob), carol = front.UuidOf(Carol);

        var one = await profile.GetProfileUuid(carol, default);
        // The answer keeps the order of the request and leaves out the unknown id: four ids go in
        // and three users come back.
        var status = await profile.PostProfileLookupStatus([bob, carol, alice.uuid!, "unknown"], default);
        var core = await profile.PostProfileLookupCore([bob], default);
        var search = await profile.GetProfileSearchVelunaId(Bob, default);
        var hidden = await profile.GetProfileSearchVelunaId(Carol, default);
        var unknown = await profile.GetProfileUuid("00000000-0000-4000-8000-000000000000", default);

        // Even a friend gets an empty login id when it is secret, with the flag saying so.
        Assert.Equal(("キャロル", true, "", true, 1L), (one.Response!.name, one.Response.is_friend, one.Response.veluna_id, one.Response.is_secret_veluna_id, one.Response.avatar_id));
        Assert.Equal((true, false), (one.Response.status!.is_secret, one.Response.status.is_online));
        Assert.Equal([bob, carol, alice.uuid], status.Response!.users!.Select(u => u.uuid));
        // Bob has not logged in here. Carol has, yet she is shown as offline while her status is
        // secret, so only Alice is online.
        Assert.Equal([false, false, true], status.Response.users!.Select(u => u.status!.is_online));
        Assert.Equal((Bob, "ボブ", 2L), (core.Response!.users![0].veluna_id, core.Response.users[0].name, core.Response.users[0].avatar_id));
        Assert.Equal(bob, search.Response!.uuid);
        // Searching for a hidden login id gives the same code as looking up a uuid that does not
        // exist.
        Assert.Equal(ResponseCodeTypes.NotFound, hidden.ResponseCode);
        Assert.Equal(ResponseCodeTypes.NotFound, unknown.ResponseCode);
    }

    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task NoticesKeepEachUsersReadState(string name)
    {
        await using var front = await ContractFront.StartAsync(name);
        var system = front.Api.SystemApi;
        await front.LoginAs(Alice, AlicePassword);

        var all = await system.GetSystemMessage(null, null, null, default);
        // The arguments are limit, offset and category. Category 1 holds notices 1 and 4, which
        // also lead the full list 1, 4, 2, 3; the next call skips one and takes one, which gives
        // 4.
        var firstCategory = await system.GetSystemMessage(10, 0, 1, default);
        var page = await system.GetSystemMessage(1, 1, null, default);
        await system.PutSystemMessageIdRead(2, default);
        var unread = await system.GetSystemMessageUnread(default);
        // An id that does not exist is refused and marks nothing: the list fetched next shows only
        // notice 2 as read, in third place.
        var missing = await system.PutSystemMessageIdRead(99, default);
        var afterOne = await system.GetSystemMessage(null, null, null, default);
        await system.PutSystemMessageAllRead(default);
        var none = await system.GetSystemMessageUnread(default);
        await front.LoginAs(Bob, BobPassword);
        // Alice has read all four by now, but Bob's count is still 4, so the read state belongs to
        // the user and not to the notice.
        var bobs = await system.GetSystemMessageUnread(default);
        var maintenance = await system.GetSystemMaintenance(default);

        Assert.Equal([1L, 4, 2, 3], all.Response!.messages!.Select(m => m.message_id));
        Assert.Equal([1L, 4], firstCategory.Response!.messages!.Select(m => m.message_id));
        Assert.Equal([4L], page.Response!.messages!.Select(m => m.message_id));
        Assert.Equal(3, unread.Response!.unread_count);
        Assert.Equal(ResponseCodeTypes.NotFound, missing.ResponseCode);
        Assert.Equal([false, false, true, false], afterOne.Response!.messages!.Select(m => m.is_read));
        Assert.Equal(0, none.Response!.unread_count);
        Assert.Equal(4, bobs.Response!.unread_count);
        Assert.Equal(1L, Assert.Single(maintenance.Response!.maintenances!).maintenance_id);
    }

    /// <summary>
    /// A client that remembers the stamp of its last master fetch can ask for just the changes made
    /// since then.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task AMasterChangeMovesTheStampAndComesThroughTheHistory(string name)
    {
        await using var front = await ContractFront.StartAsync(name);
        var master = front.Api.MasterApi;
        await front.LoginAs(Alice, AlicePassword);
        var before = await master.GetMaster(default);
        long stamp = Stamp(before.ResponseHeader, ApiConstants.HeaderMasterUpdate);

        // Published on the server model itself, which both fronts expose, so this step is the same
        // for each.
        bool published = await front.Server.MasterServer.Publish(new GetMasterHistory200Response
        {
            avatar_histories =
            [
                new() { event_type = GetMasterHistory200Response.EventTypes.Changed, avatar_id = 2, name = "キロ改", description = "d", asset_path = "Avatar/Quillo", image_path = "i" },
            ],
        });
        var history = await master.GetMasterHistory(stamp, default);
        // Asking with the stamp that came with the history returns nothing, so the history holds
        // only changes later than the given stamp.
        var nothingNewer = await master.GetMasterHistory(Stamp(history.ResponseHeader, ApiConstants.HeaderMasterUpdate), default);
        var after = await master.GetMaster(default);

        Assert.True(published);
        Assert.Equal(5, before.Response!.avatars!.Length);
        Assert.True(Stamp(history.ResponseHeader, ApiConstants.HeaderMasterUpdate) > stamp);
        var change = Assert.Single(history.Response!.avatar_histories!);
        // The change carries the new master stamp as its creation time, although the published
        // entry did not set one.
        Assert.Equal((2L, "キロ改", Stamp(history.ResponseHeader, ApiConstants.HeaderMasterUpdate)), (change.avatar_id, change.name, change.created_at));
        Assert.Empty(nothingNewer.Response!.avatar_histories!);
        // The change is also merged into the full master, so a client that fetches everything sees
        // the new name too.
        Assert.Equal("キロ改", after.Response!.avatars!.Single(a => a.avatar_id == 2).name);
    }

    /// <summary>
    /// No login comes first, since these calls serve a user who cannot log in; the transaction id
    /// and its code take the place of a session.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task TheLoginIdAndThePasswordAreRecoveredWithTheirCodes(string name)
    {
        await using var front = await ContractFront.StartAsync(name);
        var auth = front.Api.AuthApi;

        var help = await auth.PostAuthHelpId("carol@peer.veluna.test", "1996/06/03", default);
        var id = await auth.PostAuthHelpIdRegister(help.Response!.transaction_id!, front.CodeOf(help.Response.transaction_id!), default);
        var reset = await auth.PostAuthHelpPassword("carol@peer.veluna.test", Carol, default);
        // Kept in a variable because it is used twice: confirming the code does not use it up, and
        // the reset must present it again.
        string code = front.CodeOf(reset.Response!.transaction_id!);
        var confirmed = await auth.PostAuthHelpPasswordRegister(reset.Response.transaction_id!, code, default);
        var changed = await auth.PostAuthHelpPasswordReset(reset.Response.transaction_id!, code, "carol-New-4", default);
        // The old password has to stop working, not merely the new one start.
        var oldPassword = await auth.PostAuthLogin(Carol, CarolPassword, default);
        var newPassword = await auth.PostAuthLogin(Carol, "carol-New-4", default);

        Assert.Equal(Carol, id.Response!.veluna_id);
        Assert.True(confirmed.IsSuccess);
        Assert.True(changed.IsSuccess);
        Assert.Equal(ResponseCodeTypes.Authorization, oldPassword.ResponseCode);
        Assert.True(newPassword.IsSuccess);
    }

    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task AWithdrawnAccountIsGone(string name)
    {
        await using var front = await ContractFront.StartAsync(name);
        await front.LoginAs(Bob, BobPassword);

        var withdraw = await front.Api.AuthApi.PostAuthWithdraw(Bob, BobPassword, "bob@peer.veluna.test", default);
        // The session still holds the token from before the withdrawal, so this shows that it is
        // refused along with the account.
        var afterwards = await front.Api.UserApi.GetUser(default);
        var login = await front.Api.AuthApi.PostAuthLogin(Bob, BobPassword, default);

        Assert.True(withdraw.IsSuccess);
        Assert.Equal(ResponseCodeTypes.Authorization, afterwards.ResponseCode);
        // Logging in to a withdrawn account gives the same code as a wrong password does in the
        // recovery test.
        Assert.Equal(ResponseCodeTypes.Authorization, login.ResponseCode);
    }
}
