using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>The header tab, the gradient title and the stream log in a real window, before and after a tab change.</summary>
public sealed class WidgetGalleryScreenshotTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_header_marks_the_first_tab_the_title_runs_from_cyan_to_yellow_and_the_log_stacks_its_notices()
    {
        using var image = GalleryShot.Take(output, "dialogs-widgets", "PWを忘れた");
        image.AssertNear((255, 255, 255), 160, 192, 6);
        image.AssertNear((238, 241, 242), 373, 192, 6);
        var cyan = image.Count(200, 50, 250, 100, c => c.B > c.R + 60 && c.G > 170);
        var yellow = image.Count(295, 50, 345, 100, c => c.R > 170 && c.G > 130 && c.B < 110);
        Assert.True(cyan > 40 && yellow > 40, $"cyan {cyan}, yellow {yellow}");
        // Plain, attention, selectable with its two buttons, plain: top to bottom, each probed beside its text.
        image.AssertNear((14, 68, 85), 380, 450, 12);
        image.AssertNear((194, 66, 92), 60, 497, 16);
        image.AssertNear((1, 172, 183), 371, 549, 12);
        image.AssertNear((14, 70, 87), 380, 600, 12);
    }

    [DisplayFact]
    public void A_tap_on_the_second_tab_slides_the_highlight_under_it_and_shows_its_page()
    {
        using var image = GalleryShot.Take(output, "dialogs-widgets", "PWを忘れた", "tap-text PWを忘れた\nwait-text パスワードを再設定します\n", settle: 40);
        image.AssertNear((238, 241, 242), 160, 192, 6);
        image.AssertNear((255, 255, 255), 380, 192, 6);
    }
}
