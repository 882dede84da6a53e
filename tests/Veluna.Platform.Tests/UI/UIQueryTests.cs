/*
 * Checks what the UI queries report about a screen: which labels and objects can be found, whether
 * a tap area is fully shown, and which texts collide, lack a glyph or are drawn too small. Each
 * test builds its own screen on a fixture, asks once for a baseline, and then usually changes a
 * single thing to see the answer turn. The text checks step the host before asking, so that they
 * judge a drawn frame. Coordinates are canvas units from the centre, on a canvas shown at half
 * size in the window.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public class UIQueryTests
{
    [Fact]
    public void A_canvas_switched_off_hides_its_labels_and_objects_from_a_query()
    {
        using var f = new UIFixture();
        var hidden = UIFactory.CreateCanvas("Hidden", sortingOrder: 10);
        UIFactory.AddLabel(UIFactory.CreateRect(hidden.Transform, "Field", size: new Vector2(400, 100)), "送信する", 40, Color.White);
        UIFactory.AddLabel(UIFactory.CreateRect(f.Canvas.Transform, "Shown", size: new Vector2(400, 100)), "送信", 40, Color.White);
        // Both labels contain the searched text, and the one on the canvas with sorting order 10
        // is returned. Once that canvas is off, the same search falls through to the other label.
        Assert.Equal("送信する", UIQuery.FindLabel(f.Host.Engine, "送信")!.Text);
        Assert.NotNull(UIQuery.FindObject(f.Host.Engine, "Field"));

        hidden.Enabled = false;

        Assert.Equal("送信", UIQuery.FindLabel(f.Host.Engine, "送信")!.Text);
        Assert.Null(UIQuery.FindObject(f.Host.Engine, "Field"));
        Assert.DoesNotContain("送信する", UIQuery.VisibleTexts(f.Host.Engine));

        // Outside the window: not found, and named as such among the texts.
        var away = UIFactory.AddLabel(UIFactory.CreateRect(f.Canvas.Transform, "Away", anchoredPosition: new Vector2(5000, 0), size: new Vector2(400, 100)), "キャロル", 40, Color.White);
        Assert.Null(UIQuery.FindLabel(f.Host.Engine, "キャロル"));
        Assert.Contains("キャロル (off screen)", UIQuery.VisibleTexts(f.Host.Engine));

        // Over the edge: there to see, but its middle is not there to tap until it is in.
        away.RectTransform.AnchoredPosition = new Vector2(f.Canvas.RectTransform.Rect.Width / 2 + 100, 0);
        Assert.NotNull(UIQuery.FindLabel(f.Host.Engine, "キャロル"));
        Assert.Null(UIQuery.FindLabel(f.Host.Engine, "キャロル", middleInWindow: true));
        away.RectTransform.AnchoredPosition -= new Vector2(300, 0);
        Assert.NotNull(UIQuery.FindLabel(f.Host.Engine, "キャロル", middleInWindow: true));
    }

    [Fact]
    public void A_clear_tap_area_counts_as_shown_by_what_is_drawn_inside_it()
    {
        using var f = new UIFixture();
        var area = UIFactory.CreateRect(f.Canvas.Transform, "TapArea", size: new Vector2(200, 200));
        // The area's own image is fully transparent, so the answer has to come from the mark and
        // the label inside it.
        UIFactory.AddImage(area, Color.Clear);
        var mark = UIFactory.AddImage(UIFactory.CreateRect(area, "Mark", size: new Vector2(80, 80)), Color.White);
        var label = UIFactory.AddLabel(UIFactory.CreateRect(area, "Label", size: new Vector2(200, 60)), "戻る", 40, Color.White);
        Assert.True(UIQuery.IsFullyShown(f.Host.Engine, "TapArea"));

        // Half faded inside: not yet; nothing drawn inside at all: never.
        mark.Color = new Color(1f, 1f, 1f, 0.5f);
        Assert.False(UIQuery.IsFullyShown(f.Host.Engine, "TapArea"));
        mark.Enabled = false;
        label.Enabled = false;
        Assert.False(UIQuery.IsFullyShown(f.Host.Engine, "TapArea"));

        // A half-drawn area of its own is fading, whatever is inside.
        mark.Enabled = true;
        mark.Color = Color.White;
        area.SceneObject.GetComponent<Graphic>()!.Color = new Color(1f, 1f, 1f, 0.5f);
        Assert.False(UIQuery.IsFullyShown(f.Host.Engine, "TapArea"));
    }

    /// <summary>
    /// Places a 400 x 60 label centred on the given point, measured from the parent's centre, so
    /// tests can reason about overlap from the positions alone.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, Vector2 at) =>
        UIFactory.AddLabel(UIFactory.CreateRect(parent, name, anchoredPosition: at, size: new Vector2(400, 60)), text, 40, Color.White);

    [Fact]
    public void Tidy_text_has_no_problems_and_crossing_letters_or_a_missing_glyph_are_named()
    {
        using var f = new UIFixture();
        Text(f.Canvas.Transform, "Top", "メインメニュー", new Vector2(0, 200));
        Text(f.Canvas.Transform, "Bottom", "お知らせ", new Vector2(0, -200));
        // Korean, emoji and symbols come from the fallback fonts.
        Text(f.Canvas.Transform, "Mixed", "민지🌸★ 😀 ✓", new Vector2(0, -600));
        f.Host.Step();
        Assert.Empty(UIQuery.TextProblems(f.Host.Engine));

        // Only 10 units away from "Top" in both directions, so the letters of the two labels
        // cross.
        Text(f.Canvas.Transform, "Over", "ヘルプ", new Vector2(10, 190));
        // U+E000 lies in the private use area, which Unicode leaves without a standard character,
        // so the fallback fonts do not supply it either.
        Text(f.Canvas.Transform, "Private", "ようこそ\uE000", new Vector2(0, -400));
        f.Host.Step();

        // Sorting by code point makes the comparison independent of the order of reporting.
        // Hiragana come before katakana there, so the missing glyph is listed first.
        Assert.Equal(["\"ようこそ\uE000\" has no glyph for U+E000", "\"メインメニュー\" and \"ヘルプ\" overlap"], UIQuery.TextProblems(f.Host.Engine).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_opaque_card_drawn_after_a_label_over_part_of_it_collides_and_one_drawn_before_it_is_its_background()
    {
        using var f = new UIFixture();
        var card = UIFactory.CreateRect(f.Canvas.Transform, "Card", anchoredPosition: new Vector2(0, -200), size: new Vector2(600, 200));
        UIFactory.AddImage(card, Color.White);
        // The label is a child of the card and is drawn after it, which makes the card its
        // background and no cover.
        Text(card, "Inside", "お知らせ", Vector2.Zero);
        Text(f.Canvas.Transform, "Name", "みずき", new Vector2(0, 200));
        f.Host.Step();
        Assert.Empty(UIQuery.TextProblems(f.Host.Engine));

        // Over the upper part of the name: a collision. Over all of it: a label kept underneath.
        var bubble = UIFactory.CreateRect(f.Canvas.Transform, "Bubble", anchoredPosition: new Vector2(0, 240), size: new Vector2(500, 80));
        UIFactory.AddImage(bubble, Color.White);
        f.Host.Step();
        Assert.Equal(["\"みずき\" is covered by Bubble"], UIQuery.TextProblems(f.Host.Engine));

        bubble.AnchoredPosition = new Vector2(0, 200);
        f.Host.Step();
        Assert.Empty(UIQuery.TextProblems(f.Host.Engine));
    }

    /// <summary>
    /// Every label here is placed at height 200 on the screen, on top of "Base", so each would be
    /// an overlap if its canvas, alpha or mask were ignored.
    /// </summary>
    [Fact]
    public void Letters_on_another_canvas_behind_a_mask_or_faded_out_are_no_overlap()
    {
        using var f = new UIFixture();
        Text(f.Canvas.Transform, "Base", "メインメニュー", new Vector2(0, 200));
        var dialog = UIFactory.CreateCanvas("Dialog", sortingOrder: 10);
        Text(dialog.Transform, "Dialog", "設定", new Vector2(0, 200));
        var faded = UIFactory.CreateRect(f.Canvas.Transform, "Faded", size: new Vector2(600, 600));
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        Text(faded, "Gone", "ヘルプ", new Vector2(0, 200));
        var viewport = UIFactory.CreateRect(f.Canvas.Transform, "Viewport", anchoredPosition: new Vector2(0, -300), size: new Vector2(400, 100));
        viewport.SceneObject.AddComponent<RectMask>();
        // The viewport's centre is at -300, so 500 inside it is 200 on the canvas: right over
        // "Base", but far outside the mask, which shows -350 to -250.
        Text(viewport, "Scrolled", "お知らせ", new Vector2(0, 500));
        f.Host.Step();

        Assert.Empty(UIQuery.TextProblems(f.Host.Engine));
    }

    /// <summary>
    /// Sizes are halved by the canvas scale before they are judged. Capitals at 22 come to 11 x
    /// 0.575 = 6.3 px and are named, while at 35 they reach 17.5 x 0.575 = 10.06 px and pass. The
    /// scaled row draws 30 x 0.86 = 25.8, below the 27 that is already too small for kana.
    /// </summary>
    [Theory]
    [InlineData("ONLINE", 22f, 1f, true)]       // capitals of 0.575 of 11 px
    [InlineData("ONLINE", 35f, 1f, false)]
    [InlineData("05:12", 24f, 1f, true)]
    [InlineData("今日 05:12", 30f, 1f, true)]    // the figures decide
    [InlineData("じゃんけん", 27f, 1f, true)]
    [InlineData("じゃんけん", 30f, 1f, false)]   // kana by their own ink
    [InlineData("민지🌸", 30f, 1f, false)]
    [InlineData("じゃんけん", 30f, 0.86f, true)] // a scaled row draws it smaller
    [InlineData("…", 12f, 1f, false)]           // no letter to read
    public void Letters_drawn_under_ten_pixels_high_at_the_window_are_named_with_their_height(string text, float size, float scale, bool small)
    {
        using var f = new UIFixture();
        var row = UIFactory.CreateRect(f.Canvas.Transform, "Row", size: new Vector2(800, 100));
        // The scale sits on the parent, so the query has to take inherited scale into account and
        // not just the label's font size.
        row.LocalScale = new Vector3(scale, scale, 1);
        UIFactory.AddLabel(UIFactory.CreateStretched(row, "Text"), text, size, Color.White, richText: false);
        f.Host.Step();

        var found = UIQuery.SmallTexts(f.Host.Engine, 10);

        Assert.Equal(small ? 1 : 0, found.Count);
        // The text goes into the pattern unescaped. That works for the rows expected to be small,
        // as they hold no regex signs; a new one with a bracket or a dot would need escaping.
        if (small) Assert.Matches($"^\"{text}\" is [0-9.]+ px high$", found[0]);
    }
}
