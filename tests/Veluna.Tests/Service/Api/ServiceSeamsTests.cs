using Veluna.Domain.Data;
using Veluna.Infrastructure.Api;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Tests.Service.Api;

public sealed class ServiceSeamsTests : IDisposable
{
    private readonly ServiceRig _rig = new();
    private readonly Func<string?> _tokenSource = ApiLoader.AccessTokenSource;

    public void Dispose()
    {
        ApiLoader.AccessTokenSource = _tokenSource;
        AddressableService.TryDeleteMaster = null;
        _rig.Dispose();
    }

    [Fact]
    public void Installing_hands_the_rest_client_the_session_token_and_the_asset_service_the_master_delete()
    {
        ServiceSeams.Install();
        DatabaseManager.Instance.UserDatabase.Session.SetNewToken("access-1", "refresh-1");

        Assert.Equal("access-1", ApiLoader.AccessTokenSource());
        Assert.Equal(MasterDeleteResult.NotExists, _rig.Run(AddressableService.TryDeleteMaster!));
    }

    [Fact]
    public void Setting_no_dialog_makes_the_next_question_fail_naming_who_installs_it()
    {
        ServiceSeams.ErrorDialog = null!;

        var e = Assert.Throws<InvalidOperationException>(() => ServiceSeams.ErrorDialog);
        Assert.Contains("PresentationSeams.Install", e.Message);
    }
}
