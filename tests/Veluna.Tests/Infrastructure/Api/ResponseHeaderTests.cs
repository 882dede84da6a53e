/*
 * Checks what the client takes from response headers and how it uses it: ApiInterceptor stores
 * server time and update stamps in the AppDatabase, and AppService compares those stamps with the
 * local ones. That state is reached through DatabaseManager.Instance, so each test runs on its own
 * engine and sets the stamps it depends on.
 */
using Veluna.Domain.Data;
using Veluna.Infrastructure.Api;
using Veluna.Service.App;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.Infrastructure.Api;

public sealed class ResponseHeaderTests : IDisposable
{
    // Its own engine, so the session token and page id a test sets are its own.
    private readonly HeadlessHost _engine = TestApp.Host();

    public void Dispose() => _engine.Dispose();

    private static AppDatabase App => DatabaseManager.Instance.AppDatabase;

    [Fact]
    public void Server_stamps_are_read_without_regard_to_case_and_kept_as_received()
    {
        // The start values matter: 500 must give way to the lower 100, so the stamp is no maximum,
        // and 9 must survive a header that is not a number.
        App.ServerMasterDataUpdatedAt = 500;
        App.ServerUserDataUpdatedAt = 9;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var header = new ApiHeader(
            ["veluna-app-servertime", "Veluna-App-Masterupdate", "X-Other", "VELUNA-APP-USERUPDATE"],
            [(now - 60_000).ToString(), "100", "1", "not a number"]);

        ApiUtility.ApiInterceptor(header);

        Assert.Equal(now - 60_000, App.ServerTime);
        // The device clock read after the header can only be later than the one the server time was made from.
        Assert.True(DateTimeService.TimeDiff >= TimeSpan.FromSeconds(60));
        Assert.Equal(100, App.ServerMasterDataUpdatedAt);
        Assert.Equal(9, App.ServerUserDataUpdatedAt);
    }

    [Fact]
    public void An_absent_header_changes_nothing()
    {
        App.ServerMasterDataUpdatedAt = 42;
        ApiUtility.ApiInterceptor(default);
        Assert.Equal(42, App.ServerMasterDataUpdatedAt);
    }

    /// <summary>
    /// Equal stamps need no update; only a strictly older local one does, and -1 against 0 counts
    /// as older.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(4, 5, true)]
    [InlineData(5, 5, false)]
    [InlineData(6, 5, false)]
    public void An_update_is_needed_only_while_the_local_stamp_is_older(long local, long server, bool needed)
    {
        DatabaseManager.Instance.MasterDatabase.UpdatedAt = local;
        DatabaseManager.Instance.UserDatabase.UpdateAt = local;
        App.ServerMasterDataUpdatedAt = server;
        App.ServerUserDataUpdatedAt = server;
        Assert.Equal(needed, AppService.IfNeedMasterUpdate());
        Assert.Equal(needed, AppService.IfNeedUserUpdate());
        // Applying the remote time must clear the need for a master update in every row, including
        // 4 against 5.
        AppService.ApplyMasterDataRemoteUpdateTime();
        Assert.False(AppService.IfNeedMasterUpdate());
    }
}
