using System.Text;
using Veluna.Domain.Data;
using Veluna.AppCore.Startup;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api;
using Veluna.Tests.Infrastructure.Api;
using Veluna.AppCore.Json;

namespace Veluna.Tests.Service.Api;

/// <summary>Login, the own record and its save file over real HTTP on loopback, then a fresh start that reads it back.</summary>
public sealed class SessionRoundTripTests : IAsyncLifetime
{
    private ServiceRig _rig = null!;
    private FakeRestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await FakeRestServer.StartAsync();
        ApiServer clients = TestApi.Clients(_server.BaseAddress, TimeSpan.FromSeconds(10));
        // The session's two endpoints go over HTTP; any other call has no answer and fails the test.
        _rig = new ServiceRig(new AppOverrides
        {
            Api = new ApiServer(ScriptedApi<IAppApi>.Create().Api, clients.AuthApi, clients.UserApi, ScriptedApi<IMasterApi>.Create().Api,
                ScriptedApi<ISystemApi>.Create().Api, ScriptedApi<IProfileApi>.Create().Api, ScriptedApi<IChatApi>.Create().Api),
        });
    }

    // The rig was made in InitializeAsync's flow, which has ended; the test's flow takes its engine here.
    private void EnterEngine() => _rig.Host.Engine.MakeCurrent();

    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void Login_update_and_save_then_a_fresh_start_loads_the_same_user()
    {
        EnterEngine();
        ApiResult<PostAuthLogin200Response> login = _rig.Run(() => AuthService.Login(FakeRestServer.LoginId, FakeRestServer.Password, default));
        Assert.True(login.IsSuccess);
        Assert.Equal(FakeRestServer.UserStamp, DatabaseManager.Instance.AppDatabase.ServerUserDataUpdatedAt);

        // The first token is refused: the call policy refreshes, waits a second of game time and asks again.
        Assert.True(_rig.Run(() => UserService.UpdateSelf(default)));
        Assert.Equal(["login", "user refused", "refresh", "user"], _server.Log);
        Assert.Equal("refresh-1", _server.LastRefreshToken);
        Assert.Equal("refresh-2", DatabaseManager.Instance.UserDatabase.Session.RefreshToken);
        UserDatabase before = DatabaseManager.Instance.UserDatabase;
        string saved = RecordJson.Serialize(new Veluna.Domain.Data.SaveData.UserDataSaveData(before));
        byte[] file = File.ReadAllBytes(Path.Combine(_rig.SaveDirectory, ServiceRig.UserFile + ".save"));
        Assert.DoesNotContain("veluna01", Encoding.UTF8.GetString(file));

        // A new start of the program: nothing in memory but the save file.
        ServiceRig.ResetDatabases();
        Assert.Null(DatabaseManager.Instance.UserDatabase.Name);
        Assert.True(_rig.Run(() => UserService.LoadUser(default)));

        UserDatabase after = DatabaseManager.Instance.UserDatabase;
        Assert.NotSame(before, after);
        Assert.Equal(saved, RecordJson.Serialize(new Veluna.Domain.Data.SaveData.UserDataSaveData(after)));
        Assert.Equal((FakeRestServer.UserId, FakeRestServer.LoginId, "ミカ", 4L, FakeRestServer.UserStamp),
            (after.UUID.ToString(), after.VelunaId, after.Name, after.AvatarId, after.UpdateAt));
        Assert.Equal([2L, 4], after.Avatars!);
        Assert.True(after.Flags!.ProfileFriendRequestBlock);
        Assert.Equal("友だち", after.FriendTable.GetByPrimaryKey(31)!.Name);
        Assert.Equal("申請", after.FriendRequestTable.GetByPrimaryKey(8)!.Name);
        Assert.Equal([1L], after.Cubes!);
        // The session is never saved.
        Assert.Null(after.Session.AccessToken);
    }

    [Fact]
    public void A_wrong_password_is_a_refused_login_that_stores_nothing()
    {
        EnterEngine();
        ApiResult<PostAuthLogin200Response> login = _rig.Run(() => AuthService.Login(FakeRestServer.LoginId, "wrong", default));

        Assert.Equal(ResponseCodeTypes.Authorization, login.ResponseCode);
        Assert.Null(AuthService.GetAccessToken());
        Assert.Null(DatabaseManager.Instance.UserDatabase.UUIDString);
    }
}
