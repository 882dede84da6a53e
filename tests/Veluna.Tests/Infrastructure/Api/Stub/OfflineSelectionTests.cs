/*
 * Loads a named configuration and checks by type which clients ApiServer.CreateFor builds from it:
 * in-process stubs when OfflineStub is set, web clients otherwise.
 */
using Veluna.AppCore;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Stub;

namespace Veluna.Tests.Infrastructure.Api.Stub;

public class OfflineSelectionTests
{
    [Theory]
    [InlineData("offline", true)]
    [InlineData("development", false)]
    public void TheConfigurationChoosesTheInProcessServerOrTheWebClients(string name, bool offline)
    {
        var config = GameConfigLoader.Load(name);
        // Passes the loader's error as the message, so a broken configuration explains itself.
        Assert.True(config.IsSuccess, config.Error);

        var root = ApiServer.CreateFor(config.Config);

        Assert.Equal(offline, config.Config!.OfflineStub);
        Assert.Equal(offline, root.UserApi is UserApiStub);
        Assert.Equal(offline, root.AuthApi is AuthApiStub);
        Assert.Equal(offline, root.ChatApi is ChatApiStub);
        Assert.Equal(offline, root.AppApi is AppApiStub);
        // These three are compared with the web class, so the offline row shows only that they are
        // something else.
        Assert.Equal(!offline, root.MasterApi is MasterApi);
        Assert.Equal(!offline, root.SystemApi is SystemApi);
        Assert.Equal(!offline, root.ProfileApi is ProfileApi);
    }
}
