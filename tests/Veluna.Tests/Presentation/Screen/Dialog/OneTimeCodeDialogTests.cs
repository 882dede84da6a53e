/*
 * Checks the one-time code dialog: the resend countdown, help link, digit entry, box tint and
 * error line. The constructor opens the dialog for each test and steps once, and opening already
 * starts a ten-second countdown, so the timer tests count their time from there. Callbacks in the
 * store record finished codes and resend presses in fields of the test, and Dispose releases the
 * token source and the rig.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Input;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog;

namespace Veluna.Tests.Presentation.Screen.Dialog;

public sealed class OneTimeCodeDialogTests : IDisposable
{
    private readonly ScreenRig _rig = new();
    private readonly OneTimeCodeDialogStore _store;
    private readonly OneTimeCodeDialog _dialog;
    private readonly List<string> _codes = [];
    private int _resends;
    /// <summary>
    /// Stands for the lifetime of a countdown; only the cancellation test hands its token to the
    /// dialog.
    /// </summary>
    private readonly CancellationTokenSource _opening = new();

    public OneTimeCodeDialogTests()
    {
        // The placeholder receives the bracketed seconds, as in （10s）, and becomes empty once the
        // countdown is over.
        _store = new OneTimeCodeDialogStore { ResendText = "SMS再送信{0}", OnEndEdit = _codes.Add, OnResend = () => _resends++ };
        _dialog = _rig.Run(() => _rig.Navigator.OpenDialog<OneTimeCodeDialog>(_store))!;
        _rig.Step();
    }

    public void Dispose()
    {
        _opening.Dispose();
        _rig.Dispose();
    }

    private TextButton Resend => _dialog.ResendButton!;

    private static Color C(RgbaColor c) => c.ToColor();

    [Fact]
    public void The_resend_button_counts_ten_seconds_down_disabled_then_is_usable_again()
    {
        Assert.Equal("SMS再送信（10s）", Resend.Text!.Text);
        Assert.False(Resend.Interactable);
        Assert.Equal((C(ColorConstants.SecondaryNegative.Image), C(ColorConstants.SecondaryNegative.Text)), (Resend.TargetGraphic!.Color, Resend.Text.Color));

        // Times sit slightly past the whole second so that the tick has surely happened: 1.02 s
        // leaves 9 on the label.
        _rig.Host.StepSeconds(1.02);
        Assert.Equal("SMS再送信（9s）", Resend.Text.Text);
        // 1.02 + 8.5 = 9.52 s have passed, so the last second is still showing and the button must
        // stay disabled.
        _rig.Host.StepSeconds(8.5);
        Assert.Equal("SMS再送信（1s）", Resend.Text.Text);
        Assert.False(Resend.Interactable);
        // The total is now 10.12 s, past the end of the countdown.
        _rig.Host.StepSeconds(0.6);
        Assert.Equal("SMS再送信", Resend.Text.Text);
        Assert.True(Resend.Interactable);
        Assert.Equal((C(ColorConstants.PrimaryActive.Image), C(ColorConstants.PrimaryActive.Text)), (Resend.TargetGraphic.Color, Resend.Text.Color));

        _rig.Host.Run(Resend.Press);
        Assert.Equal(1, _resends);
    }

    [Fact]
    public void A_cancelled_countdown_freezes_its_label_and_keeps_the_button_disabled()
    {
        // Lets the countdown begun by opening run out first, so that only the one started with the
        // token is left to observe.
        _rig.Host.StepSeconds(10.2);
        _rig.Host.Run(() => _dialog.ResendTimerStart(_opening.Token));
        _rig.Host.StepSeconds(3.02);
        Assert.Equal("SMS再送信（7s）", Resend.Text!.Text);
        _opening.Cancel();
        // Ten more seconds would have finished a live countdown; the label staying at 7 shows that
        // cancelling stops it without enabling the button.
        _rig.Host.StepSeconds(10);
        Assert.Equal("SMS再送信（7s）", Resend.Text.Text);
        Assert.False(Resend.Interactable);
    }

    [Fact]
    public void A_new_countdown_replaces_the_one_still_running()
    {
        _rig.Host.StepSeconds(4.02);
        _rig.Host.Run(() => _dialog.ResendTimerStart(CancellationToken.None));
        Assert.Equal("SMS再送信（10s）", Resend.Text!.Text);
        // 6.5 s into the new countdown the label reads 10 - 6 = 4. The first one, begun 10.52 s
        // ago, would have ended by now and enabled the button, so the disabled state shows it was
        // replaced.
        _rig.Host.StepSeconds(6.5);
        Assert.Equal("SMS再送信（4s）", Resend.Text.Text);
        Assert.False(Resend.Interactable);
        // 6.5 + 4 = 10.5 s completes the new countdown.
        _rig.Host.StepSeconds(4);
        Assert.True(Resend.Interactable);
    }

    [Fact]
    public void Tapping_the_help_link_twice_shows_and_hides_the_help_panel()
    {
        var label = _dialog.ContentText!;
        var listener = label.SceneObject.GetComponent<TextLinkListener>()!;
        var link = label.TextInfo.Links.Single();
        Assert.Equal("TIPS", link.Id);
        var c = label.TextInfo.Characters[link.FirstCharacterIndex];
        // The tap aims at the middle of the link's first character, converted from label to screen
        // coordinates, and the same event serves for both taps.
        var tap = new PointerEventData
        {
            Position = label.RectTransform.LocalToScreen(new Vector2(c.X + c.Advance / 2, (c.CellTop + c.CellBottom) / 2)),
            Button = PointerButton.Left,
        };
        Assert.False(_dialog.Tips!.IsShown);
        _rig.Host.Run(() => listener.OnPointerClick(tap));
        Assert.True(_dialog.Tips.IsShown);
        Assert.StartsWith("SMSが届いていない場合", _dialog.Tips.Text!.Text);
        _rig.Host.Run(() => listener.OnPointerClick(tap));
        Assert.False(_dialog.Tips.IsShown);
    }

    [Fact]
    public void Only_the_last_digit_hands_on_the_whole_code_once_and_letters_never_reach_it()
    {
        var input = _dialog.CodeField!.InputField!;
        // The field is activated and a step taken before typing, and the final assertion expects
        // that focus to be gone again.
        _rig.Host.Run(input.ActivateInputField);
        _rig.Step();
        _rig.Host.Run(() => input.OnTextInput("12"));
        // The letter is dropped without using up a box: after 1, 2, a, 3 the text is 123 and the
        // selection stands at index 3, the fourth box.
        _rig.Host.Run(() => input.OnTextInput("a"));
        _rig.Host.Run(() => input.OnTextInput("3"));
        Assert.Empty(_codes);
        Assert.Equal("123", input.Text);
        Assert.Equal(3, _dialog.CodeField.Selected);

        _rig.Host.Run(() => input.OnTextInput("4"));
        // The list holds exactly one entry, so the callback ran once, with all four digits and not
        // just the last.
        Assert.Equal(["1234"], _codes);
        Assert.Equal("1234", _store.PinCode);
        // Loss of focus is checked after a further step, not directly after the last digit.
        _rig.Step();
        Assert.False(input.IsFocused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_boxes_are_tinted_as_refused_or_plain(bool refused)
    {
        _rig.Host.Run(() => _dialog.CodeSetColor(refused));
        var expected = C(refused ? ColorConstants.AttentionField : ColorConstants.VelunaWhite);
        Assert.All(_dialog.CodeField!.BackgroundImages, i => Assert.Equal(expected, i.Color));
    }

    [Fact]
    public void The_error_line_starts_hidden_shows_a_text_and_the_close_button_closes()
    {
        // The cast gives access to IsShown and Text, which the assertions read; the text itself is
        // set through the dialog's own property.
        var attention = (Veluna.Presentation.Screen.Title.AttentionField)_dialog.Attention!;
        Assert.False(attention.IsShown);
        _rig.Host.Run(() => _dialog.Attention!.Set(StringConstants.Dialog.OneTimeCode.Attention.WrongCode));
        Assert.True(attention.IsShown);
        Assert.Equal(StringConstants.Dialog.OneTimeCode.Attention.WrongCode, attention.Text!.Text);
        // Looked up by object name, with inactive objects included, and the first match is taken.
        var close = _dialog.GetComponentsInChildren<CommonButton>(true).First(b => b.SceneObject.Name == "CloseButton");
        _rig.Host.Run(close.Press);
        Assert.True(_store.Close);
    }
}
