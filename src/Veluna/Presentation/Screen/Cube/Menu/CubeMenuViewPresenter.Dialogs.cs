using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Menu;

public sealed partial class CubeMenuViewPresenter
{
    public const string SettingTitle = "設定";

    /// <summary>
    /// Seam: leaving the cube for the title (the realtime connection closed, then the application reloaded). Until the
    /// cube's use cases fill it, it only reloads.
    /// </summary>
    public static Func<Task> LeaveCube { get; set; } = ReloadSeam.Reload;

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
        await LeaveCube();
        CubeScreenPanels.Clear();
    }
}
