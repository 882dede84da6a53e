/*
 * Runs the application's real reload, in place of the counting one the rig would otherwise use,
 * and checks what is left afterwards. The tests open the title, leave some state behind, reload
 * directly or through a logout, and then look at the rebuilt title. Scene runner, stores and title
 * must be new, while the navigator stays the same object.
 */
using Veluna.AppCore.Startup;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.AppCore;
using Veluna.Domain.Input;
using Veluna.Domain.Logic;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Title;
using Veluna.Presentation.Screen.Title.Login;
using Veluna.Presentation.Screen.Title.Menu;
using Veluna.Service.App;

namespace Veluna.Tests.Presentation.Screen.Title;

/// <summary>The return to the title as the application runs it: teardown, the first scene again, the title.</summary>
public sealed class ReloadTests : IDisposable
{
    // The application's own reload over the screens' steps, not the rig's counted one.
    private readonly TitleRig _rig = new(new AppOverrides { Reload = AppLogic.ReloadThrough(new StartupRoute()) });

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_reload_brings_a_new_scene_runner_new_stores_and_one_title_and_clears_its_flags()
    {
        _rig.OpenTitle();
        var runner = ISceneRunner.Current;
        var stores = TitleScreen.Single;
        var title = _rig.Title;
        // Leaves an entry on the stack and an open realtime channel, so that the reload has
        // something to clear and close.
        CubeScreen.UiInfoStack.Push("Chat");
        Assert.True(_rig.Host.Run(() => RealtimeServer.Instance.CreateChannel("t")));

        var first = _rig.Host.Run(AppLogic.Reload);
        // A call made during a running reload completes at once and starts no second one; the
        // first task is still the one to wait for.
        var second = _rig.Host.Run(AppLogic.Reload);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.True(AppLogic.IsReloading);
        _rig.Host.RunUntil(first, 20_000);

        Assert.False(AppLogic.IsReloading);
        Assert.False(AppLogic.WantsToReload);
        Assert.NotSame(runner, ISceneRunner.Current);
        Assert.NotSame(stores, TitleScreen.Single);
        Assert.NotSame(title, _rig.Title);
        // Inactive objects are included so that a hidden login view left over from the old scene
        // would be counted too.
        Assert.Single(_rig.Screens.Root.GetComponentsInChildren<LoginView>(includeInactive: true));
        Assert.Same(ScreenNavigator.Instance, _rig.Navigator);
        Assert.Equal(0, InputActionReceiver.BlockCount);
        Assert.Empty(CubeScreen.UiInfoStack);
        Assert.False(_rig.Host.Run(() => RealtimeServer.Instance.IsOpen));
        Assert.Single(_rig.Realtime.Calls, c => c == "CloseChannel");
    }

    [Fact]
    public void After_a_reload_the_title_menu_opens_again()
    {
        _rig.OpenTitle();
        _rig.Run(AppLogic.Reload);

        _rig.Host.Run(() => _rig.Title!.OpenMenu());
        _rig.Host.RunUntil(() => _rig.Title!.Contains<TitleMenuViewPresenter>(), 2_000);

        // The menu joins the view that is already active instead of replacing it, which makes two.
        Assert.Equal(2, _rig.Title!.ActivePresenters.Count);
    }

    [Fact]
    public void Wanting_a_reload_silences_until_the_reload_has_run()
    {
        _rig.OpenTitle();
        // The flag is raised before the logout, as a caller would do it; the reload that the
        // logout runs has to lower it again.
        AppLogic.WantsToReload = true;

        _rig.Run(CubeLogic.Logout);

        Assert.False(AppLogic.WantsToReload);
        Assert.NotNull(_rig.Title);
    }
}
