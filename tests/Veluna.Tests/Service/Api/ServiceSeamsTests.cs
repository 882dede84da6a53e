/*
 * Checks that a token set on the user database's session is the one the REST loader reports, and
 * that deleting the master data in a fresh rig ends in NotExists.
 */
using Veluna.Domain.Data;
using Veluna.Infrastructure.Api;
using Veluna.Service.App;

namespace Veluna.Tests.Service.Api;

public sealed class ServiceSeamsTests : IDisposable
{
    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_rest_client_carries_the_session_s_token_and_the_asset_service_deletes_the_master_data_through_its_service()
    {
        DatabaseManager.Instance.UserDatabase.Session.SetNewToken("access-1", "refresh-1");

        Assert.Equal("access-1", ApiLoader.AccessToken);
        Assert.Equal(MasterDeleteResult.NotExists, _rig.Run(AddressableService.TryDeleteMaster));
    }
}
