/*
 * Checks the confirmation dialog, whose choices unlock once its text has been scrolled to the end,
 * and its read-only form with a back button. Open builds a rig, shows the dialog and steps twice,
 * and Row picks out the choice buttons. Three store values tell the outcomes apart: ButtonState
 * holds the choice, CloseState the way the dialog was dismissed without one, and UntilScrollEnd
 * whether the text counts as read.
 */
using Veluna.AppCore;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog;

namespace Veluna.Tests.Presentation.Screen.Dialog;

public sealed class ConfirmationDialogTests
{
    /// <summary>
    /// Long enough to need scrolling, so the choices do not unlock just by showing the dialog.
    /// </summary>
    private static readonly string LongText = string.Join("\n", Enumerable.Range(1, 80).Select(i => $"第{i}条 本文"));

    /// <summary>
    /// The caller takes ownership of the returned rig and has to dispose it, which the tests do
    /// with a using declaration right after the call.
    /// </summary>
    private static (ScreenRig Rig, ConfirmationDialog Dialog) Open(ConfirmationDialogStore store)
    {
        var rig = new ScreenRig();
        var dialog = rig.Run(() => rig.Navigator.OpenDialog<ConfirmationDialog>(store))!;
        rig.Step(2);
        return (rig, dialog);
    }

    /// <summary>
    /// The back button is a TextButton too, so it is filtered out by reference. Hidden buttons are
    /// included, which lets callers check a row that is not shown.
    /// </summary>
    private static TextButton[] Row(ConfirmationDialog dialog) =>
        [.. dialog.GetComponentsInChildren<TextButton>(true).Where(b => b != dialog.BackButton)];

    [Fact]
    public void The_choices_stay_disabled_until_the_text_is_scrolled_to_its_end_and_then_stay_enabled()
    {
        var store = new ConfirmationDialogStore { Title = "利用規約", Content = LongText, ButtonSources = StringConstants.Login.TermsOfService.ButtonSources };
        var (rig, dialog) = Open(store);
        using var _ = rig;
        var row = Row(dialog);
        Assert.Equal(["同意しない", "同意する"], row.Select(b => b.Text!.Text));
        Assert.All(row, b => Assert.False(b.Interactable));

        // Just short of the end: 0.01 must still leave the choices disabled, so any tolerance in
        // the end check has to stay below that.
        rig.Host.Run(() => dialog.ContentScroll!.VerticalNormalizedPosition = 0.01f);
        rig.Step();
        Assert.All(row, b => Assert.False(b.Interactable));
        rig.Host.Run(() => dialog.ContentScroll!.VerticalNormalizedPosition = 0f);
        rig.Step();
        Assert.All(row, b => Assert.True(b.Interactable));
        // Scrolling back to the top must not lock the choices again.
        rig.Host.Run(() => dialog.ContentScroll!.VerticalNormalizedPosition = 1f);
        rig.Step();
        Assert.All(row, b => Assert.True(b.Interactable));
        Assert.True(store.UntilScrollEnd);

        rig.Host.Run(row[1].Press);
        // A choice sets ButtonState to its index, here 1 for the second button, and leaves
        // CloseState at -1.
        Assert.Equal((true, 1, -1), (store.Close, store.ButtonState, store.CloseState));
    }

    [Fact]
    public void A_text_marked_as_read_by_the_opener_has_its_choices_enabled_at_once()
    {
        // UntilScrollEnd is an input as well as a result: when it is already true, long text needs
        // no scrolling.
        var (rig, dialog) = Open(new ConfirmationDialogStore { Content = LongText, UntilScrollEnd = true, ButtonSources = StringConstants.Login.PrivacyPolicy.ButtonSources });
        using var _ = rig;
        Assert.All(Row(dialog), b => Assert.True(b.Interactable));
    }

    [Fact]
    public void A_text_short_enough_to_need_no_scrolling_counts_as_read_once_shown()
    {
        var store = new ConfirmationDialogStore { Content = "短い本文", ButtonSources = StringConstants.Login.TermsOfService.ButtonSources };
        var (rig, dialog) = Open(store);
        using var _ = rig;
        // No scroll is simulated; the steps taken in Open are enough for text that fits its view
        // to be marked as read.
        Assert.True(store.UntilScrollEnd);
        Assert.All(Row(dialog), b => Assert.True(b.Interactable));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Read_only_shows_the_back_button_instead_of_the_row_and_it_closes_with_close_state_0(bool withChoices)
    {
        // The title menu's read-only copies carry the agreement buttons too: they must not be offered.
        var store = new ConfirmationDialogStore
        {
            Title = "   ",
            Content = "本文",
            ReadOnly = true,
            ButtonSources = withChoices ? StringConstants.Login.TermsOfService.ButtonSources : null,
        };
        var (rig, dialog) = Open(store);
        using var _ = rig;
        // The check is on the whole hierarchy because a button may be active itself while its row
        // is hidden. It also holds when there are no choices at all.
        Assert.DoesNotContain(Row(dialog), b => b.SceneObject.ActiveInHierarchy);
        Assert.True(dialog.BackButton!.SceneObject.ActiveInHierarchy);
        // The title given is only spaces, which hides the row just as an empty one would.
        Assert.False(dialog.SceneObject.Transform.Find("Card")!.Find("Title")!.SceneObject.ActiveSelf);

        rig.Host.Run(dialog.BackButton.Press);
        // The back button reports CloseState 0 and no choice, unlike the close button, which
        // reports 1.
        Assert.Equal((true, -1, 0), (store.Close, store.ButtonState, store.CloseState));
    }

    [Fact]
    public void Without_button_sources_and_not_read_only_no_empty_row_is_shown()
    {
        var (rig, dialog) = Open(new ConfirmationDialogStore { Content = "本文" });
        using var _ = rig;
        var rows = dialog.SceneObject.Transform.Find("Card")!.Children.Where(c => c.SceneObject.Name == "ButtonRow");
        // Pinning the count at two keeps the check after it from passing on an empty sequence, for
        // example if the rows were renamed.
        Assert.Equal(2, rows.Count());
        Assert.All(rows, r => Assert.False(r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_close_button_closes_with_close_state_1_and_no_choice()
    {
        var store = new ConfirmationDialogStore { Title = "利用規約", Content = "本文", ButtonSources = StringConstants.Login.TermsOfService.ButtonSources };
        var (rig, dialog) = Open(store);
        using var _ = rig;
        Assert.False(dialog.BackButton!.SceneObject.ActiveInHierarchy);
        // The back button and the choices are TextButtons, so the only plain CommonButton left is
        // the close button.
        var close = dialog.GetComponentsInChildren<CommonButton>(true).Single(b => b is not TextButton);
        rig.Host.Run(close.Press);
        Assert.Equal((true, -1, 1), (store.Close, store.ButtonState, store.CloseState));
    }
}
