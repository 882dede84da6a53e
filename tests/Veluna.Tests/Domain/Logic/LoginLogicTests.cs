/*
 * Runs LoginLogic against a ServiceRig that supplies scripted API replies, a save directory and
 * file operations that can be made to fail. A test first sets the stage through saved files, the
 * in-memory User and App databases, and replies registered on AuthApi or UserApi. It then runs the
 * call through the rig and checks the result, the recorded API calls and the files left on disk.
 * The databases are reached through the shared DatabaseManager.Instance, while xUnit builds a new
 * test object, and so a new rig, for each case and disposes it afterwards.
 */
using Veluna.Domain.Data;
using Veluna.Domain.Data.SaveData;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api;
using Veluna.Tests.Service.Api;
using Self = Veluna.Infrastructure.Api.Type.GetUser200Response;

namespace Veluna.Tests.Domain.Logic;

public sealed class LoginLogicTests : IDisposable
{
    private readonly ServiceRig _rig = new();
    private readonly LoginLogic _logic = new();

    public void Dispose() => _rig.Dispose();

    private static UserDatabase User => DatabaseManager.Instance.UserDatabase;

    private static AppDatabase App => DatabaseManager.Instance.AppDatabase;

    /// <summary>
    /// Built from the same name and suffix that the delete-failure predicates compare against, so
    /// the three must change together.
    /// </summary>
    private string CacheFile => Path.Combine(_rig.SaveDirectory, ServiceRig.LoginFile + ".save");

    private string UserFile => Path.Combine(_rig.SaveDirectory, ServiceRig.UserFile + ".save");

    /// <summary>
    /// The save reports success as null. Asserting that here makes a broken setup fail at once, and
    /// not later as a misleading result of the logic under test.
    /// </summary>
    private void SaveCache(string id = "peer_alice", string password = "alice-Pass-0001", string name = "アリス") =>
        Assert.Null(_rig.Run(() => AuthService.SaveLocalLoginCacheData(new LoginCacheSaveData(id, password, name), default)));

    private LoginCacheSaveData? ReadCache() => _rig.Run(() => AuthService.LoadLocalLoginCache(default));

    /// <summary>
    /// Writes whatever the in-memory User holds at the time; the deletion test looks only at
    /// whether the file exists, not at its content.
    /// </summary>
    private void SaveUserFile() =>
        Assert.Null(_rig.Run(() => UserService.SaveLocalUserData(new UserDataSaveData(User), default)));

    [Fact]
    public void Without_a_cache_file_the_cache_is_absent_and_nothing_is_read()
    {
        var (noCache, cache) = _rig.Run(() => _logic.LoadCache(default));

        Assert.True(noCache);
        Assert.Null(cache);
        // An empty log shows that the missing file was noticed without a logged file operation.
        Assert.Empty(_rig.Files.Log);
    }

    [Fact]
    public void A_saved_cache_comes_back_whole()
    {
        SaveCache();

        var (noCache, cache) = _rig.Run(() => _logic.LoadCache(default));

        Assert.False(noCache);
        Assert.Equal(("peer_alice", "alice-Pass-0001", "アリス"), (cache!.VelunaId, cache.Password, cache.VelunaName));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    public void A_cache_file_that_cannot_be_read_counts_as_none_and_is_deleted(string content)
    {
        // A real save comes first so that the damaged text lands on the very path the loader
        // reads.
        SaveCache();
        File.WriteAllText(CacheFile, content);

        var (noCache, cache) = _rig.Run(() => _logic.LoadCache(default));

        Assert.True(noCache);
        Assert.Null(cache);
        Assert.False(File.Exists(CacheFile));
    }

    [Fact]
    public void The_login_is_the_session_services_result_unchanged()
    {
        // A 401 is an ordinary result here, not an exception: the caller gets the code and IsError
        // and decides for itself.
        var answer = Reply.Status<PostAuthLogin200Response>(401);
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthLogin), _ => answer);

        var result = _rig.Run(() => _logic.Login("peer_alice", "wrong-Pass-1", default));

        Assert.Equal(ResponseCodeTypes.Authorization, result.ResponseCode);
        Assert.True(result.IsError);
        // Only the leading id and password are compared; whatever arguments follow them are left
        // out.
        Assert.Equal(["peer_alice", "wrong-Pass-1"], _rig.AuthApi.Calls.Single().Args.Take(2));
    }

    [Fact]
    public void With_the_user_up_to_date_the_cache_is_saved_with_the_name_in_memory_and_nothing_is_asked()
    {
        User.Name = "アリス";
        // Equal stamps, 5 and 5, mean the user in memory is current, so no GetUser call may be
        // made and the name comes straight from User.Name.
        User.UpdateAt = 5;
        App.ServerUserDataUpdatedAt = 5;

        Assert.True(_rig.Run(() => _logic.UpdateLoginUserCache("peer_alice", "alice-Pass-0001", default)));

        Assert.Empty(_rig.UserApi.Calls);
        Assert.Equal(("peer_alice", "alice-Pass-0001", "アリス"), (ReadCache()!.VelunaId, ReadCache()!.Password, ReadCache()!.VelunaName));
    }

    [Fact]
    public void With_a_newer_server_stamp_the_user_is_fetched_first_and_its_new_name_is_cached()
    {
        // The stale name is there to be replaced: if the cache were written before the fetch had
        // updated the user, "old" would be read back instead of "ミカ".
        User.Name = "old";
        App.ServerUserDataUpdatedAt = 9;
        _rig.UserApi.On(nameof(IUserApi.GetUser), _ => Reply.Ok(UserServiceTests.Full()));

        Assert.True(_rig.Run(() => _logic.UpdateLoginUserCache("veluna01", "Abcdefg1.x", default)));

        Assert.Equal(1, _rig.UserApi.Count(nameof(IUserApi.GetUser)));
        Assert.Equal("ミカ", ReadCache()!.VelunaName);
    }

    [Fact]
    public void A_failed_user_fetch_saves_nothing_and_an_earlier_cache_stays()
    {
        // The earlier cache has its own id, so an overwrite by the failed update would show up as
        // "peer_alice".
        SaveCache("before", "Before-Pass-1", "前");
        App.ServerUserDataUpdatedAt = 9;
        // Past the call policy but not a user: the fetch fails without a return to the title.
        _rig.UserApi.On(nameof(IUserApi.GetUser), _ => Reply.Undecodable<Self>());

        Assert.False(_rig.Run(() => _logic.UpdateLoginUserCache("peer_alice", "alice-Pass-0001", default)));

        Assert.Equal("before", ReadCache()!.VelunaId);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_is_a_failure_and_the_earlier_cache_stays()
    {
        SaveCache("before", "Before-Pass-1", "前");
        // Equal stamps skip the user fetch, which leaves the file write as the only step that can
        // fail.
        User.UpdateAt = App.ServerUserDataUpdatedAt = 5;
        // The failure is injected at the replace step of saving, the point where the new content
        // would take the place of the earlier file.
        _rig.Files.FailAt = Veluna.Tests.AppCore.SaveData.SaveStep.Replace;

        Assert.False(_rig.Run(() => _logic.UpdateLoginUserCache("peer_alice", "alice-Pass-0001", default)));

        // The injected failure is lifted before reading back, so that the check sees the file's
        // state and not the effect of the injection.
        _rig.Files.FailAt = null;
        Assert.Equal("before", ReadCache()!.VelunaId);
    }

    /// <summary>
    /// The two stuck rows show that one failed deletion does not stop the other. With the user file
    /// stuck, the server answers 200, the user file stays, the cache still goes and the result is
    /// LocalDataLeft; the last row is the mirror case. In the rows where the server did not
    /// confirm, both files must stay.
    /// </summary>
    public static TheoryData<string, int, string?, DeleteUserResult, bool, bool> Deletions() => new()
    {
        // why, server's answer (0: not reached), file whose deletion fails, result, user file left, cache left
        { "all three", 200, null, DeleteUserResult.Deleted, false, false },
        { "wrong password", 401, null, DeleteUserResult.Refused, true, true },
        { "server out of reach", 0, null, DeleteUserResult.Unreachable, true, true },
        { "server failing", 500, null, DeleteUserResult.Failed, true, true },
        { "user file stuck", 200, ServiceRig.UserFile, DeleteUserResult.LocalDataLeft, true, false },
        { "cache stuck", 200, ServiceRig.LoginFile, DeleteUserResult.LocalDataLeft, false, true },
    };

    [Theory]
    [MemberData(nameof(Deletions))]
    public void Once_the_server_deleted_the_account_both_local_files_go_and_one_that_stays_is_said(string why, int answer, string? stuck,
        DeleteUserResult result, bool userLeft, bool cacheLeft)
    {
        // Both files must exist beforehand, otherwise a file that is gone at the end would prove
        // nothing.
        SaveCache();
        SaveUserFile();
        // Turns the row's number into a reply: 200 is a decoded success, 0 a lost connection, and
        // any other number, such as 401 or 500, an answer with that status.
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthWithdraw), _ => answer switch
        {
            200 => Reply.Ok(new PostAuthWithdraw200Response()),
            0 => Reply.Lost<PostAuthWithdraw200Response>(),
            _ => Reply.Status<PostAuthWithdraw200Response>(answer),
        });
        // With stuck null the predicate is false for each path, so no deletion is made to fail.
        _rig.Files.FailDeleteOf = path => stuck is not null && Path.GetFileName(path) == stuck + ".save";

        var deleted = _rig.Run(() => _logic.DeleteUser("peer_alice", "alice-Pass-0001", "alice@peer.veluna.test", default));

        Assert.True(result == deleted, $"{why}: {deleted}");
        Assert.Equal(["peer_alice", "alice-Pass-0001", "alice@peer.veluna.test"], _rig.AuthApi.Calls.Single().Args.Take(3));
        // The message is built only when the expectation is broken, so its wording is the reverse
        // of userLeft: a file expected to be left is reported as gone.
        Assert.True(userLeft == File.Exists(UserFile), $"{why}: the user file is {(userLeft ? "gone" : "still there")}");
        Assert.True(cacheLeft == File.Exists(CacheFile), $"{why}: the login cache is {(cacheLeft ? "gone" : "still there")}");
        // An account the server kept is offered again with its saved login.
        Assert.Equal(result != DeleteUserResult.Deleted && result != DeleteUserResult.LocalDataLeft,
            !_rig.Run(() => _logic.LoadCache(default)).NoCache);
    }

    /// <summary>
    /// Covers the time after a deletion that left the cache behind. The file still holds a readable
    /// login for a dead account, so it is the remembered deletion, not damage to the file, that
    /// makes it count as none.
    /// </summary>
    [Fact]
    public void A_login_cache_of_a_deleted_account_that_would_not_go_is_not_offered_until_the_id_logs_in_again()
    {
        SaveCache();
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthWithdraw), _ => Reply.Ok(new PostAuthWithdraw200Response()));
        _rig.Files.FailDeleteOf = path => Path.GetFileName(path) == ServiceRig.LoginFile + ".save";
        Assert.Equal(DeleteUserResult.LocalDataLeft,
            _rig.Run(() => _logic.DeleteUser("peer_alice", "alice-Pass-0001", "alice@peer.veluna.test", default)));
        // Deleting works again from here, which lets the next LoadCache remove the leftover as
        // well as refuse it.
        _rig.Files.FailDeleteOf = null;

        Assert.Equal((true, null), _rig.Run(() => _logic.LoadCache(default)));
        Assert.False(File.Exists(CacheFile));

        // The same id is saved again and then logged in successfully; after that its cache must be
        // offered like any other.
        SaveCache();
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthLogin), _ => Reply.Ok(new PostAuthLogin200Response
        {
            uuid = "0f8e2c4a-1b3d-4e5f-8a6b-7c9d0e1f2a3b",
            token = "access",
            refresh_token = "refresh",
        }));
        Assert.True(_rig.Run(() => _logic.Login("peer_alice", "alice-Pass-0001", default)).IsSuccess);
        Assert.False(_rig.Run(() => _logic.LoadCache(default)).NoCache);
    }

    /// <summary>
    /// The gender travels as the form's GenderName text, so None is sent as an empty string and not
    /// left out.
    /// </summary>
    [Theory]
    [InlineData(GenderType.None, "")]
    [InlineData(GenderType.Male, "male")]
    [InlineData(GenderType.Secret, "secret")]
    public void Creating_the_account_sends_the_form_in_the_signup_order_without_the_repetition(GenderType gender, string sent)
    {
        var form = RegistrationValidationCheckLogicTests.Form.Valid();
        form.Gender = gender;
        // Differs from Password, so that sending the repetition in place of the password would
        // break the comparison below.
        form.RePassword = "never sent";
        // Only one of the two consents is set. They are neighbouring booleans at the end of the
        // list, and swapping them would go unnoticed if both had the same value.
        form.AgreedTermsOfService = true;
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthSignup), _ => Reply.Ok<IPostAuthSignupResponse>(null, 201));

        _rig.Run(() => _logic.CreateUser(form, default));

        Assert.Equal(new object?[] { form.Email, form.Password, form.Name, form.VelunaId, form.Birthday, form.PhoneNumber, sent, true, false },
            _rig.AuthApi.Calls.Single().Args.Take(9));
    }
}
