/*
 * Covers the popup, middle and large common dialogs with one test for each. A test creates its own
 * rig, opens the dialog with a store, drives a button or the scroll position inside the host, and
 * then reads the result back from that same store.
 */
using Veluna.AppCore;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;

namespace Veluna.Tests.Presentation.Screen.Dialog.Common;

public sealed class CommonDialogsTests
{
    [Fact]
    public void The_popup_closes_on_its_fixed_OK_button()
    {
        using var rig = new ScreenRig();
        var store = new CommonPopupDialogStore { Content = StringConstants.Popup.ForceLogout.Content };
        var dialog = rig.Run(() => rig.Navigator.OpenDialog<CommonPopupDialog>(store))!;
        var button = dialog.GetComponentInChildren<TextButton>()!;
        // The store sets only Content, so this label comes from the dialog itself.
        Assert.Equal("OK", button.Text!.Text);

        rig.Host.Run(button.Press);
        Assert.True(store.Close);
    }

    [Fact]
    public void The_middle_dialog_reports_its_buttons_like_the_small_one()
    {
        using var rig = new ScreenRig();
        var store = new CommonMiddleDialogStore
        {
            Title = "ID",
            Content = "説明",
            ButtonSources = [new() { Text = "OK", Color = ColorConstants.PrimaryActive }],
        };
        var dialog = rig.Run(() => rig.Navigator.OpenDialog<CommonMiddleDialog>(store))!;
        rig.Host.Run(dialog.GetComponentInChildren<TextButton>()!.Press);
        // ButtonState is the index of the pressed button in ButtonSources; with a single source
        // that is 0.
        Assert.Equal((true, 0), (store.Close, store.ButtonState));
    }

    [Fact]
    public void The_large_dialog_marks_the_text_read_once_scrolled_to_its_end_and_keeps_the_mark()
    {
        using var rig = new ScreenRig();
        // Eighty lines make the text taller than its view, so the end is not reached merely by
        // opening the dialog.
        var store = new CommonLargeDialogStore
        {
            Title = "利用規約",
            Content = string.Join("\n", Enumerable.Range(1, 80).Select(i => $"第{i}条 本文")),
            ButtonSources = StringConstants.CacheClear.ButtonSources,
        };
        var dialog = rig.Run(() => rig.Navigator.OpenDialog<CommonLargeDialog>(store))!;
        rig.Step(2);
        var scroll = dialog.ContentScroll!;

        // The normalized position runs from 1 at the top to 0 at the end, so 0.5 is halfway and
        // must not count as read.
        rig.Host.Run(() => scroll.VerticalNormalizedPosition = 0.5f);
        rig.Step();
        Assert.False(store.UntilScrollEnd);
        rig.Host.Run(() => scroll.VerticalNormalizedPosition = 0f);
        rig.Step();
        Assert.True(store.UntilScrollEnd);
        // Going back to the top shows that the mark latches instead of following the current
        // position.
        rig.Host.Run(() => scroll.VerticalNormalizedPosition = 1f);
        rig.Step();
        Assert.True(store.UntilScrollEnd);
    }
}
