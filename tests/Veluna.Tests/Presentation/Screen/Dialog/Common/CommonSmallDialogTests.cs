/*
 * Follows the small common dialog from opening to destruction, along with its title row, optional
 * close button and tappable links. Tests that need no closing open it with a plain navigator call,
 * while the one on reported states starts the waiting variant, presses a button and then runs the
 * host until that wait ends. Results arrive through the store: Close, ButtonState and the link
 * callback.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Input;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;

namespace Veluna.Tests.Presentation.Screen.Dialog.Common;

public sealed class CommonSmallDialogTests
{
    /// <summary>
    /// The order matters: a button's position here is the number the store reports when it is
    /// tapped.
    /// </summary>
    private static readonly ButtonSource[] Two =
    [
        new() { Text = StringConstants.ApiError.BackToTitle, Color = ColorConstants.SecondaryActive },
        new() { Text = StringConstants.ApiError.Retry, Color = ColorConstants.PrimaryActive },
    ];

    /// <summary>
    /// A tap of -1 is not an index but selects the close button, whose press leaves ButtonState at
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(-1, -1)]
    public void The_store_reports_the_tapped_button_or_minus_one_for_the_close_button(int tap, int expected)
    {
        using var rig = new ScreenRig();
        var store = new CommonSmallDialogStore { Title = "通信エラー", Content = "本文", ButtonSources = Two };
        // The wait ends only once the dialog closes, so it is started here and finished further
        // down; running it to completion at this point would never reach the button press.
        var wait = rig.Start(() => rig.Navigator.OpenDialogWaitForClose<CommonSmallDialog>(store));
        rig.Step(3);
        var dialog = rig.Root.GetComponentInChildren<CommonSmallDialog>()!;
        var buttons = dialog.GetComponentsInChildren<TextButton>();
        // The close button is not a TextButton, so only the two row buttons are counted.
        Assert.Equal(2, buttons.Length);

        rig.Host.Run(() => (tap < 0 ? CloseButtonOf(dialog) : buttons[tap]).Press());
        rig.Host.RunUntil(wait, 10);

        Assert.True(store.Close);
        Assert.Equal(expected, store.ButtonState);
        // Destruction is checked a couple of steps after the wait has ended, and no holder may
        // remain for the dialog either.
        rig.Step(2);
        Assert.True(dialog.IsDestroyed);
        Assert.Equal(0, rig.Holders(nameof(CommonSmallDialog)));
    }

    /// <summary>
    /// Null, empty and whitespace-only titles hide the row and leave its label empty, whereas a
    /// visible title keeps its surrounding spaces untrimmed.
    /// </summary>
    [Theory]
    [InlineData(null, false, "")]
    [InlineData("", false, "")]
    [InlineData(" \t\n", false, "")]
    [InlineData("  お知らせ ", true, "  お知らせ ")]
    public void A_title_without_visible_characters_hides_the_title_row(string? title, bool shown, string text)
    {
        using var rig = new ScreenRig();
        var dialog = rig.Run(() => rig.Navigator.OpenDialog<CommonSmallDialog>(new CommonSmallDialogStore { Title = title }))!;
        var row = dialog.SceneObject.Transform.Find("Card")!.Find("Title")!;
        Assert.Equal(shown, row.SceneObject.ActiveSelf);
        // Passing true includes inactive objects; without it the label of a hidden row would not
        // be found.
        Assert.Equal(text, row.SceneObject.GetComponentInChildren<Label>(true)!.Text);
    }

    [Fact]
    public void Without_the_close_button_only_a_row_button_closes_the_dialog()
    {
        using var rig = new ScreenRig();
        var dialog = rig.Run(() => rig.Navigator.OpenDialog<CommonSmallDialog>(new CommonSmallDialogStore
        {
            ButtonSources = Two,
            EnableCloseButton = false,
        }))!;
        Assert.False(CloseButtonOf(dialog).SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_tapped_link_reports_its_id_and_leaves_the_dialog_open()
    {
        using var rig = new ScreenRig();
        var links = new List<string>();
        var store = new CommonSmallDialogStore
        {
            Content = "詳しくは<link=\"STORE\">ストア</link>へ",
            OnLinkClicked = links.Add,
        };
        var dialog = rig.Run(() => rig.Navigator.OpenDialog<CommonSmallDialog>(store))!;
        rig.Step(2);
        var content = dialog.SceneObject.Transform.Find("Card")!.Find("Content")!;
        var label = content.SceneObject.GetComponent<Label>()!;
        var listener = content.SceneObject.GetComponent<TextLinkListener>()!;

        var link = label.TextInfo.Links.Single();
        var c = label.TextInfo.Characters[link.FirstCharacterIndex];
        // Aims at the middle of the link's first character: half its advance across, and halfway
        // between the top and bottom of its cell.
        var screen = label.RectTransform.LocalToScreen(new Vector2(c.X + c.Advance / 2, (c.CellTop + c.CellBottom) / 2));
        rig.Host.Run(() => listener.OnPointerClick(new PointerEventData { Position = screen, Button = PointerButton.Left }));
        // The second tap lands 400 units away from the link, so the single entry expected below
        // also shows that a miss reports nothing.
        rig.Host.Run(() => listener.OnPointerClick(new PointerEventData { Position = screen + new Vector2(0, 400), Button = PointerButton.Left }));

        Assert.Equal(["STORE"], links);
        Assert.False(store.Close);
    }

    /// <summary>
    /// Tells the close button apart by type, as the row buttons are TextButtons. Inactive objects
    /// are included so that a hidden close button can still be inspected, and Single throws if a
    /// second plain CommonButton ever appears in the dialog.
    /// </summary>
    private static CommonButton CloseButtonOf(CommonSmallDialog dialog) =>
        dialog.GetComponentsInChildren<CommonButton>(true).Single(b => b is not TextButton);
}
