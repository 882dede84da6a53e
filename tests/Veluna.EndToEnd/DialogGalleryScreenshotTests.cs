using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>The dialog gallery scenes in a real window: what the dialogs and loadings look like.</summary>
public sealed class DialogGalleryScreenshotTests(ITestOutputHelper output)
{
    private Screenshot Shoot(string scene, string waitText) => GalleryShot.Take(output, scene, waitText);

    [DisplayFact]
    public void The_common_dialog_over_the_circle_loading_dims_it_and_shows_its_card_title_message_and_two_buttons()
    {
        using var image = Shoot("dialogs", "リトライ");
        // The loading's teal shows dimmed around the card.
        var backdrop = image.Rect("Background", "CircleLoading");
        var corner = image[backdrop.X + 10, backdrop.Bottom - 60];
        Assert.True(corner.B > corner.R + 15 && corner.B < 110, $"corner ({corner.R}, {corner.G}, {corner.B})");
        var card = image.Rect("Card");
        image.AssertNear((255, 255, 255), (card.X + card.Width / 2, card.Bottom - 30), 12);
        // Title ink and the accent rule under it.
        Assert.True(image.Count(image.Rect("TitleText", card), c => c.R < 120) > 80, "no title");
        Assert.True(image.Count(image.Rect("Mark", card).Inset(-2, -5), c => Screenshot.Distance(c, (1, 172, 183)) < 40) > 40, "no accent rule");
        // Back to the title on the left, retry on the right, the same size either side of the middle.
        var left = image.Count(image.Rect("BTN_Text_RAW", card), c => Screenshot.Distance(c, (0xB8, 0xCC, 0xCD)) < 30);
        var right = image.Count(image.Rect("BTN_Text_RAW", 1), c => Screenshot.Distance(c, (1, 172, 183)) < 30);
        Assert.True(left > 3000 && right > 3000, $"buttons {left} / {right}");
        Assert.InRange(left / (double)right, 0.85, 1.15);
    }

    [DisplayFact]
    public void The_connection_lost_prompt_is_a_compact_card_with_its_two_lines_and_the_close_button_only()
    {
        using var image = Shoot("dialogs-connection-lost", "タイトルに戻ります。");
        // The card's white band down its left side, over the whole window: no empty button row under the message.
        var card = image.Rect("Card");
        int white = 0;
        for (int y = 0; y < 960; y++)
        {
            if (Screenshot.Distance(image[card.X + 30, y], (255, 255, 255)) < 12) white++;
        }
        Assert.InRange(white, 80, 140);
        Assert.True(image.Count(image.Rect("Content", card).Inset(0, -6), c => c.R < 140) > 150, "no message");
        Assert.True(image.Count(image.Rect("CloseButton").Inset(-1, -2), c => c.R < 120) > 20, "no close button");
    }

    [DisplayFact]
    public void A_row_of_three_buttons_is_symmetric_and_stays_inside_the_card()
    {
        using var image = Shoot("dialogs-three", "あとで");
        // Scan the button row for the runs of button colour; the card's white lies between and outside them.
        // Above the labels, through the plates.
        var card = image.Rect("Card");
        var y = image.Rect("ButtonRow").Y + 8;
        var middle = card.X + card.Width / 2;
        var runs = new List<(int Start, int End)>();
        int? start = null;
        for (var x = 0; x < 540; x++)
        {
            var c = image[x, y];
            var isButton = !(c.R > 248 && c.G > 248 && c.B > 248) && c.R + c.G + c.B > 300;
            if (isButton && start is null) start = x;
            if (!isButton && start is { } s)
            {
                if (x - s > 20) runs.Add((s, x));
                start = null;
            }
        }
        Assert.Equal(3, runs.Count);
        Assert.InRange((runs[1].Start + runs[1].End) / 2, middle - 2, middle + 2);
        Assert.InRange(runs[2].End - middle - (middle - runs[0].Start), -3, 3);
        Assert.True(runs[0].Start > card.X + 10 && runs[2].End < card.Right - 10, "the row reaches past the card");
    }
}
