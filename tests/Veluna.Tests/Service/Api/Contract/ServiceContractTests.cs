/*
 * Runs the account, friend, block, chat, profile, notice and master operations of the service
 * classes end to end against a server model, once per front. A test starts a ServiceContract,
 * calls Enter, logs in and drives one operation after another through c.Run, which returns only
 * when the operation has completed. Results are checked in two places: the returned responses, and
 * the databases behind DatabaseManager.Instance that the services fill on the way. The signed-in
 * user is shared state, so after a second Login the User property shows the new account, and
 * whatever a test still needs of the old one must be taken before. Time moves through the front's
 * Clock, which tests advance to expire a token or to set two events apart.
 */
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api;
using static Veluna.Tests.Infrastructure.Api.Stub.StubTestBed;

namespace Veluna.Tests.Service.Api.Contract;

/// <summary>The server services against the offline server model, in process and over the local peer alike.</summary>
public class ServiceContractTests
{
    /// <summary>
    /// Looked up on each access instead of being kept, because the instance belongs to the current
    /// engine and its user database can be swapped whole.
    /// </summary>
    private static UserDatabase User => DatabaseManager.Instance.UserDatabase;

    /// <summary>
    /// Walks a new account from signup to a filled user record. Registration needs the transaction
    /// id of the signup answer and the code the front holds for that transaction, and login comes
    /// only after it. UpdateSelf then runs twice to show that the second run is satisfied by what
    /// the first one stored.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task SignupWithTheCodeLoginAndUpdateSelfFillTheUserRecordAndItsFile(string name)
    {
        await using var c = await ServiceContract.StartAsync(name);
        // Must come before the first service call or database read: StartAsync made the rig
        // current in its own async flow, and that does not carry over to this one.
        c.Enter();

        var signup = c.Run(() => AuthService.Signup("sora@example.test", "sora-Pass-1", "ソラ", "sora", "2003/07/08", "070-5555-6666", "other", true, true, default));
        // The type check also covers a refused signup, which would carry no such response, so the
        // transaction id is read only from a success.
        string transaction = Assert.IsType<PostAuthSignup201Response>(signup.Response).transaction_id!;
        var registered = c.Run(() => AuthService.SignupRegister("sora", transaction, c.Front.CodeOf(transaction), default));
        var login = c.Login("sora", "sora-Pass-1");
        bool updated = c.Run(() => UserService.UpdateSelf(default));
        bool again = c.Run(() => UserService.UpdateSelf(default));

        Assert.True(registered.IsSuccess);
        Assert.True(updated);
        Assert.True(again);
        Assert.Equal((login.uuid, "sora", "ソラ", 1L), (User.UUID.ToString(), User.VelunaId, User.Name, User.AvatarId));
        Assert.Equal([1L, 2, 3, 4, 5], User.Avatars!);
        Assert.Equal([1L], User.Cubes!);
        // The stored record carries the stamp the server last announced for the user's data. With
        // the two equal there is nothing newer to fetch, which is why the second UpdateSelf above
        // still returns true.
        Assert.Equal(DatabaseManager.Instance.AppDatabase.ServerUserDataUpdatedAt, User.UpdateAt);
        Assert.True(UserService.ExistLocalUserData());
        // Only the peer counts its REST calls. Two updates with one GetUser between them prove
        // that the second made no request.
        if (name == ContractFront.Peer)
            Assert.Equal(1, c.Front.PeerBed.Host.Rest.Calls("GetUser"));
    }

    /// <summary>
    /// Covers an access token that runs out between login and the next call. The caller sees only
    /// the avatars it asked for; the refresh happens inside the call.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task AnExpiredTokenIsRefreshedByTheCallPolicyAndTheCallGoesThrough(string name)
    {
        await using var c = await ServiceContract.StartAsync(name);
        c.Enter();
        var login = c.Login(Bob, BobPassword);
        // Moves the server model past the lifetime of the token just issued, so the next data call
        // is made with an expired one.
        c.Front.Clock.Advance(TimeSpan.FromMinutes(31));

        var avatars = c.Run(() => UserService.GetSelfAvatar(default));

        Assert.Equal(2L, avatars!.avatars!.Single(a => a.is_active).avatar_id);
        // Both tokens must differ from those of the login, since a refresh replaces the refresh
        // token together with the access token. Keeping the old refresh token would leave the
        // session with a used one.
        Assert.NotEqual(login.token, User.Session.AccessToken);
        Assert.NotEqual(login.refresh_token, User.Session.RefreshToken);
        Assert.Empty(c.Rig.Dialog.Shown);
    }

    /// <summary>
    /// Shows that changing the avatar on the server makes the locally stored user record count as
    /// outdated.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task AnAvatarChangeMakesTheNextUpdateFetchAgain(string name)
    {
        await using var c = await ServiceContract.StartAsync(name);
        c.Enter();
        c.Login(Carol, CarolPassword);
        Assert.True(c.Run(() => UserService.UpdateSelf(default)));
        Assert.Equal(UserDatabase.DefaultAvatarId, User.AvatarId);
        // Gives the avatar change a later time than the record just fetched. At the same instant
        // the two stamps could be equal, and the next UpdateSelf would find nothing new.
        c.Front.Clock.Advance(TimeSpan.FromSeconds(1));

        Assert.True(c.Run(() => UserService.UpdateSelfAvatar(3, default)));
        // Plants a value that neither the server nor the default has. The server holds 3 and the
        // local record now says 5, so reading 3 at the end can only come from a real fetch.
        User.AvatarId = 5;
        Assert.True(c.Run(() => UserService.UpdateSelf(default)));

        Assert.Equal(3L, User.AvatarId);
    }

    /// <summary>
    /// Plays both sides of a friend request on one client by logging in as Bob, then Carol, then
    /// Bob again. Each Login drops the previous user, so the tables always belong to the account
    /// logged in last.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task AFriendRequestFromOneUserIsAnsweredByAnother(string name)
    {
        await using var c = await ServiceContract.StartAsync(name);
        c.Enter();
        var bob = c.Login(Bob, BobPassword);
        var sent = c.Run(() => UserService.SendFriendRequest(c.Front.UuidOf(Carol), default));

        c.Login(Carol, CarolPassword);
        Assert.True(c.Run(() => UserService.GetFriends(default)));
        // An answer is addressed by the id of the request, which Carol learns only from her own
        // table; the sender's uuid picks the right row.
        var request = User.FriendRequestTable.ToArray().Single(r => r.UUID == bob.uuid);
        var answer = c.Run(() => UserService.ResponseFriendRequest(request.Id, true, default));
        // Loads the friend list again, because the one fetched before the answer cannot contain
        // Bob yet.
        Assert.True(c.Run(() => UserService.GetFriends(default)));
        // Copied out as strings here, since User shows Bob's tables after the next login.
        var carolsFriends = User.FriendTable.ToArray().Select(f => f.Uuid.ToString()).ToArray();

        c.Login(Bob, BobPassword);
        Assert.True(c.Run(() => UserService.UpdateSelf(default)));

        Assert.True(sent.IsSuccess);
        // The row was read before the answer, so its status is still 0, while the answer itself
        // reports 1 for the accepted request.
        Assert.Equal(("ボブ", 0L), (request.Name, request.Status));
        Assert.Equal(1L, answer.Response!.status);
        Assert.Contains(bob.uuid, carolsFriends);
        var friend = Assert.Single(User.FriendTable.ToArray());
        Assert.Equal((c.Front.UuidOf(Carol), "キャロル"), (friend.Uuid.ToString(), friend.Name));
    }

    /// <summary>
    /// Follows one block through its life. The block id returned by SendBlock is the key for
    /// PardonBlock, and the list is fetched before and after to show the entry arriving and
    /// leaving.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task BlocksAreMadeListedAndPardoned(string name)
    {
        await using var c = await ServiceContract.StartAsync(name);
        c.Enter();
        c.Login(Alice, AlicePassword);

        var block = c.Run(() => UserService.SendBlock(c.Front.UuidOf(Bob), default));
        var listed = c.Run(() => UserService.GetBlock(default));
        bool pardoned = c.Run(() => UserService.PardonBlock(block!.block_id, default));
        var after = c.Run(() => UserService.GetBlock(default));

        Assert.Equal(c.Front.UuidOf(Bob), block!.uuid);
        Assert.Equal([block.block_id], listed!.blocks!.Select(b => b.block_id));
        Assert.True(pardoned);
        Assert.Empty(after!.blocks!);
    }

    /// <summary>
    /// Alice writes to a cube and to a friend, then Carol reads both. A friend chat is addressed by
    /// the friend id from the user's own friend table, so each side has to call GetFriends after
    /// its login before it can name the conversation.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task CubeAndFriendChatAreSentAndReadBack(string name)
    {
        await using var c = await ServiceContract.StartAsync(name);
        c.Enter();
        var alice = c.Login(Alice, AlicePassword);
        Assert.True(c.Run(() => UserService.GetFriends(default)));
        long toCarol = Assert.Single(User.FriendTable.ToArray()).Id;

        Assert.True(c.Run(() => ChatService.SendCubeChat(1, 1, "みんな、こんにちは", default)));
        // Sets the two cube messages apart in time, so that their order in the answer, which is
        // asserted below, does not hang on a tie.
        c.Front.Clock.Advance(TimeSpan.FromMilliseconds(3));
        Assert.True(c.Run(() => ChatService.SendCubeChat(1, 2, "Stamp/Hello", default)));
        Assert.True(c.Run(() => ChatService.SendFriendChat(toCarol, 1, "キャロルへ", default)));

        c.Login(Carol, CarolPassword);
        var cube = c.Run(() => ChatService.GetCubeChat(1, 30, null, default));
        Assert.True(c.Run(() => UserService.GetFriends(default)));
        long toAlice = Assert.Single(User.FriendTable.ToArray()).Id;
        var friend = c.Run(() => ChatService.GetFriendChat(toAlice, 30, null, default));
        // Asked after GetFriendChat on purpose: the count is still 1 below, so fetching messages
        // does not mark them as read.
        var unread = c.Run(() => ChatService.GetUnreadCounts([toAlice], default));
        var latest = c.Run(() => ChatService.GetLatestChatMessages([toAlice], default));

        Assert.False(cube.Failed);
        Assert.Equal(["みんな、こんにちは", "Stamp/Hello"], cube.Messages!.Select(m => m.Message));
        Assert.Equal([1, 2], cube.Messages!.Select(m => m.Type));
        Assert.All(cube.Messages!, m => Assert.Equal(alice.uuid, m.Uuid.ToString()));
        Assert.Equal(["キャロルへ"], friend.Messages!.Select(m => m.Message));
        Assert.Equal(1, Assert.Single(unread.Counts!).UnreadCount);
        Assert.Equal("キャロルへ", Assert.Single(latest.Messages!).Message);
    }

    /// <summary>
    /// Checks that separate profile calls complete the same rows of the profile table, each
    /// bringing its own part.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task ProfilesAndStatusesLandInTheProfileTable(string name)
    {
        await using var c = await ServiceContract.StartAsync(name);
        c.Enter();
        // Gives Bob a login on the server before Alice takes over the client. Carol never logs in
        // here, and the online flags asserted at the end rest on that difference.
        c.Login(Bob, BobPassword);
        c.Login(Alice, AlicePassword);
        var bob = UUIDV4.FromString(c.Front.UuidOf(Bob));
        var carol = UUIDV4.FromString(c.Front.UuidOf(Carol));

        var one = c.Run(() => ProfileService.GetProfileUUID(carol, default));
        Assert.True(c.Run(() => ProfileService.GetProfilesStatus([bob, carol], default)));
        // Runs after the status call for the same player. Bob's row must end up with name and
        // avatar from this call and still be online from the one before, so neither may overwrite
        // the other's part.
        Assert.True(c.Run(() => ProfileService.GetProfilesCore([bob], default)));

        var table = DatabaseManager.Instance.PlayerDatabase.ProfileTable;
        Assert.Equal(("キャロル", true), (one!.Name, one.IsFriend));
        Assert.True(table.TryGetByPrimaryKey(bob, out var bobs));
        Assert.Equal(("ボブ", 2L, true), (bobs.Name, bobs.AvatarId, bobs.Status.IsOnline));
        Assert.True(table.TryGetByPrimaryKey(carol, out var carols));
        Assert.False(carols.Status.IsOnline);
    }

    /// <summary>
    /// Counts four notices down: all unread at first, three left after notice 1 is read, none after
    /// reading all. The list is fetched again in between to show that only the first entry changed
    /// and the order stayed.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task NoticesKeepTheirReadState(string name)
    {
        await using var c = await ServiceContract.StartAsync(name);
        c.Enter();
        c.Login(Alice, AlicePassword);

        var before = c.Run(() => SystemService.GetSystemMessages(null, null, null, default));
        var read = c.Run(() => SystemService.ReadSystemMessage(1, default));
        var unread = c.Run(() => SystemService.GetUnreadCount(default));
        var after = c.Run(() => SystemService.GetSystemMessages(null, null, null, default));
        var all = c.Run(() => SystemService.ReadAllSystemMessage(default));
        var none = c.Run(() => SystemService.GetUnreadCount(default));
        var maintenances = c.Run(() => SystemService.GetMaintenances(default));

        Assert.Equal([false, false, false, false], before.Response!.Select(m => m.IsRead));
        Assert.True(read.IsSuccess);
        Assert.Equal(3, unread.Response!.unread_count);
        Assert.Equal([true, false, false, false], after.Response!.Select(m => m.IsRead));
        Assert.True(all.IsSuccess);
        Assert.Equal(0, none.Response!.unread_count);
        Assert.Single(maintenances!);
    }

    /// <summary>
    /// Loads the full master data, publishes a change on the server model and takes it over through
    /// the history instead of a second full load.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task AMasterChangeComesThroughTheHistory(string name)
    {
        await using var c = await ServiceContract.StartAsync(name);
        c.Enter();
        c.Login(Alice, AlicePassword);
        Assert.True(c.Run(() => MasterService.UpdateMaster(default)));
        var master = DatabaseManager.Instance.MasterDatabase;
        // Taken before the change is published, because the history is asked for what came after
        // this stamp.
        long stamp = master.UpdatedAt;
        Assert.Equal(5, master.AvatarTable.ToArray().Length);

        // Makes the published change later than the stamp; the last assertion needs the master's
        // time to have moved forward.
        c.Front.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(await c.Front.Server.MasterServer.Publish(new GetMasterHistory200Response
        {
            avatar_histories = [new() { event_type = GetMasterHistory200Response.EventTypes.Changed, avatar_id = 4, name = "オズマンド改", description = "d", asset_path = "Avatar/Ozmund", image_path = "i" }],
            npc_location_histories = [new() { event_type = GetMasterHistory200Response.EventTypes.Changed, npc_id = 1, cube_id = 1, position = new() { x = 5 }, rotation = new() { w = 1 } }],
        }));
        // Any answer carries the new stamp; the profile call here is just one more call.
        c.Run(() => ProfileService.GetProfilesStatus([], default));
        Assert.True(c.Run(() => MasterService.UpdateMasterHistory(stamp, default)));

        Assert.Equal("オズマンド改", master.AvatarTable.GetByPrimaryKey(4)!.Name);
        // The position comes from a location entry alone, without an NPC entry beside it, so the
        // existing row must be found by its id and updated in place.
        Assert.Equal(5f, master.NpcTable.GetByPrimaryKey(1)!.Location.Position.X);
        Assert.True(master.UpdatedAt > stamp);
    }

    /// <summary>
    /// Recovers the login id in two steps and the password in three: request, confirm the code, set
    /// the new password. The transaction id of each first step ties the later ones to it.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task TheLoginIdAndThePasswordAreRecovered(string name)
    {
        await using var c = await ServiceContract.StartAsync(name);
        c.Enter();

        var help = c.Run(() => AuthService.HelpId("alice@peer.veluna.test", "1998/04/01", default));
        var id = c.Run(() => AuthService.HelpIdRegister(help.Response!.transaction_id!, c.Front.CodeOf(help.Response.transaction_id!), default));
        var password = c.Run(() => AuthService.HelpPassword("alice@peer.veluna.test", Alice, default));
        // Kept in a variable because confirming does not use the code up; the reset has to present
        // the same transaction and code again.
        string code = c.Front.CodeOf(password.Response!.transaction_id!);
        var confirmed = c.Run(() => AuthService.HelpPasswordRegister(password.Response.transaction_id!, code, default));
        bool reset = c.Run(() => AuthService.HelpPasswordReset(password.Response.transaction_id!, code, "alice-New-7", default));

        Assert.Equal(Alice, id.Response!.veluna_id);
        Assert.True(confirmed.IsSuccess);
        Assert.True(reset);
        // Calls AuthService directly, since c.Login asserts success and this login with the old
        // password has to be refused.
        Assert.Equal(ResponseCodeTypes.Authorization, c.Run(() => AuthService.Login(Alice, AlicePassword, default)).ResponseCode);
        c.Login(Alice, "alice-New-7");
    }

    /// <summary>
    /// Deletes an account and checks that its correct password no longer logs in.
    /// </summary>
    [Theory]
    [InlineData(ContractFront.Stub)]
    [InlineData(ContractFront.Peer)]
    public async Task AWithdrawnAccountCannotLogInAgain(string name)
    {
        await using var c = await ServiceContract.StartAsync(name);
        c.Enter();
        c.Login(Carol, CarolPassword);

        // A wrong mail address is refused even with the right id and password, and it leaves the
        // account in place, or the second attempt could not succeed.
        Assert.False(c.Run(() => AuthService.DeleteAccount(Carol, CarolPassword, "wrong@example.test", default)));
        Assert.True(c.Run(() => AuthService.DeleteAccount(Carol, CarolPassword, "carol@peer.veluna.test", default)));

        Assert.Equal(ResponseCodeTypes.Authorization, c.Run(() => AuthService.Login(Carol, CarolPassword, default)).ResponseCode);
    }

    /// <summary>
    /// Runs on the peer alone, because the faults are injected into its host and the calls are
    /// counted there.
    /// </summary>
    [Fact]
    public async Task TheCallPolicyRecoversFromTwoServerErrorsOfThePeer()
    {
        await using var c = await ServiceContract.StartAsync(ContractFront.Peer);
        c.Enter();
        c.Login(Alice, AlicePassword);
        c.Front.PeerBed.Host.Faults.FailNext("GetUser", 500, times: 2);

        Assert.True(c.Run(() => UserService.UpdateSelf(default)));

        Assert.Equal(Alice, User.VelunaId);
        // Two failed calls and the one that went through make three. The single refresh counted
        // next belongs to the recovery, and the empty dialog list shows that the user was not
        // asked anything.
        Assert.Equal(3, c.Front.PeerBed.Host.Rest.Calls("GetUser"));
        Assert.Equal(1, c.Front.PeerBed.Host.Rest.Calls("PostAuthRefresh"));
        Assert.Empty(c.Rig.Dialog.Shown);
    }
}
