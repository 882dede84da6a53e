/*
 * Checks what a notice row shows and how it opens, closes and reports taps, using rows that a real
 * list builds. A typical test adds notices to the rig, rebuilds the list and reads the live rows,
 * while the pure helpers RemainText and TextOpacity are called directly. xUnit makes a new
 * instance of the class for each case, so no case sees the notices of another. Animations advance
 * only by the frames a test steps, which is why the frame counts matter.
 */
using R3;
using Veluna.Presentation.Screen.Cube.Menu.Component;

namespace Veluna.Tests.Presentation.Screen.Cube.Menu.Component;

public sealed class NoticeScrollItemTests : IDisposable
{
    private readonly NoticeListRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Smaller units are dropped, not rounded: 2 days 5 hours reads as 2 days. Anything under a
    /// minute shares one text, and so does a time that has already passed, whether by 5 minutes or
    /// by 2 days.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 0, 0, "あと2日")]
    [InlineData(0, 5, 30, 0, "あと5時間")]
    [InlineData(0, 0, 30, 0, "あと30分")]
    [InlineData(0, 0, 0, 30, "あと1分未満")]
    [InlineData(0, 0, -5, 0, "あと1分未満")]
    [InlineData(-2, 0, 0, 0, "あと1分未満")]
    public void The_time_left_shows_its_largest_whole_unit(int days, int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, NoticeScrollItem.RemainText(new TimeSpan(days, hours, minutes, seconds)));

    [Fact]
    public void A_row_shows_its_start_date_and_the_time_left_from_now_to_its_end()
    {
        // With the clock fixed at Now the time left is exactly 2 days 5 hours, so the text can't
        // drift while the test runs.
        _rig.Add(1, ends: new TimeSpan(2, 5, 0, 0));
        _rig.Rebuild();
        var row = _rig.Live()[0];
        Assert.Equal("2025/05/31", row.StartDateText!.Text);
        Assert.Equal("あと2日", row.EndDateText!.Text);
    }

    [Fact]
    public void A_notice_without_an_end_shows_no_time_left()
    {
        // This end equals Now and is not the value 0 that stands for no end, so the row is given 0
        // directly through SetDate below.
        _rig.Add(1, ends: TimeSpan.Zero);
        var message = NoticeListRig.Database.SystemMessageTable[0];
        _rig.Rebuild();
        var row = _rig.Live()[0];
        row.SetDate(message.StartAt, 0);
        Assert.Equal("", row.EndDateText!.Text);
    }

    /// <summary>
    /// Types 1 to 4 have their own names and colours. Type 7 stands for an unknown category, which
    /// shows its number in white on magenta.
    /// </summary>
    [Theory]
    [InlineData(1, "イベント", 0xE3B708u, 0xEFEFEFu)]
    [InlineData(2, "メンテナンス", 0x01ACB7u, 0xEFEFEFu)]
    [InlineData(3, "不具合", 0xD43E5Au, 0xEFEFEFu)]
    [InlineData(4, "その他", 0xB6B1ABu, 0x333333u)]
    [InlineData(7, "7", 0xFF00FFu, 0xFFFFFFu)]
    public void The_category_badge_has_the_category_text_and_colours(int type, string text, uint image, uint ink)
    {
        _rig.Add(1, category: type);
        _rig.Rebuild();
        var row = _rig.Live()[0];
        Assert.Equal(text, row.CategoryText!.Text);
        Assert.Equal(image, Rgb(row.CategoryImage!.Color));
        Assert.Equal(ink, Rgb(row.CategoryText.Color));
    }

    /// <summary>
    /// Packs the colour as 0xRRGGBB and leaves alpha out. Rounding each channel undoes the division
    /// by 255, where a plain cast could land one too low; red 1, green 0, blue 1 gives 0xFF00FF.
    /// </summary>
    private static uint Rgb(Veluna.Platform.Core.Color c) =>
        (uint)MathF.Round(c.R * 255) << 16 | (uint)MathF.Round(c.G * 255) << 8 | (uint)MathF.Round(c.B * 255);

    [Fact]
    public void The_unread_mark_follows_the_notice_also_when_a_row_is_reused()
    {
        // The higher sort order comes first, so the unread notice is row 0 and the read one row 1.
        _rig.Add(1, read: false, sortOrder: 2);
        _rig.Add(2, read: true, sortOrder: 1);
        _rig.Rebuild();
        var rows = _rig.Live();
        Assert.True(rows[0].IsUnreadShown);
        Assert.False(rows[1].IsUnreadShown);
        // Binding the second notice to the first row imitates reuse: the mark shown for the old
        // notice must go.
        rows[0].SetItemEntity(rows[1].Entity!);
        Assert.False(rows[0].IsUnreadShown);
    }

    [Theory]
    [InlineData(1L, "b.png", true)]
    [InlineData(3L, "b.png", true)]
    [InlineData(1L, "", false)]
    [InlineData(0L, "b.png", false)]
    [InlineData(2L, "b.png", false)]
    public void Only_banner_layouts_with_a_path_show_a_banner_also_in_a_row_that_showed_one(long layout, string path, bool shown)
    {
        // The first row always starts with a banner, so the false cases prove that binding another
        // notice takes the banner away, not merely that none was ever shown.
        _rig.Add(1, layout: 1, image: "a.png", sortOrder: 2);
        var other = _rig.Add(2, layout: layout, image: path, sortOrder: 1);
        _rig.Rebuild();
        var row = _rig.Live()[0];
        Assert.True(row.IsBannerShown);
        row.SetItemEntity(_rig.Live()[1].Entity!);
        Assert.Equal(shown, row.IsBannerShown);
        Assert.Equal(other.Title, row.TitleText!.Text);
    }

    [Fact]
    public void Opening_lays_the_row_out_at_once_then_fades_in_the_banner_and_the_text_and_closing_brings_it_back()
    {
        var message = _rig.Add(1, layout: 1, image: "a.png", message: "一行目\n二行目\n三行目");
        _rig.Rebuild();
        var row = _rig.Live()[0];
        _rig.Host.Run(() => row.Open(message));
        Assert.False(row.Button!.Interactable);
        _rig.Host.Step(1);

        // From the first frame the row stands at its open height with the banner's band and the text in place.
        var content = (Veluna.Platform.UI.RectTransform)row.ContentText!.Transform;
        float contentHeight = content.SizeDelta.Y;
        Assert.True(contentHeight > 60);
        // The open height depends on the measured height of the text, so only the 390 and the foot
        // are fixed parts of the sum.
        float open = contentHeight + 390 + NoticeScrollItem.FootHeight;
        Assert.Equal(open, row.RectTransform.SizeDelta.Y, 2);
        Assert.Equal(270f, row.BannerRoot!.SizeDelta.Y, 2);
        Assert.Equal(-330f, content.AnchoredPosition.Y, 2);
        Assert.Equal(3, row.ContentText.TextInfo.LineCount);
        Assert.True(row.ContentText.Color.A < 0.1f);
        // Eleven frames in, the height is unchanged while the text is only partly opaque: the
        // layout jumps and the opacity is what animates.
        _rig.Host.Step(10);
        Assert.Equal(open, row.RectTransform.SizeDelta.Y, 2);
        Assert.InRange(row.ContentText.Color.A, 0.05f, 0.95f);

        _rig.Host.Step(40);
        Assert.Equal(open, row.RectTransform.SizeDelta.Y, 2);
        Assert.Equal(32f, row.TitleText!.FontSize, 3);
        Assert.Equal(-266f, ((Veluna.Platform.UI.RectTransform)row.TitleText.Transform).AnchoredPosition.Y, 3);
        Assert.Equal(1f, row.ContentText.Color.A, 3);

        // The button accepts taps again as soon as Close has run, while size, font and opacity are
        // checked only after 40 frames.
        _rig.Host.Run(row.Close);
        Assert.True(row.Button.Interactable);
        _rig.Host.Step(40);
        Assert.Equal(169f, row.RectTransform.SizeDelta.Y, 2);
        Assert.Equal(0f, row.BannerRoot.SizeDelta.Y, 2);
        Assert.Equal(36f, row.TitleText.FontSize, 3);
        Assert.Equal(0f, row.ContentText.Color.A, 3);
    }

    /// <summary>
    /// Opacity stays 0 for the first third and then rises linearly to 1, as (t - 1/3) / (2/3): t =
    /// 0.5 gives 0.25 and t = 0.8 gives 0.7.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f / 3f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0.8f, 0.7f)]
    [InlineData(1f, 1f)]
    public void The_text_appears_after_a_third_of_the_opening(float t, float opacity) =>
        Assert.Equal(opacity, NoticeScrollItem.TextOpacity(t), 4);

    [Fact]
    public void The_foot_of_a_row_keeps_each_text_on_one_line_inside_its_box()
    {
        // A four-digit number of days and the longest of the named category texts put the most
        // strain on the width of the boxes.
        _rig.Add(1, category: 2, ends: new TimeSpan(2925, 0, 0, 0));
        _rig.Rebuild();
        var row = _rig.Live()[0];
        foreach (var label in new[] { row.StartDateText!, row.EndDateText!, row.CategoryText! })
        {
            var info = label.TextInfo;
            Assert.True(info.LineCount == 1, $"\"{label.Text}\" takes {info.LineCount} lines");
            var box = label.RectTransform.Rect;
            // Visible glyphs are compared with the box edges, with half a unit of tolerance;
            // invisible characters such as spaces may stick out.
            foreach (ref readonly var c in info.Characters)
                if (c.IsVisible) Assert.True(c.TopRight.X <= box.Max.X + 0.5f && c.BottomLeft.X >= box.Min.X - 0.5f, $"\"{label.Text}\" leaves its box");
        }
    }

    [Fact]
    public void A_tap_on_a_row_is_published_on_the_click_subject_of_the_current_pool()
    {
        _rig.Add(1);
        _rig.Rebuild();
        var clicked = new List<NoticeScrollItem>();
        using var subscription = _rig.List.OnClickElementSubject.Subscribe(clicked.Add);
        var row = _rig.Live()[0];
        _rig.Host.Run(() => row.Button!.Press());
        Assert.Equal([row], clicked);

        // Clearing with true and initializing again yields a different subject, so code that
        // listens for taps has to subscribe anew after that.
        var old = _rig.List.OnClickElementSubject;
        _rig.Host.Run(() => _rig.List.Clear(true));
        _rig.Host.Run(() => _rig.List.Initialize(1200));
        Assert.NotSame(old, _rig.List.OnClickElementSubject);
    }

    [Fact]
    public void Read_all_hides_every_live_unread_mark()
    {
        _rig.Add(1, sortOrder: 2);
        _rig.Add(2, sortOrder: 1);
        _rig.Rebuild();
        _rig.List.SetAllRead();
        Assert.All(_rig.Live(), r => Assert.False(r.IsUnreadShown));
    }
}
