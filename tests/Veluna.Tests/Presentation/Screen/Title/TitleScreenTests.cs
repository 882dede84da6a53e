using Veluna.AppCore;
using Veluna.Presentation.Screen.Title;
using Veluna.Presentation.Screen.Title.Login;
using Veluna.Presentation.Screen.Title.Menu;

namespace Veluna.Tests.Presentation.Screen.Title;

public sealed class TitleScreenTests : IDisposable
{
    private readonly TitleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private void OpenMenu()
    {
        _rig.Host.Run(() => _rig.Title!.OpenMenu());
        _rig.Host.RunUntil(() => _rig.Title!.Contains<TitleMenuViewPresenter>(), 2_000);
        _rig.Step(2);
    }

    [Fact]
    public void Opening_builds_new_stores_for_every_view_and_hands_the_login_view_its_own()
    {
        _rig.OpenTitle();
        var first = TitleScreen.Single!;

        Assert.Same(first, _rig.Title!.Store);
        Assert.Same(first.Login, _rig.Login.Store);
        Assert.Equal(["VELUNA ID", "Password", "RePassword", "Email", "Birthday", "PhoneNumber", "Name"],
            first.Registration.DialogStores.Select(d => d.Title));
        Assert.Equal(StringConstants.Login.Name.Content, first.Registration.DialogStores[6].Content);
        Assert.Equal(Veluna.Domain.Logic.GenderType.None, first.Registration.Gender);
        var terms = first.Registration.TermsOfServiceStore!;
        Assert.Equal(("利用規約", false), (terms.Title, terms.ReadOnly));
        Assert.Equal(["同意しない", "同意する"], terms.ButtonSources!.Select(b => b.Text));
        Assert.Equal(("プライバシーポリシー", false), (first.Registration.PrivacyPolicyStore!.Title, first.Registration.PrivacyPolicyStore.ReadOnly));
        first.Registration.VelunaId = "typed before";

        _rig.Host.Run(() => TitleScreen.Close());
        _rig.OpenTitle();

        var second = TitleScreen.Single!;
        Assert.NotSame(first, second);
        Assert.NotSame(first.Registration, second.Registration);
        Assert.Null(second.Registration.VelunaId);
    }

    [Fact]
    public void The_menu_opens_over_the_login_view_and_the_second_opening_shows_the_same_one()
    {
        _rig.OpenTitle();

        OpenMenu();
        var menu = _rig.Title!.GetPresenter<TitleMenuViewPresenter>()!;
        Assert.Equal(2, _rig.Title.ActivePresenters.Count);
        Assert.Same(menu, _rig.Navigator.FrontView);

        _rig.Host.Run(() => _rig.Title.OpenTop());
        Assert.Same(_rig.Login, Assert.Single(_rig.Title.ActivePresenters));
        Assert.False(menu.View!.Canvas!.Enabled);

        OpenMenu();
        Assert.Same(menu, _rig.Title.GetPresenter<TitleMenuViewPresenter>());
        Assert.True(menu.View!.Canvas!.Enabled);
        Assert.Single(_rig.Screens.Root.GetComponentsInChildren<TitleMenuView>(includeInactive: true));
    }

    [Fact]
    public void Closing_the_title_twice_does_nothing_the_second_time()
    {
        _rig.OpenTitle();

        _rig.Host.Run(() => TitleScreen.Close());
        _rig.Host.Run(() => TitleScreen.Close());

        Assert.Null(_rig.Title);
    }
}
