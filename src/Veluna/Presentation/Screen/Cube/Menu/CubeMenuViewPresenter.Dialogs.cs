using Veluna.AppCore;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Domain.Logic;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Menu;

public sealed partial class CubeMenuViewPresenter
{
    public const string SettingTitle = "設定";

    private void OnClickSettingMenuButton() => OpenSettings().Forget();

    private static async Task OpenSettings()
    {
        if (ScreenNavigator.Instance is not { } navigator) return;
        await navigator.OpenDialogWaitForClose<SettingDialog>(new SettingDialogStore
        {
            Title = SettingTitle,
            Sounds = SettingService.GetSounds(),
        });
    }

    private void OnClickLogoutMenuButton() => Leave().Forget();

    /// <summary>Asks whether to take a break; only "休む" leaves the cube, and the open panels are forgotten with it.</summary>
    private static async Task Leave()
    {
        if (ScreenNavigator.Instance is not { } navigator) return;
        var store = new LogoutDialogStore(account: false, enableCloseButton: true);
        await navigator.OpenDialogWaitForClose<LogoutDialog>(store);
        if (store.ButtonState != 0) return;
        // Leaving the cube for the title: the realtime connection closes, then the application reloads.
        await CubeLogic.Logout();
        CubeScreen.UiInfoStack.Clear();
    }
}
