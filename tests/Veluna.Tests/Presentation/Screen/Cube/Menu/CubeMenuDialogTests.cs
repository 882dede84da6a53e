/*
 * Opens dialogs from the tiles of the cube menu and checks what their buttons do to the session
 * and to the menu behind them. The constructor opens the menu, a test taps a tile, and Front then
 * fetches the dialog the navigator has in front.
 */
using Veluna.Presentation.Screen.Cube.Menu;
using Veluna.Presentation.Screen.Dialog;

namespace Veluna.Tests.Presentation.Screen.Cube.Menu;

public sealed class CubeMenuDialogTests : IDisposable
{
    private readonly MenuRig _rig = new();

    public CubeMenuDialogTests() => _rig.Open();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Assert.IsType wants the exact type and fails on null or a subclass, so a tile that opens the
    /// wrong dialog stops the test here.
    /// </summary>
    private T Front<T>() where T : class => Assert.IsType<T>(_rig.Screens.Navigator.FrontView);

    [Theory]
    [InlineData("secondary", 1)]
    [InlineData("primary", 0)]
    [InlineData("close", 0)]
    public void Only_taking_a_break_in_the_leave_dialog_leaves_the_cube(string pressed, int leaves)
    {
        _rig.Tile(9, 5);
        var dialog = Front<LogoutDialog>();
        // The cast in the first arm gives the switch its common button type; the underscore arm
        // covers "close".
        var button = pressed switch
        {
            "secondary" => (Veluna.Presentation.Common.UICompnent.CommonButton)dialog.SecondaryButton!,
            "primary" => dialog.PrimaryButton!,
            _ => dialog.CloseButton!,
        };
        _rig.Press(button, 30);
        // Leaving the cube is the return to the title.
        Assert.Equal(leaves, _rig.Services.Reloads);
        // The menu stays enabled and unclosed in all three cases, even when the cube is left.
        Assert.True(_rig.View.Canvas!.Enabled);
        Assert.Equal(0, _rig.Closes);
    }

    [Fact]
    public void The_settings_dialog_opens_with_its_title_and_its_back_button_leaves_the_menu_open()
    {
        _rig.Tile(6, 5);
        var dialog = Front<SettingDialog>();
        Assert.Contains(dialog.SceneObject.GetComponentsInChildren<Veluna.Platform.UI.Label>(true), l => l.Text == "設定");
        _rig.Press(dialog.BackButton!, 30);
        Assert.IsNotType<SettingDialog>(_rig.Screens.Navigator.FrontView);
        Assert.True(_rig.View.Canvas!.Enabled);
    }
}
