using Veluna.AppCore;
using Veluna.Desktop.Automation;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>The confirmation, logout, code, birthday, character select and settings dialogs in a real window.</summary>
public sealed class ConcreteDialogScreenshotTests(ITestOutputHelper output)
{
    private static readonly (int, int, int) Teal = (1, 172, 183);
    private static readonly (int, int, int) Secondary = (0xB8, 0xCC, 0xCD);
    private static readonly (int, int, int) Disabled = (0xD8, 0xDD, 0xDE);

    // Button colours are matched loosely: a button under the resting pointer shows its hover tint.

    private Screenshot Shoot(string scene, string waitText) => GalleryShot.Take(output, scene, waitText);

    [DisplayFact]
    public void The_terms_scroll_in_a_well_on_the_card_and_their_choices_show_disabled_until_read()
    {
        using var image = Shoot("dialogs-confirmation", "同意する");
        ShotRect card = image.Rect("Card"), title = image.Rect("Title"), well = image.Rect("Viewport", "ContentScroll");
        image.AssertNear((255, 255, 255), (card.X + card.Width / 2, (card.Y + title.Y) / 2), 6);
        // The well's grey in its margin left of the text, wherever the lines fall.
        image.AssertNear((244, 246, 247), (well.X + 9, well.Y + well.Height / 2), 6);
        // Both choices are there, disabled: a light grey plate, probed above its label, under a label that still reads.
        foreach (var i in new[] { 0, 1 })
        {
            var button = image.Rect("BTN_Text_RAW", i);
            image.AssertNear(Disabled, button.At(0.5f, 0.2f), 10);
            Assert.True(image.Count(button.Inset(20, 6), c => c.R < 130 && c.G < 150 && c.B < 150) > 60, $"the label of choice {i} does not read");
        }
    }

    [DisplayFact]
    public void The_logout_question_has_its_warning_line_cancel_on_the_left_and_logout_on_the_right_without_a_close_button()
    {
        using var image = Shoot("dialogs-logout", StringConstants.Logout.Account.Primary);
        image.AssertNear(Teal, image.Rect("BTN_Text_RAW", 1).At(0.5f, 0.3f), 24);
        image.AssertNear(Secondary, image.Rect("BTN_Text_RAW").At(0.5f, 0.3f), 24);
        Assert.True(image.Count(image.Rect("Attention").Inset(0, -2), c => c.R > 150 && c.G < 120 && c.B < 130) > 30, "no warning line");
        // Where the other dialogs have their close button, the card is plain.
        var card = image.Rect("Card");
        image.AssertNear((255, 255, 255), (card.Right - 33, card.Y + 31), 6);
    }

    [DisplayFact]
    public void The_break_question_keeps_its_close_button()
    {
        using var image = Shoot("dialogs-break", StringConstants.Logout.Exit.Secondary);
        image.AssertNear(Teal, image.Rect("BTN_Text_RAW", 1).At(0.5f, 0.5f), 24);
        image.AssertNear(Secondary, image.Rect("BTN_Text_RAW").At(0.5f, 0.5f), 24);
        Assert.True(Screenshot.Distance(image[image.Rect("CloseButton").At(0.5f, 0.5f)], (255, 255, 255)) > 150, "no close button");
    }

    [DisplayFact]
    public void The_code_dialog_shows_four_boxes_the_help_link_and_a_disabled_resend_button()
    {
        using var image = Shoot("dialogs-code", StringConstants.Dialog.OneTimeCode.Title);
        foreach (var cell in new[] { "Cell0", "Cell1", "Cell2", "Cell3" }) image.AssertNear((239, 239, 239), image.Rect(cell).At(0.5f, 0.5f), 6);
        // Between the boxes the card shows.
        ShotRect first = image.Rect("Cell0"), second = image.Rect("Cell1");
        image.AssertNear((255, 255, 255), ((first.Right + second.X) / 2, first.Y + first.Height / 2), 6);
        // The link is the only brown text, on the content's last line.
        Assert.True(image.Count(image.Rect("Content").Inset(0, -6), c => Screenshot.Distance(c, (0x9f, 0x7d, 0x55)) < 40) > 30, "no help link");
        // The resend button's own grey while its countdown runs, above its label.
        var resend = image[image.Rect("BTN_Text_RAW").At(0.5f, 0.15f)];
        Assert.True(Screenshot.Distance(resend, Teal) > 100 && Math.Abs(resend.R - resend.B) < 20, $"resend ({resend.R}, {resend.G}, {resend.B})");
    }

    [DisplayFact]
    public void The_code_help_opens_on_a_white_panel_over_the_dimmed_dialog()
    {
        using var image = Shoot("dialogs-code-help", "SMSが届いていない場合");
        image.AssertNear((255, 255, 255), image.Rect("Plate", "Tips").At(0.5f, 0.5f), 6);
        // The dialog's card, dimmed, at its top left away from the panel.
        var dialog = image.Rect("Card");
        var card = image[dialog.X + 30, dialog.Y + 20];
        Assert.InRange(card.R, 120, 215);
        Assert.True(image.Count(image.Rect("Text", "Tips"), c => c.R < 120) > 200, "no help text");
    }

    [DisplayFact]
    public void The_birthday_wheels_centre_their_picks_on_a_band()
    {
        using var image = Shoot("dialogs-birthday", "1990");
        ShotRect band = image.Rect("Selection"), year = image.Rect("Year");
        int bandMiddle = band.Y + band.Height / 2, yearMiddle = year.X + year.Width / 2;
        // The band left of the year's figures, and the card under it.
        image.AssertNear((227, 244, 245), (band.X + 37, bandMiddle), 8);
        image.AssertNear((255, 255, 255), (band.X + 37, band.Bottom + 26), 8);
        // The picks are dark on the band; their neighbours fade towards the edges (two rows up).
        var centre = image.Count(yearMiddle - 27, bandMiddle - 14, yearMiddle + 33, bandMiddle + 14, c => c.R < 110);
        var up = 2 * band.Height;
        var edge = image.Count(yearMiddle - 27, bandMiddle - up - 14, yearMiddle + 33, bandMiddle - up + 14, c => c.R < 110);
        Assert.True(centre > 60 && edge < centre / 3, $"centre {centre}, edge {edge}");
        image.AssertNear(Teal, image.Rect("BTN_Text_RAW").At(0.5f, 0.5f), 24);
    }

    // The ring's main colour, full or fading towards its tail.
    private static bool IsAccentRing(Raylib_cs.Color c) => c.R < 150 && c.G - c.R > 60 && c.B - c.R > 60;

    [DisplayFact]
    public void The_character_select_shows_the_centred_avatar_picked_between_arrows_and_its_accept()
    {
        using var image = Shoot("dialogs-character", "キャラクター選択");
        // The second cell stands in the middle of the carousel (the first is half out on the left).
        ShotRect carousel = image.Rect("Carousel"), cell = image.Rect("ELM_SelectCharacterCell_RAW", 1);
        Assert.InRange(cell.X + cell.Width / 2 - (carousel.X + carousel.Width / 2), -2, 2);
        image.AssertNear((159, 201, 204), image.Rect("Picture", cell).At(0.5f, 0.36f), 10);
        // The arrows' round grey beside their marks.
        ShotRect left = image.Rect("LeftArrow"), right = image.Rect("RightArrow");
        image.AssertNear((238, 241, 242), (left.X + 19, left.Y + left.Height / 2), 8);
        image.AssertNear((238, 241, 242), (right.X + 32, right.Y + right.Height / 2), 8);
        // The one in the middle is the pick: ringed in the main colour, and the accept button takes it.
        Assert.True(image.Count(cell, IsAccentRing) > 1500, "no ring around the centred avatar");
        image.AssertNear(Teal, image.Rect("BTN_Text_RAW").At(0.5f, 0.2f), 24);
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
