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
        image.AssertNear((255, 255, 255), 270, 940 - 440, 10);
        // The tiles' icon discs in their own colours: contact, settings, back to the title.
        image.AssertNear((0x3D, 0xB0, 0x7A), 108, 598, 40);
        image.AssertNear((0x6B, 0x7A, 0x86), 432, 722, 40);
        image.AssertNear((0xD4, 0x3E, 0x5A), 432, 846, 40);
        // Nine light tiles: their plate colour fills much of the sheet.
        Assert.True(image.Count(30, 570, 510, 930, c => Screenshot.Distance(c, (0xF3, 0xF6, 0xF7)) < 8) > 40_000, "no tiles");
        // The world above stays visible through the light scrim.
        Assert.True(image[270, 200].B > image[270, 200].R + 20, "scrim too dark");
    }

    [DisplayFact]
    public void The_notices_page_lists_the_seeded_notices_as_white_cards_with_their_badges()
    {
        using var image = Shoot("cube-notices", "メンテナンスのお知らせ");
        // Four cards, white, one under the other, each with its badge on the left.
        foreach (var y in new[] { 380, 466, 553, 639 }) image.AssertNear((255, 255, 255), 400, y, 12);
        image.AssertNear((0xE3, 0xB7, 0x08), 55, 398, 40);
        image.AssertNear((0x01, 0xAC, 0xB7), 55, 657, 40);
        // The footer: the read-all button in the accent colour.
        image.AssertNear((0x01, 0xAC, 0xB7), 470, 887, 30);
    }

    [DisplayFact]
    public void Every_text_of_the_notices_page_its_categories_and_a_notice_is_at_least_10_px_high_at_the_default_window()
    {
        var work = Directory.CreateTempSubdirectory("veluna-notice-text-").FullName;
        try
        {
            var script = Path.Combine(work, "notices.drive");
            File.WriteAllText(script, $"""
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
                """);
            var run = DesktopProgram.Run(work, ["--config", "offline", "--scene", "cube-notices", "--drive", script]);
            output.WriteLine(run.Output);
            Assert.True(run.ExitCode == 0, run.Output);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    [DisplayFact]
    public void A_conversation_shows_its_line_on_a_dark_sheet_with_its_answers_above()
    {
        using var image = Shoot("cube-adventure", "なにを知りたい");
        var sheet = image[270, 880];
        Assert.True(sheet.R < 40 && sheet.G < 60 && sheet.B < 70, $"sheet ({sheet.R}, {sheet.G}, {sheet.B})");
        // The name plate in the accent colour, and three dark answers stacked above the sheet.
        image.AssertNear((0x01, 0xAC, 0xB7), 80, 740, 40);
        foreach (var y in new[] { 582, 639, 696 })
        {
            var c = image[150, y];
            Assert.True(c.R < 40 && c.B < 90, $"answer at {y}: ({c.R}, {c.G}, {c.B})");
        }
    }

    [DisplayFact]
    public void The_palette_lays_five_white_buttons_on_an_arc_at_the_right_edge()
    {
        using var image = Shoot("palette", "VELUNA");
        foreach (var (x, y) in new[] { (385, 340), (314, 420), (289, 522), (314, 627), (385, 706) })
            Assert.True(Screenshot.IsWhite(image[x, y]), $"no button at ({x}, {y})");
        image.AssertNear((0x01, 0xAC, 0xB7), 512, 520, 40);
    }
}
