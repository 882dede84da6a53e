/*
 * Covers the logout dialog in its two modes, picked by the boolean given to its store: account
 * logout when true, exit when false. One test presses a button and reads the reported state from
 * the store; the other compares the visible texts with the constants of the chosen mode.
 */
using Veluna.AppCore;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Dialog;

namespace Veluna.Tests.Presentation.Screen.Dialog;

public sealed class LogoutDialogTests
{
    /// <summary>
    /// Primary reports 1 and secondary 0 in both modes, while the close button leaves the state at
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(true, "primary", 1)]
    [InlineData(true, "secondary", 0)]
    [InlineData(false, "primary", 1)]
    [InlineData(false, "secondary", 0)]
    [InlineData(false, "close", -1)]
    public void Each_button_closes_with_its_state_and_the_close_button_with_none(bool account, string press, int state)
    {
        using var rig = new ScreenRig();
        var store = new LogoutDialogStore(account);
        var dialog = rig.Run(() => rig.Navigator.OpenDialog<LogoutDialog>(store))!;
        var button = press switch
        {
            "primary" => dialog.PrimaryButton!,
            "secondary" => dialog.SecondaryButton!,
            _ => dialog.CloseButton!,
        };
        rig.Host.Run(button.Press);
        Assert.Equal((true, state), (store.Close, store.ButtonState));
    }

    [Theory]
    [InlineData(true, StringConstants.Logout.Account.Primary, StringConstants.Logout.Account.Secondary, StringConstants.Logout.Account.Content)]
    [InlineData(false, StringConstants.Logout.Exit.Primary, StringConstants.Logout.Exit.Secondary, StringConstants.Logout.Exit.Content)]
    public void Each_mode_shows_its_own_group_and_texts(bool account, string primary, string secondary, string content)
    {
        using var rig = new ScreenRig();
        var dialog = rig.Run(() => rig.Navigator.OpenDialog<LogoutDialog>(new LogoutDialogStore(account, enableCloseButton: false)))!;
        Assert.Equal((primary, secondary), (dialog.PrimaryButton!.Text!.Text, dialog.SecondaryButton!.Text!.Text));
        // Inactive objects are left out of this search, so the array holds only what the active
        // group shows.
        var shown = dialog.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray();
        Assert.Contains(content, shown);
        // The attention text belongs to account mode alone, so its presence has to equal the flag;
        // this also catches the wrong group being left visible.
        Assert.Equal(account, shown.Contains(StringConstants.Logout.Account.Attention));
        Assert.False(dialog.CloseButton!.SceneObject.ActiveSelf);
    }
}
