using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd.Gallery;

/// <summary>
/// The in-cube panels in a real window, over the title's backdrop: the cube menu, its notices page and a
/// conversation from the offline server's seed, and the palette.
/// </summary>
public sealed class CubePanelsGallerySceneTests(ITestOutputHelper output)
{
    private Screenshot Shoot(string scene, string waitText) =>
        GalleryShot.Take(output, scene, waitText, settle: 90, args: ["--config", "offline"]);

    [DisplayFact]
    public void The_menu_rises_from_the_bottom_with_nine_coloured_tiles_on_a_white_sheet()
    {
        using var image = Shoot("cube-menu", "メインメニュー");
        var panel = image.Rect("Panel");
        image.AssertNear((255, 255, 255), (panel.X + panel.Width / 2, panel.Y + 6), 10);
        // The tiles' icon discs in their own colours, above their icons: contact, settings, back to the title.
        image.AssertNear((0x3D, 0xB0, 0x7A), image.Rect("IconPlate", "Button1").At(0.5f, 0.26f), 40);
        image.AssertNear((0x6B, 0x7A, 0x86), image.Rect("IconPlate", "Button6").At(0.5f, 0.26f), 40);
        image.AssertNear((0xD4, 0x3E, 0x5A), image.Rect("IconPlate", "Button9").At(0.5f, 0.26f), 40);
        // Nine light tiles: their plate colour fills much of the sheet.
        Assert.True(image.Count(image.Rect("Buttons", panel).Inset(18, 6), c => Screenshot.Distance(c, (0xF3, 0xF6, 0xF7)) < 8) > 40_000, "no tiles");
        // The world above stays visible through the light scrim.
        var above = image[panel.X + panel.Width / 2, panel.Y * 2 / 5];
        Assert.True(above.B > above.R + 20, "scrim too dark");
    }

    [DisplayFact]
    public void The_notices_page_lists_the_seeded_notices_as_white_cards_with_their_badges()
    {
        using var image = Shoot("cube-notices", "メンテナンスのお知らせ");
        // Four cards, white, one under the other, each with its badge on the left.
        var list = image.Rect("List");
        var cards = image.Rects("Card").Where(r => r.Y >= list.Y && r.Bottom <= list.Bottom).ToList();
        Assert.True(cards.Count >= 4, $"{cards.Count} notice cards");
        for (var i = 0; i < 4; i++)
        {
            if (i > 0) Assert.True(cards[i - 1].Bottom <= cards[i].Y, "the cards are not one under the other");
            image.AssertNear((255, 255, 255), (cards[i].X + 372, cards[i].Y + 38), 12);
        }
        var badges = image.Rects("Category");
        image.AssertNear((0xE3, 0xB7, 0x08), (badges[0].X + 7, badges[0].Y + 11), 40);
        image.AssertNear((0x01, 0xAC, 0xB7), (badges[3].X + 7, badges[3].Y + 11), 40);
        // The footer: the read-all button in the accent colour, right of its label.
        var readAll = image.Rect("ReadAllButton");
        image.AssertNear((0x01, 0xAC, 0xB7), (readAll.Right - 38, readAll.Y + readAll.Height / 2), 30);
    }

    [DisplayFact]
    public void Every_text_of_the_notices_page_its_categories_and_a_notice_is_at_least_10_px_high_at_the_default_window()
    {
        var run = GalleryShot.Play(output, "notices", $"""
        wait-text メンテナンスのお知らせ
        wait-idle
        wait 60
        expect-text-height 10
        expect-tidy
        tap-name FilterButton
        wait-text {Veluna.AppCore.StringConstants.Notice.Bug}
        wait-idle
        wait 30
        expect-text-height 10
        tap-name FilterButton
        wait-gone {Veluna.AppCore.StringConstants.Notice.Bug}
        wait-idle
        tap-text キューブまつり開催！
        wait-text イベントページへ
        wait 60
        expect-text-height 10
        expect-tidy
        quit
        """, "--config", "offline", "--scene", "cube-notices");
        Assert.True(run.ExitCode == 0, run.Output);
    }

    [DisplayFact]
    public void A_conversation_shows_its_line_on_a_dark_sheet_with_its_answers_above()
    {
        using var image = Shoot("cube-adventure", "なにを知りたい");
        var sheet = image[image.Rect("Content").At(0.5f, 0.78f)];
        Assert.True(sheet.R < 40 && sheet.G < 60 && sheet.B < 70, $"sheet ({sheet.R}, {sheet.G}, {sheet.B})");
        // The name plate in the accent colour, and three dark answers stacked above the sheet, left of their text.
        var plate = image.Rect("NamePlate");
        image.AssertNear((0x01, 0xAC, 0xB7), (plate.X + 44, plate.Y + plate.Height / 2), 40);
        var answers = image.Rects("ELM_Adventure_RAW");
        Assert.Equal(3, answers.Count);
        foreach (var answer in answers)
        {
            var c = image[answer.X + 55, answer.Y + 22];
            Assert.True(c.R < 40 && c.B < 90, $"answer at {answer}: ({c.R}, {c.G}, {c.B})");
            Assert.True(answer.Bottom <= image.Rect("Content").Y, $"answer {answer} is not above the sheet");
        }
    }

    [DisplayFact]
    public void The_palette_lays_five_white_buttons_on_an_arc_at_the_right_edge()
    {
        using var image = Shoot("palette", "VELUNA");
        // The ones on screen; the others wait past its right edge.
        var buttons = image.Rects("PaletteMenuButton").Where(b => b.Right <= 540).ToList();
        Assert.Equal(5, buttons.Count);
        // White above each icon; the middle one furthest out, the ends furthest in.
        foreach (var b in buttons)
            Assert.True(Screenshot.IsWhite(image[b.X + 38, b.Y + 20]), $"no button at {b}");
        Assert.True(buttons[2].X < buttons[1].X && buttons[1].X < buttons[0].X && buttons[2].X < buttons[3].X && buttons[3].X < buttons[4].X, "the buttons are not on an arc");
        var foldout = image.Rect("Foldout");
        image.AssertNear((0x01, 0xAC, 0xB7), (foldout.X + 20, foldout.Y + 25), 40);
    }
}
