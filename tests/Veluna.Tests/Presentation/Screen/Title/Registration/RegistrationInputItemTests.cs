/*
 * Checks the registration rows one at a time, without the form around them: message and tick,
 * password box, gender toggles and birthday picker. A test builds its row on a fresh canvas, calls
 * Initialize, attaches a listener if it needs one, and then acts on the row through the rig's
 * host. The birthday test also goes through a real dialog, so it has to wait for the dialog to
 * appear and for the row's pending task to end.
 */
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Title.Registration;

namespace Veluna.Tests.Presentation.Screen.Title.Registration;

public sealed class RegistrationInputItemTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The build scope covers only the construction and is disposed before the row is returned, so
    /// Initialize runs after it, in a separate host call.
    /// </summary>
    private T Build<T>(Func<Veluna.Platform.UI.RectTransform, T> build) => _rig.Host.Run(() =>
    {
        var canvas = UIFactory.CreateCanvas("Canvas").RectTransform;
        using (_rig.Engine.BeginBuild()) return build(canvas);
    });

    [Fact]
    public void Success_after_an_attention_clears_the_message_shows_the_tick_and_untints_the_box()
    {
        var item = Build(c => RegistrationCommonInputItem.Build(c, "Row", "ID"));
        _rig.Host.Run(item.Initialize);

        _rig.Host.Run(() => item.SetAttention(""));
        Assert.True(item.Attention!.IsShown);
        // An empty message still counts as shown, so visibility and tint are checked apart from
        // the text.
        Assert.Equal("", item.Attention.Text!.Text);
        Assert.Equal(ColorConstants.AttentionField.ToColor(), item.BoxImage!.Color);
        Assert.False(item.IsStatusShown);

        _rig.Host.Run(item.SetSuccess);
        Assert.False(item.Attention.IsShown);
        Assert.True(item.IsStatusShown);
        Assert.Equal(ColorConstants.VelunaWhite.ToColor(), item.BoxImage.Color);
    }

    [Fact]
    public void A_row_focuses_its_input_from_its_focus_button_once_however_often_it_is_initialised()
    {
        var item = Build(c => RegistrationVisualizeInputItem.Build(c, "Row", "PW"));
        _rig.Host.Run(item.Initialize);
        // The repeated call must not add a second listener, or one press would run its handler
        // twice.
        _rig.Host.Run(item.Initialize);

        Assert.Equal(1, item.FocusButtonOf!.OnClick.Count);
        Assert.Equal(1, item.VisualizeButton!.OnClick.Count);
        Assert.Equal(ContentType.Password, item.InputField!.ContentType);
        _rig.Host.Run(item.FocusButtonOf.Press);
        Assert.True(item.InputField.IsFocused);
    }

    /// <summary>
    /// A chosen value of -1 stands for no choice: no toggle is switched on, every label disappears
    /// and nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { false, false, false })]
    [InlineData(2, new[] { false, false, true })]
    public void The_toggle_row_on_the_confirmation_page_keeps_only_the_chosen_label(int chosen, bool[] shown)
    {
        var item = Build(c => RegistrationToggleInputItem.Build(c, "Gender", "GENDER", ["a", "b", "c"]));
        var picked = new List<int>();
        _rig.Host.Run(() =>
        {
            item.Initialize();
            item.SetOnEndEdit(picked.Add);
            // The listener is attached before this switch, so the choice is reported; HideForm
            // comes last because it locks the toggles and drops the labels not chosen.
            if (chosen >= 0) item.ToggleItems[chosen].Toggle.IsOn = true;
            item.HideForm();
        });

        Assert.Equal(shown, item.ToggleItems.Select(o => o.Text.SceneObject.ActiveSelf));
        Assert.All(item.ToggleItems, o => Assert.False(o.Toggle.Interactable));
        Assert.Equal(chosen >= 0 ? [chosen] : [], picked);
    }

    [Fact]
    public void After_the_first_choice_one_option_always_stays_chosen()
    {
        var item = Build(c => RegistrationToggleInputItem.Build(c, "Gender", "GENDER", ["a", "b", "c"]));
        var picked = new List<int>();
        _rig.Host.Run(() =>
        {
            item.Initialize();
            item.SetOnEndEdit(picked.Add);
            item.ToggleItems[0].Toggle.IsOn = true;
            item.ToggleItems[1].Toggle.IsOn = true;
            // Switching off the chosen option is refused and not reported. Option 0 going off when
            // option 1 comes on is not reported either, so the listener hears 0, then 1, and
            // nothing more.
            item.ToggleItems[1].Toggle.IsOn = false;
        });

        Assert.Equal([false, true, false], item.ToggleItems.Select(o => o.Toggle.IsOn));
        Assert.Equal([0, 1], picked);
    }

    /// <summary>
    /// Formatting only pads, to four digits for the year and two for month and day. It does not
    /// check the calendar, so 31 February of 999 comes out as 0999/02/31.
    /// </summary>
    [Theory]
    [InlineData(1990, 4, 7, "1990/04/07")]
    [InlineData(999, 2, 31, "0999/02/31")]
    public void A_picked_date_is_written_with_leading_zeros(int year, int month, int day, string text)
    {
        Assert.Equal(text, RegistrationBirthdayInputItem.FormatDate(year, month, day));
    }

    [Theory]
    [InlineData(true, "1990/01/01")]
    [InlineData(false, "2001/02/03")]
    public void The_birthday_row_takes_a_date_only_when_the_picker_accepts_one(bool accept, string shown)
    {
        var item = Build(c => RegistrationBirthdayInputItem.Build(c, "Birthday", "BIRTHDAY"));
        var heard = new List<string>();
        _rig.Host.Run(() =>
        {
            item.Initialize();
            // Gives the row a date that differs from the one the picker will return, so a
            // cancelled dialog can be seen to leave it alone. Accepting the untouched picker
            // yields 1990/01/01.
            item.SetTextWithoutNotify("2001/02/03");
            item.OnEndEditAction = heard.Add;
        });

        _rig.Host.Run(item.FieldButton!.Press);
        // The dialog opens some frames after the press, so its buttons can be used only once it is
        // found in the tree and has had two more steps.
        _rig.Host.RunUntil(() => _rig.Root.GetComponentsInChildren<BirthdayDialog>().Any(), 2_000);
        _rig.Step(2);
        var dialog = _rig.Root.GetComponentsInChildren<BirthdayDialog>().Single();
        _rig.Host.Run(accept ? dialog.AcceptButton!.Press : dialog.CloseButton!.Press);
        // The row takes over the date after the dialog has closed; reading it before the pending
        // task completes could still show the old text.
        _rig.Host.RunUntil(() => item.Pending!.IsCompleted, 2_000);

        Assert.Equal(shown, item.FieldButton.Text!.Text);
        Assert.Equal(accept ? [shown] : [], heard);
        Assert.Equal(accept, item.IsStatusShown);
    }
}
