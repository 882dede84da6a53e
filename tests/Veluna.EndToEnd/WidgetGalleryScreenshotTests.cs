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
        AssertTabs(image, selected: 0);
        // The title's letters sit round its middle: cyan left of it, yellow right of it.
        var title = image.Rect("Title");
        int middle = title.X + title.Width / 2, top = title.Y + 10, bottom = title.Bottom - 10;
        var cyan = image.Count(middle - 70, top, middle - 20, bottom, c => c.B > c.R + 60 && c.G > 170);
        var yellow = image.Count(middle + 25, top, middle + 75, bottom, c => c.R > 170 && c.G > 130 && c.B < 110);
        Assert.True(cyan > 40 && yellow > 40, $"cyan {cyan}, yellow {yellow}");
        // Plain, attention, selectable with its two buttons, plain: top to bottom, each probed in its own row beside
        // its text (a plain row past its end, the attention row in its padding before the text, whose long line runs
        // to the row's end) and the accept button in its middle.
        var plain = image.Rect("ELM_StreamLogCommon_RAW");
        var attention = image.Rect("ELM_StreamLogAttention_RAW");
        var selectable = image.Rect("ELM_StreamLogSelectable_RAW");
        var last = image.Rect("ELM_StreamLogCommon_RAW", 1);
        Assert.True(plain.Bottom <= attention.Y && attention.Bottom <= selectable.Y && selectable.Bottom <= last.Y, "the notices are not stacked in order");
        image.AssertNear((14, 68, 85), (plain.Right - 30, plain.Y + plain.Height / 2), 12);
        image.AssertNear((194, 66, 92), ((attention.X + image.Rect("Message", attention).X) / 2, attention.Y + attention.Height / 2), 16);
        image.AssertNear((1, 172, 183), image.Rect("Accept", "ELM_StreamLogSelectable_RAW").At(0.5f, 0.5f), 12);
        image.AssertNear((14, 70, 87), (last.Right - 30, last.Y + last.Height / 2), 12);
    }

    [DisplayFact]
    public void A_tap_on_the_second_tab_slides_the_highlight_under_it_and_shows_its_page()
    {
        using var image = GalleryShot.Take(output, "dialogs-widgets", "PWを忘れた", "tap-text PWを忘れた\nwait-text パスワードを再設定します\n", settle: 40);
        AssertTabs(image, selected: 1);
    }

    // The selected tab is white, the other the track's grey; probed above the middle of each, clear of its text.
    private static void AssertTabs(Screenshot image, int selected)
    {
        for (var i = 0; i < 2; i++)
            image.AssertNear(i == selected ? (255, 255, 255) : (238, 241, 242), image.At("ELM_HeaderTabItem_RAW", 0.5f, 0.25f, i), 6);
    }
}
