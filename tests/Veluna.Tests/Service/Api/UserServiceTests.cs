/*
 * Drives the user service through the rig with scripted user and auth answers, and checks what
 * reaches the in-memory record, the save file and the mixer. UpdateSelf compares the record's
 * UpdateAt with the app database's ServerUserDataUpdatedAt; when they differ it fetches the own
 * record, checks it, copies it in, saves it and only then takes over the stamp. A test therefore
 * sets the server stamp and the answer before it calls UpdateSelf. The other calls, for avatars,
 * friends, blocks, flags and notifications, are checked for what they return and for what they
 * leave unchanged.
 */
using Veluna.AppCore.Sound;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Data.SaveData;
using Veluna.Domain.Input;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api;
using Veluna.Tests.AppCore.SaveData;
using Self = Veluna.Infrastructure.Api.Type.GetUser200Response;
using Veluna.AppCore;
using Veluna.AppCore.Startup;

namespace Veluna.Tests.Service.Api;

public sealed class UserServiceTests : IDisposable
{
    private const string Me = "0f8e2c4a-1b3d-4e5f-8a6b-7c9d0e1f2a3b";
    private const string Friend1 = "11111111-2222-4333-8444-555555555555";
    private const string Friend2 = "66666666-7777-4888-9999-aaaaaaaaaaaa";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// rig, save directory and scripted answers.
    /// </summary>
    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up again at each use because loading and ApplyUserDatabase put another object in
    /// place; a reference kept in a local would go on showing the old record.
    /// </summary>
    private static UserDatabase User => DatabaseManager.Instance.UserDatabase;

    private static AppDatabase App => DatabaseManager.Instance.AppDatabase;

    private string UserSave => Path.Combine(_rig.SaveDirectory, ServiceRig.UserFile + ".save");

    /// <summary>
    /// The header that carries the server's stamp for the user data; answers made with it move
    /// ServerUserDataUpdatedAt.
    /// </summary>
    private static (string, string) Stamp(long value) => ("Veluna-App-Userupdate", value.ToString());

    /// <summary>
    /// The values are chosen to show rules: two avatars are active so that the first one, 5, has to
    /// win; two flags are set and the rest must read as false; the request's uuid is no valid id
    /// and must be kept as plain text. It returns a new object each time, so a test may change its
    /// copy.
    /// </summary>
    public static Self Full() => new()
    {
        uuid = Me,
        veluna_id = "veluna01",
        name = "ミカ",
        avatars = [new() { avatar_id = 3 }, new() { avatar_id = 5, is_active = true }, new() { avatar_id = 7, is_active = true }],
        flags = new() { profile_status_mute_flag = true, profile_veluna_id_mute_flag = true },
        // Out of id order on purpose: the table is kept in key order for its lookups.
        friends = [new() { friend_id = 20, uuid = Friend2, name = "b" }, new() { friend_id = 10, uuid = Friend1, name = "a" }],
        friend_requests = [new() { friend_request_id = 4, uuid = "as sent", name = "r", status = 1 }],
        cubes = [new() { cube_id = 2 }, new() { cube_id = 1 }],
    };

    /// <summary>
    /// A later call replaces the earlier answer, which lets one test serve two different records in
    /// turn.
    /// </summary>
    private void Answer(ApiResult<Self> answer) => _rig.UserApi.On(nameof(IUserApi.GetUser), _ => answer);

    private bool UpdateSelf() => _rig.Run(() => UserService.UpdateSelf(default));

    /// <summary>
    /// Both stamps are 5, so UpdateSelf returns true without a request. Reporting success matters,
    /// as nothing to do is not a failure.
    /// </summary>
    [Fact]
    public void With_the_stamps_equal_nothing_is_asked_or_saved()
    {
        User.UpdateAt = 5;
        App.ServerUserDataUpdatedAt = 5;

        Assert.True(UpdateSelf());

        Assert.Empty(_rig.UserApi.Calls);
        Assert.False(File.Exists(UserSave));
    }

    /// <summary>
    /// UpdateAt starts at -1 and the server stamp is 1, so the record is fetched. The answer's
    /// header then says 10, and 10 is the stamp the record ends with, not the 1 that started the
    /// update.
    /// </summary>
    [Fact]
    public void A_newer_stamp_fetches_the_own_record_copies_it_in_and_saves_it()
    {
        App.ServerUserDataUpdatedAt = 1;
        Answer(Reply.Ok(Full(), headers: Stamp(10)));
        // The record already holds the answer's user id, so this is an update of the same account.
        User.UUIDString = Me;

        Assert.True(UpdateSelf());

        Assert.Equal((Me, "veluna01", "ミカ", 5L), (User.UUID.ToString(), User.VelunaId, User.Name, User.AvatarId));
        Assert.Equal([3L, 5, 7], User.Avatars!);
        Assert.Equal((false, false, true, false, true), (User.Flags!.ProfileLoginTimeMute, User.Flags.ProfileCurrentCubeMute,
            User.Flags.ProfileStatusMuteFlag, User.Flags.ProfileFriendRequestBlock, User.Flags.ProfileVelunaIdMute));
        // Sent as 20 then 10, held as 10 then 20, since lookups by primary key rely on key order.
        // Cubes are a plain list and keep the order sent.
        Assert.Equal([10L, 20], User.FriendTable.Select(f => f.Id));
        Assert.Equal("b", User.FriendTable.GetByPrimaryKey(20)!.Name);
        Assert.Equal("as sent", User.FriendRequestTable.GetByPrimaryKey(4)!.UUID);
        Assert.Equal([2L, 1], User.Cubes!);
        Assert.Equal(10, User.UpdateAt);
        Assert.True(File.Exists(UserSave));
        // A count of zero shows that no input block outlives the update.
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    /// <summary>
    /// Null and empty are kept apart: an absent list stays null, an empty one stays empty. The
    /// active avatar falls back to 1 when no avatar is marked active, even if the list holds one,
    /// as with avatar 9.
    /// </summary>
    public static TheoryData<string, Self, long, long[]?, long[]?> AbsentLists() => new()
    {
        { "no avatars", WithOut(s => s.avatars = null), 1, null, [2, 1] },
        { "empty avatars", WithOut(s => s.avatars = []), 1, [], [2, 1] },
        { "none active", WithOut(s => s.avatars = [new() { avatar_id = 9 }]), 1, [9], [2, 1] },
        { "no cubes", WithOut(s => s.cubes = null), 5, [3, 5, 7], null },
    };

    [Theory]
    [MemberData(nameof(AbsentLists))]
    public void Lists_the_answer_does_not_carry_stay_absent(string why, Self answer, long active, long[]? avatars, long[]? cubes)
    {
        App.ServerUserDataUpdatedAt = 1;
        Answer(Reply.Ok(answer, headers: Stamp(10)));

        Assert.True(UpdateSelf(), why);

        Assert.Equal(active, User.AvatarId);
        Assert.Equal(avatars, User.Avatars);
        Assert.Equal(cubes, User.Cubes);
    }

    /// <summary>
    /// Unlike avatars and cubes, absent friend lists do not become null: the answer is accepted and
    /// both tables end up empty. The old rows are added first so that an untouched table would fail
    /// the test.
    /// </summary>
    [Fact]
    public void Missing_friend_lists_empty_the_tables()
    {
        App.ServerUserDataUpdatedAt = 1;
        User.FriendTable.TryAdd(new FriendEntity(1, default, "old"));
        User.FriendRequestTable.TryAdd(new FriendRequestEntity(1, "u", "old", 0));
        Answer(Reply.Ok(WithOut(s => (s.friends, s.friend_requests) = (null, null)), headers: Stamp(10)));

        Assert.True(UpdateSelf());

        Assert.Empty(User.FriendTable);
        Assert.Empty(User.FriendRequestTable);
    }

    /// <summary>
    /// Each answer carries stamp 10, so the rejection comes from the status or the body and not
    /// from a missing header. One null element in a list is enough to refuse the whole record.
    /// </summary>
    public static TheoryData<string, ApiResult<Self>> InvalidAnswers() => new()
    {
        { "redirect", Reply.Status<Self>(302, Stamp(10)) },
        { "no body", Reply.Ok<Self>(null, headers: Stamp(10)) },
        { "broken body", Reply.Undecodable<Self>(200, Stamp(10)) },
        { "no flags", Reply.Ok(WithOut(s => s.flags = null), headers: Stamp(10)) },
        { "no user id", Reply.Ok(WithOut(s => s.uuid = null), headers: Stamp(10)) },
        { "bad user id", Reply.Ok(WithOut(s => s.uuid = "me"), headers: Stamp(10)) },
        { "missing avatar", Reply.Ok(WithOut(s => s.avatars = [null!]), headers: Stamp(10)) },
        { "missing friend", Reply.Ok(WithOut(s => s.friends = [null!]), headers: Stamp(10)) },
    };

    [Theory]
    [MemberData(nameof(InvalidAnswers))]
    public void An_answer_that_fails_or_is_incomplete_changes_nothing_and_is_asked_again(string why, ApiResult<Self> answer)
    {
        App.ServerUserDataUpdatedAt = 1;
        User.Name = "before";
        User.FriendTable.TryAdd(new FriendEntity(1, default, "old"));
        Answer(answer);

        Assert.False(UpdateSelf(), why);

        // The checks must all pass before the first field is copied, or a bad answer would leave a
        // half-changed record. UpdateAt is still at its starting value of -1.
        Assert.Equal(("before", -1L, 1), (User.Name, User.UpdateAt, User.FriendTable.Count));
        Assert.Null(User.Flags);
        Assert.False(File.Exists(UserSave));
        // The headers were taken all the same; the next update asks again.
        Assert.Equal(10, App.ServerUserDataUpdatedAt);
        // The server stamp is now 10 and the record's still -1, so they differ and a second
        // request goes out. Its outcome is not looked at, only the count of requests.
        UpdateSelf();
        Assert.Equal(2, _rig.UserApi.Count(nameof(IUserApi.GetUser)));
    }

    /// <summary>
    /// Memory is filled before the save, but UpdateAt is set only after it succeeds. If the stamp
    /// moved first, the stamps would match and the data would stay off the disk until the server
    /// changed again.
    /// </summary>
    [Fact]
    public void A_failed_save_keeps_the_data_but_not_the_stamp_so_the_next_update_saves_again()
    {
        App.ServerUserDataUpdatedAt = 1;
        Answer(Reply.Ok(Full(), headers: Stamp(10)));
        // Makes the save break at its replace step; setting it to null later lets the second save
        // through.
        _rig.Files.FailAt = SaveStep.Replace;

        Assert.False(UpdateSelf());

        Assert.Equal("ミカ", User.Name);
        Assert.Equal(-1, User.UpdateAt);
        _rig.Files.FailAt = null;
        Assert.True(UpdateSelf());
        // The second update fetches the record again as well; it does not just repeat the save.
        Assert.Equal(2, _rig.UserApi.Count(nameof(IUserApi.GetUser)));
        Assert.Equal(10, User.UpdateAt);
        Assert.True(File.Exists(UserSave));
    }

    /// <summary>
    /// When the connection stays lost and the dialog is answered, the call policy throws to return
    /// to the title. UpdateSelf must let that exception through instead of turning it into false,
    /// or the caller would carry on.
    /// </summary>
    [Fact]
    public void A_return_to_the_title_passes_through_and_leaves_the_record()
    {
        App.ServerUserDataUpdatedAt = 1;
        Answer(Reply.Lost<Self>());
        _rig.UserApi.On(nameof(IUserApi.GetUser), _ => Reply.Lost<Self>());
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthRefresh), _ => Reply.Lost<PostAuthRefresh200Response>());
        _rig.Dialog.Answer = _ => Task.FromResult(0);

        Exception failure = _rig.Fails(() => UserService.UpdateSelf(default));

        Assert.Equal("Reload title", failure.Message);
        Assert.Equal(3, _rig.UserApi.Count(nameof(IUserApi.GetUser)));
        Assert.Null(User.Name);
        // The input block has to be released on the exception path too, otherwise the title would
        // not react to input.
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public void The_saved_user_comes_back_whole_without_its_session()
    {
        App.ServerUserDataUpdatedAt = 1;
        Answer(Reply.Ok(Full(), headers: Stamp(10)));
        User.Session.SetNewToken("access", "refresh");
        // Set before UpdateSelf, because that call writes the save file. No user id is held yet at
        // this point, and the settings pass to the first account that arrives.
        User.LocalSetting.Sounds[1].Volume = 0.25f;
        Assert.True(UpdateSelf());
        // Puts an empty record in memory, so that what is read afterwards can only come from the
        // file. The session's tokens are not in it and stay null.
        DatabaseManager.Instance.ApplyUserDatabase(new UserDatabase());

        Assert.True(_rig.Run(() => UserService.LoadUser(default)));

        Assert.Equal((Me, "ミカ", 5L, 10L), (User.UUID.ToString(), User.Name, User.AvatarId, User.UpdateAt));
        Assert.Equal([10L, 20], User.FriendTable.Select(f => f.Id));
        Assert.Equal(0.25f, User.LocalSetting.Sounds[1].Volume);
        Assert.Null(User.Session.AccessToken);
    }

    [Fact]
    public void Without_a_readable_save_file_loading_keeps_the_record()
    {
        // Two failures are tried, no file at all and three bytes that are no save data. Both give
        // false, and the check for the same object proves that loading replaces the record only
        // once it has a good one.
        UserDatabase held = User;
        Assert.False(_rig.Run(() => UserService.LoadUser(default)));
        File.WriteAllBytes(UserSave, [9, 9, 9]);
        Assert.False(_rig.Run(() => UserService.LoadUser(default)));
        Assert.Same(held, User);
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    /// <summary>
    /// Fills the file, the record, the session, the chat table and the current cube, then expects
    /// one delete to clear them. Removing only the file would leave the last user's data visible to
    /// whoever signs in next.
    /// </summary>
    [Fact]
    public void Deleting_the_user_data_forgets_the_signed_in_user_in_memory_too()
    {
        App.ServerUserDataUpdatedAt = 1;
        Answer(Reply.Ok(Full(), headers: Stamp(10)));
        Assert.True(UpdateSelf());
        User.Session.SetNewToken("access", "refresh");
        User.LocalSetting.Sounds[0].Mute = true;
        var databases = DatabaseManager.Instance;
        // Data held outside the user record counts as the user's too, so the delete has to reach
        // the chat and app databases.
        databases.ChatDatabase.FriendTable.Apply(10, new FriendChatMessageEntity(default, default, "a", 1, "hi", 1, 1));
        databases.PlayerDatabase.ProfileTable.Reset([]);
        databases.AppDatabase.CubeId = 1;

        Assert.True(_rig.Run(UserService.TryDeleteLocalUserData));

        Assert.False(File.Exists(UserSave));
        Assert.Null(AuthService.GetAccessToken());
        Assert.Null(User.Name);
        Assert.Empty(User.FriendTable);
        Assert.Equal(-1, User.UpdateAt);
        // The sound settings are the user's: they went with the user data.
        Assert.False(User.LocalSetting.Sounds[0].Mute);
        Assert.Empty(databases.ChatDatabase.FriendTable);
        Assert.Equal(0, databases.AppDatabase.CubeId);
        // No save file to delete is no failure.
        Assert.True(_rig.Run(UserService.TryDeleteLocalUserData));
    }

    // The application's own sound manager, as start-up holds it with the application object, with no clips.
    private SoundManager ApplicationSound()
    {
        // The sound manager component must hang below the game instance before Adopt, and the
        // lookup among the children then finds it. The objects are built inside the host's run so
        // that they belong to this engine.
        var app = _rig.Host.Run(() =>
        {
            var root = new Veluna.Platform.Core.SceneObject(GameInstance.PrefabName);
            var instance = root.AddComponent<GameInstance>();
            new Veluna.Platform.Core.SceneObject("SoundManager", root.Transform).AddComponent<SoundManagerComponent>();
            RuntimeInitializer.Adopt(_rig.Host.Engine, instance);
            return instance;
        });
        var sound = app.GetComponentInChildren<SoundManagerComponent>()!.Manager;
        // The loader gives an empty clip list in a finished task, so Initialize needs no audio
        // files.
        var config = new Veluna.AppCore.Sound.Config.AddressedSoundConfig((_, _) => Task.FromResult<IReadOnlyList<Veluna.Platform.Audio.AudioClip>?>([]));
        _rig.Run(() => sound.Initialize(config, default));
        // Makes sure the manager under test is the one reached through the static Instance;
        // otherwise the mixer checks would read another object.
        Assert.Same(sound, SoundManager.Instance);
        return sound;
    }

    /// <summary>
    /// Both ways of leaving an account must bring back the default sound settings in the record and
    /// in the mixer: deleting the local data, and receiving a record with another user id.
    /// </summary>
    [Theory]
    [InlineData("logout")]
    [InlineData("another account's record")]
    public void Sound_settings_stay_with_the_account_they_belong_to(string way)
    {
        var sound = ApplicationSound();
        // NaN for an unknown key can't equal the expected decibel value, so a missing mixer
        // parameter fails the comparison.
        float Mixer(string key) => sound.Mixer.GetFloat(key, out var db) ? db : float.NaN;
        App.ServerUserDataUpdatedAt = 1;
        Answer(Reply.Ok(Full(), headers: Stamp(10)));
        Assert.True(UpdateSelf());
        // None of the three volumes is the default 0.8, and one is muted, so a setting that was
        // not reset shows up. They are applied to the mixer and saved as well, which gives all
        // three places an old value to lose.
        User.LocalSetting.Sounds = [new("MASTER", 0.1f, false), new("BGM", 0.2f, true), new("SE", 0.3f, false)];
        sound.ApplySoundSettings(User.LocalSetting.Sounds);
        Assert.Null(_rig.Run(() => UserService.SaveLocalUserData(new UserDataSaveData(User), default)));

        if (way == "logout")
        {
            Assert.True(_rig.Run(UserService.TryDeleteLocalUserData));
        }
        else
        {
            // The device's user file still holds the first account when another one signs in.
            App.ServerUserDataUpdatedAt = 30;
            // The server stamp 30 differs from the record's 10, so the update fetches. Apart from
            // the name, only the uuid differs from the first account.
            var other = Full();
            other.uuid = Friend1;
            other.name = "ほか";
            Answer(Reply.Ok(other, headers: Stamp(20)));
            Assert.True(UpdateSelf());
            Assert.Equal(Friend1, User.UUID.ToString());
        }

        Assert.Equal([("MASTER", 0.8f, false), ("BGM", 0.8f, false), ("SE", 0.8f, false)], User.LocalSetting.Sounds.Select(s => (s.Name, s.Volume, s.Mute)));
        // Settings hold a volume such as 0.8 while the mixer holds decibels, so the default is
        // converted before the two are compared.
        var defaultDb = SoundUtility.CalculateDecibel(SettingDatabase.DefaultVolume);
        Assert.Equal([defaultDb, defaultDb, defaultDb], [Mixer(SoundManager.MasterVolumeKey), Mixer(SoundManager.BGMVolumeKey), Mixer(SoundManager.SEVolumeKey)]);
        if (way != "logout")
        {
            // Reads the file back into an empty record to show that the defaults were saved for
            // the new account, and that the first account's 0.1, 0.2 and 0.3 do not return at the
            // next load.
            DatabaseManager.Instance.ApplyUserDatabase(new UserDatabase());
            Assert.True(_rig.Run(() => UserService.LoadUser(default)));
            Assert.Equal([0.8f, 0.8f, 0.8f], User.LocalSetting.Sounds.Select(s => s.Volume));
        }
    }

    /// <summary>
    /// Counterpart to the account change: the user id is the same, so the 0.3 must survive a full
    /// copy of the record.
    /// </summary>
    [Fact]
    public void The_same_account_signing_in_again_keeps_its_sound_settings()
    {
        App.ServerUserDataUpdatedAt = 1;
        Answer(Reply.Ok(Full(), headers: Stamp(10)));
        Assert.True(UpdateSelf());
        User.LocalSetting.Sounds[2].Volume = 0.3f;

        App.ServerUserDataUpdatedAt = 30;
        Answer(Reply.Ok(Full(), headers: Stamp(20)));
        Assert.True(UpdateSelf());

        // Two requests prove that the second update really fetched; with equal stamps it would
        // have been skipped and the volume kept for the wrong reason.
        Assert.Equal(2, _rig.UserApi.Count(nameof(IUserApi.GetUser)));
        Assert.Equal(0.3f, User.LocalSetting.Sounds[2].Volume);
    }

    /// <summary>
    /// The answer object is left empty, so the new id 8 comes from the argument and not from the
    /// response. A 302 leaves the old avatar 1 in place.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(302, false)]
    public void Choosing_an_avatar_changes_the_active_one_in_memory_only(int status, bool changed)
    {
        User.AvatarId = 1;
        _rig.UserApi.On(nameof(IUserApi.PutUserAvatar), _ => status == 200 ? Reply.Ok(new PutUserAvatar200Response()) : Reply.Status<PutUserAvatar200Response>(status));

        Assert.Equal(changed, _rig.Run(() => UserService.UpdateSelfAvatar(8, default)));

        Assert.Equal(changed ? 8 : 1, User.AvatarId);
        Assert.Equal(8L, _rig.UserApi.Calls.Single().Args[0]);
        Assert.False(File.Exists(UserSave));
    }

    /// <summary>
    /// Stricter than UpdateSelf about absent lists: here both lists must be present, and one
    /// missing list refuses the whole answer. Empty lists are valid and clear the tables.
    /// </summary>
    public static TheoryData<string, ApiResult<GetUserFriendship200Response>, bool> FriendshipAnswers() => new()
    {
        { "complete", Reply.Ok(new GetUserFriendship200Response
            {
                friends = [new() { friendship_id = 30, uuid = Friend2, name = "b" }, new() { friendship_id = 12, uuid = Friend1, name = "a" }],
                friend_requests = [new() { friend_request_id = 6, uuid = "x", name = "r", status = 2 }],
            }), true },
        { "empty", Reply.Ok(new GetUserFriendship200Response { friends = [], friend_requests = [] }), true },
        { "no requests list", Reply.Ok(new GetUserFriendship200Response { friends = [] }), false },
        { "no friends list", Reply.Ok(new GetUserFriendship200Response { friend_requests = [] }), false },
        { "missing element", Reply.Ok(new GetUserFriendship200Response { friends = [null!], friend_requests = [] }), false },
        { "no body", Reply.Ok<GetUserFriendship200Response>(null), false },
        { "redirect", Reply.Status<GetUserFriendship200Response>(304), false },
    };

    [Theory]
    [MemberData(nameof(FriendshipAnswers))]
    public void Friends_are_rebuilt_only_from_a_complete_answer(string why, ApiResult<GetUserFriendship200Response> answer, bool rebuilt)
    {
        User.FriendTable.TryAdd(new FriendEntity(1, default, "old"));
        User.FriendRequestTable.TryAdd(new FriendRequestEntity(1, "u", "old", 0));
        _rig.UserApi.On(nameof(IUserApi.GetUserFriendship), _ => answer);

        Assert.Equal(rebuilt, _rig.Run(() => UserService.GetFriends(default)));

        // A refused answer leaves the seeded row 1. A complete one drops it and holds 30 and 12 in
        // key order, as 12 then 30.
        long[] expected = !rebuilt ? [1] : why == "empty" ? [] : [12, 30];
        Assert.Equal(expected, User.FriendTable.Select(f => f.Id));
        Assert.Equal(rebuilt ? why == "empty" ? [] : [6L] : [1L], User.FriendRequestTable.Select(f => f.Id));
        if (why == "complete")
            Assert.Equal(Friend2, User.FriendTable.GetByPrimaryKey(30)!.Uuid.ToString());
        // Rebuilding the friends changes memory only; no save is written.
        Assert.False(File.Exists(UserSave));
    }

    [Fact]
    public void Friend_requests_hand_back_the_answer_and_a_record_less_success_is_a_failure()
    {
        // The two sends take these answers in order: a full record with stamp 4, then a success
        // without a body, which must be reported as an error.
        _rig.UserApi.Sequence(nameof(IUserApi.PostUserFriendshipRequest),
            Reply.Ok(new PostUserFriendshipRequest200Response { friend_request_id = 3 }, headers: Stamp(4)),
            Reply.Ok<PostUserFriendshipRequest200Response>(null));
        _rig.UserApi.On(nameof(IUserApi.PutUserFriendshipResponse), _ => Reply.Status<PutUserFriendshipResponse200Response>(302));

        var sent = _rig.Run(() => UserService.SendFriendRequest(Friend1, default));
        var empty = _rig.Run(() => UserService.SendFriendRequest(Friend1, default));
        var answered = _rig.Run(() => UserService.ResponseFriendRequest(3, true, default));

        Assert.True(sent.IsSuccess);
        Assert.Equal(3, sent.Response!.friend_request_id);
        Assert.Equal(4, App.ServerUserDataUpdatedAt);
        Assert.True(empty.IsError);
        Assert.True(answered.IsError);
        Assert.Equal([3L, true], _rig.UserApi.Calls.Last().Args.Take(2));
        // Sending or answering a request does not touch the friend table, even though the headers
        // have moved the server stamp to 4.
        Assert.Empty(User.FriendTable);
    }

    [Theory]
    [InlineData(201, true)]
    [InlineData(302, false)]
    public void Blocks_and_notifications_are_handed_over_on_2xx_only(int status, bool success)
    {
        // The 201 is used for the block itself, the reads answer 200 and the delete 204, so the
        // success row covers three different 2xx codes. The other row gives 302 everywhere.
        _rig.UserApi.On(nameof(IUserApi.PostUserBlock), _ => status < 300 ? Reply.Ok(new PostUserBlock201Response { block_id = 5 }, status) : Reply.Status<PostUserBlock201Response>(status));
        _rig.UserApi.On(nameof(IUserApi.GetUserBlock), _ => status < 300 ? Reply.Ok(new GetUserBlock200Response { blocks = [] }) : Reply.Status<GetUserBlock200Response>(status));
        _rig.UserApi.On(nameof(IUserApi.DeleteUserBlockId), _ => Reply.Plain(status < 300 ? 204 : status));
        _rig.UserApi.On(nameof(IUserApi.GetUserNotification), _ => status < 300 ? Reply.Ok(new GetUserNotification200Response { notifications = [] }) : Reply.Status<GetUserNotification200Response>(status));

        Assert.Equal(success ? 5 : null, _rig.Run(() => UserService.SendBlock(Friend1, default))?.block_id);
        Assert.Equal(success, _rig.Run(() => UserService.GetBlock(default)) != null);
        Assert.Equal(success, _rig.Run(() => UserService.PardonBlock(5, default)));
        Assert.Equal(success, _rig.Run(() => UserService.GetNotification(30, "n", default)) != null);
        // Results go to the caller alone; neither table is filled by these calls.
        Assert.Empty(User.BlockTable);
        Assert.Empty(User.NotificationTable);
    }

    [Fact]
    public void The_own_account_reads_change_no_database()
    {
        _rig.UserApi.On(nameof(IUserApi.GetUserAvatar), _ => Reply.Ok(new GetUserAvatar200Response { avatars = [new() { avatar_id = 4, is_active = true }] }));
        _rig.UserApi.On(nameof(IUserApi.GetUserCube), _ => Reply.Ok(new GetUserCube200Response { cubes = null }));
        _rig.UserApi.On(nameof(IUserApi.GetUserFlag), _ => Reply.Ok(new GetUserFlag200Response { profile_login_time_mute_flag = true }));
        _rig.UserApi.On(nameof(IUserApi.PutUserFlag), _ => Reply.Ok(new PutUserFlag200Response()));
        _rig.UserApi.On(nameof(IUserApi.GetUserHistory), _ => Reply.Ok(new GetUserHistory200Response()));

        Assert.Equal(4, _rig.Run(() => UserService.GetSelfAvatar(default))!.avatars![0].avatar_id);
        // The request succeeds but its cube list is absent, and null is what the caller gets.
        Assert.Null(_rig.Run(() => UserService.GetEnterableCube(default)));
        Assert.True(_rig.Run(() => UserService.GetSelfFlag(default))!.profile_login_time_mute_flag);
        Assert.NotNull(_rig.Run(() => UserService.UpdateSelfFlag(true, false, true, false, true, default)));
        Assert.NotNull(_rig.Run(() => UserService.GetSelfHistory(3, default)));

        // The alternating values make a swap of two neighbouring flags visible in the recorded
        // arguments.
        Assert.Equal([true, false, true, false, true], _rig.UserApi.Calls.Single(c => c.Method == nameof(IUserApi.PutUserFlag)).Args.Take(5));
        Assert.Equal(3L, _rig.UserApi.Calls.Single(c => c.Method == nameof(IUserApi.GetUserHistory)).Args[0]);
        // Even the accepted flag update leaves the record's flags null, and the avatar read does
        // not set the active avatar.
        Assert.Null(User.Flags);
        Assert.Equal(0, User.AvatarId);
    }

    /// <summary>
    /// Applies the change to a new full record, so one row's missing field can't leak into another
    /// row.
    /// </summary>
    private static Self WithOut(Action<Self> change)
    {
        Self self = Full();
        change(self);
        return self;
    }
}
