using Veluna.AppCore;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>The confirmation, logout, code, birthday, character select and settings dialogs in a real window.</summary>
public sealed class ConcreteDialogScreenshotTests(ITestOutputHelper output)
{
    private static readonly (int, int, int) Teal = (1, 172, 183);
    private static readonly (int, int, int) Secondary = (0xB8, 0xCC, 0xCD);

    // Button colours are matched loosely: a button under the resting pointer shows its hover tint.

    private Screenshot Shoot(string scene, string waitText) => GalleryShot.Take(output, scene, waitText);

    [DisplayFact]
    public void The_terms_scroll_in_a_well_on_the_card_and_their_choices_show_disabled_until_read()
    {
        using var image = Shoot("dialogs-confirmation", "同意する");
        image.AssertNear((255, 255, 255), 270, 150, 6);
        image.AssertNear((244, 246, 247), 270, 400, 6);
        // Both choices are there, faded: neither the full main colour nor the card's white.
        var agree = image[373, 760];
        Assert.True(Screenshot.Distance(agree, Teal) > 60 && agree.B > agree.R + 40, $"agree ({agree.R}, {agree.G}, {agree.B})");
        Assert.True(Screenshot.Distance(image[166, 760], (255, 255, 255)) > 100, "no decline button");
    }

    [DisplayFact]
    public void The_logout_question_has_its_warning_line_cancel_on_the_left_and_logout_on_the_right_without_a_close_button()
    {
        using var image = Shoot("dialogs-logout", StringConstants.Logout.Account.Primary);
        image.AssertNear(Teal, 373, 520, 24);
        image.AssertNear(Secondary, 166, 520, 24);
        Assert.True(image.Count(100, 468, 440, 488, c => c.R > 150 && c.G < 120 && c.B < 130) > 30, "no warning line");
        image.AssertNear((255, 255, 255), 477, 410, 6);
    }

    [DisplayFact]
    public void The_break_question_keeps_its_close_button()
    {
        using var image = Shoot("dialogs-break", StringConstants.Logout.Exit.Secondary);
        image.AssertNear(Teal, 373, 503, 24);
        image.AssertNear(Secondary, 166, 503, 24);
        Assert.True(Screenshot.Distance(image[477, 438], (255, 255, 255)) > 150, "no close button");
    }

    [DisplayFact]
    public void The_code_dialog_shows_four_boxes_the_help_link_and_a_disabled_resend_button()
    {
        using var image = Shoot("dialogs-code", StringConstants.Dialog.OneTimeCode.Title);
        foreach (var x in new[] { 144, 228, 312, 396 }) image.AssertNear((239, 239, 239), x, 535, 6);
        // Between the boxes the card shows.
        image.AssertNear((255, 255, 255), 186, 535, 6);
        Assert.True(image.Count(180, 462, 360, 480, c => Screenshot.Distance(c, (0x9f, 0x7d, 0x55)) < 40) > 30, "no help link");
        var resend = image[270, 616];
        Assert.True(Screenshot.Distance(resend, Teal) > 100 && Math.Abs(resend.R - resend.B) < 20, $"resend ({resend.R}, {resend.G}, {resend.B})");
    }

    [DisplayFact]
    public void The_code_help_opens_on_a_white_panel_over_the_dimmed_dialog()
    {
        using var image = Shoot("dialogs-code-help", "SMSが届いていない場合");
        image.AssertNear((255, 255, 255), 270, 500, 6);
        var card = image[60, 400];
        Assert.InRange(card.R, 120, 215);
        Assert.True(image.Count(110, 425, 430, 530, c => c.R < 120) > 200, "no help text");
    }

    [DisplayFact]
    public void The_birthday_wheels_centre_their_picks_on_a_band()
    {
        using var image = Shoot("dialogs-birthday", "1990");
        image.AssertNear((227, 244, 245), 100, 480, 8);
        image.AssertNear((255, 255, 255), 100, 430 + 100, 8);
        // The picks are dark on the band; their neighbours fade towards the edges.
        var centre = image.Count(95, 466, 155, 494, c => c.R < 110);
        var edge = image.Count(95, 370, 155, 398, c => c.R < 110);
        Assert.True(centre > 60 && edge < centre / 3, $"centre {centre}, edge {edge}");
        image.AssertNear(Teal, 270, 643, 24);
    }

    [DisplayFact]
    public void The_character_select_shows_the_centred_avatar_between_arrows_and_a_locked_accept()
    {
        using var image = Shoot("dialogs-character", "キャラクター選択");
        image.AssertNear((159, 201, 204), 270, 462, 10);
        image.AssertNear((238, 241, 242), 77, 482, 8);
        image.AssertNear((238, 241, 242), 470, 482, 8);
        Assert.True(Screenshot.Distance(image[270, 636], Teal) > 60, "the accept button is not locked");
    }

    [DisplayFact]
    public void The_settings_show_three_rows_with_the_muted_one_grey_and_apply_on_the_right()
    {
        using var image = Shoot("dialogs-setting", "MASTER");
        // Each row's slider fill near its start and its mute button's middle: master, music, effects top to bottom.
        image.AssertNear(Teal, image.Rect("Fill", "Master").At(0.2f, 0.5f), 24);
        image.AssertNear(Teal, image.Rect("Fill", "Music").At(0.2f, 0.5f), 24);
        image.AssertNear((165, 175, 177), image.Rect("Fill", "Effects").At(0.2f, 0.5f), 12);
        image.AssertNear(Teal, image.Rect("MuteButton", "Master").At(0.5f, 0.5f), 16);
        image.AssertNear((165, 175, 177), image.Rect("MuteButton", "Effects").At(0.5f, 0.5f), 16);
        // Apply is the right one of the two buttons, probed right of its label; cancel on the left.
        var buttons = image.Rect("ButtonRow");
        var cancel = image.Rect("BTN_Text_RAW");
        var apply = image.Rect("BTN_Text_RAW", 1);
        Assert.True(cancel.Right <= apply.X && apply.X > buttons.X + buttons.Width / 2 - 20, $"apply {apply} is not right of cancel {cancel}");
        image.AssertNear(Teal, apply.At(0.75f, 0.5f), 24);
        image.AssertNear(Secondary, cancel.At(0.5f, 0.5f), 24);
    }
}
