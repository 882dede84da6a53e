/*
 * Tests the path of text from RichText.Parse, which turns markup into characters with styles and
 * links, through TextLayout, which breaks lines and places characters, to the glyph pixels
 * FontFace keeps in atlas pages. Lay does the first two steps at size 40 in a rect 1000 high, and
 * LinesOf reduces the result to pairs of first and last index, both inclusive. Expected widths are
 * mostly computed from the font through Adv, so they follow the font in use.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;

namespace Veluna.Platform.Tests.Text;

public class TextLayoutTests
{
    const float Size = 40f;
    static readonly FontFace Font = FontLibrary.Default;

    /// <summary>
    /// Glyph advances are in pixels at the raster size, so they are scaled to the layout size. At a
    /// raster size of 48, an advance of 24 becomes 24 * 40 / 48 = 20.
    /// </summary>
    static float Adv(int cp) => Font.GetGlyph(cp).Advance * Size / Font.RasterSize;

    static TextLayout Lay(string text, float width, bool markup = true, TextSettings? settings = null)
    {
        // A new layout per call keeps earlier results intact, so a test can compare two of them.
        var layout = new TextLayout();
        layout.Layout(RichText.Parse(text, markup), Font, settings ?? new TextSettings(Size), new Rect(0, 0, width, 1000));
        return layout;
    }

    static (int First, int Last)[] LinesOf(TextLayout l)
    {
        var r = new (int, int)[l.LineCount];
        for (var i = 0; i < l.LineCount; i++) r[i] = (l.Lines[i].FirstCharacterIndex, l.Lines[i].LastCharacterIndex);
        return r;
    }

    static byte[] Bitmap(Glyph g)
    {
        if (g.Page < 0) return [];
        var page = Font.Pages[g.Page];
        var r = new byte[g.Width * g.Height];
        // Rows lie page.Size bytes apart in the page but Width bytes apart in the result, so they
        // are copied one at a time.
        for (var y = 0; y < g.Height; y++) page.Pixels.AsSpan((g.Y + y) * page.Size + g.X, g.Width).CopyTo(r.AsSpan(y * g.Width));
        return r;
    }

    [Fact]
    public void Japanese_glyphs_are_rasterised_with_their_own_shapes()
    {
        var yo = Bitmap(Font.GetGlyph('よ'));
        var ko = Bitmap(Font.GetGlyph('こ'));
        // U+E000 gives the box for a missing character; if よ matched it, the font would lack kana.
        var missing = Bitmap(Font.GetGlyph(0xE000));
        Assert.Contains(yo, b => b > 128);
        Assert.NotEqual(yo, ko);
        Assert.NotEqual(yo, missing);
    }

    [Theory]
    // Plain kana wrap between any two characters: three per line.
    [InlineData("あいうえお", 3.5f, new[] { 0, 2, 3, 4 })]
    // "。" may not open a line, so "う" moves down with it.
    [InlineData("あいう。えお", 3.5f, new[] { 0, 1, 2, 4, 5, 5 })]
    // "「" may not close a line.
    [InlineData("あい「うえ", 3.5f, new[] { 0, 1, 2, 4 })]
    public void Japanese_lines_break_between_characters_with_kinsoku(string text, float widthInChars, int[] bounds)
    {
        // The half character of slack keeps rounding from pushing the third kana off the line, yet
        // leaves no room for a fourth.
        var l = Lay(text, Adv('あ') * widthInChars);
        var expected = new (int, int)[bounds.Length / 2];
        // bounds lists pairs of first and last index: { 0, 2, 3, 4 } becomes (0, 2) and (3, 4).
        for (var i = 0; i < expected.Length; i++) expected[i] = (bounds[2 * i], bounds[2 * i + 1]);
        Assert.Equal(expected, LinesOf(l));
    }

    [Fact]
    public void Latin_words_wrap_at_spaces_and_long_words_break_by_character()
    {
        var wHelloWorld = TextLayout.Measure(RichText.Parse("hello world", false), Font, new TextSettings(Size), float.PositiveInfinity).X;
        var l = Lay("hello world foo", wHelloWorld + 1f);
        // The space at index 11 belongs to the first line although it would not fit in the width,
        // so "foo" starts at 12.
        Assert.Equal([(0, 11), (12, 14)], LinesOf(l));
        Assert.Equal(wHelloWorld, l.Lines[0].Width, 2); // the trailing space does not count

        var narrow = Lay("abcdefgh", Adv('a') * 3.5f);
        Assert.Equal([(0, 2), (3, 5), (6, 7)], LinesOf(narrow));
    }

    [Fact]
    public void Mixed_text_breaks_between_latin_and_japanese_but_not_inside_words()
    {
        var text = "ようこそ、Veluna へ";
        // Measured up to the end of "Veluna", so a width one unit smaller cannot hold the word's
        // last letter.
        var wordW = TextLayout.Measure(RichText.Parse("ようこそ、Veluna", false), Font, new TextSettings(Size), float.PositiveInfinity).X;
        var l = Lay(text, wordW - 1f);
        // "Veluna" moves down whole; "、" stays at the end of the first line.
        Assert.Equal([(0, 4), (5, 12)], LinesOf(l));
    }

    [Fact]
    public void Preferred_sizes_follow_lines()
    {
        var s = new TextSettings(Size);
        var parsed = RichText.Parse("あいう\nえ", true);
        var free = TextLayout.Measure(parsed, Font, s, float.PositiveInfinity);
        Assert.Equal(Adv('あ') + Adv('い') + Adv('う'), free.X, 2);
        var lineHeight = Size * (Font.Ascent + Font.Descent + Font.LineGap);
        var box = Size * (Font.Ascent + Font.Descent);
        // Two lines take one full line height plus one box, since the line gap is not added after
        // the last line.
        Assert.Equal(lineHeight + box, free.Y, 2);
        var wrapped = TextLayout.Measure(parsed, Font, s, Adv('あ') * 2.5f);
        // At 2.5 kana wide, あいう wraps into あい and う; with え that makes three lines, so two line
        // heights plus a box.
        Assert.Equal(2 * lineHeight + box, wrapped.Y, 2);
        Assert.Equal(Vector2.Zero, TextLayout.Measure(RichText.Parse("", true), Font, s, 100));
    }

    [Fact]
    public void Markup_builds_styles_and_links_and_is_literal_when_off()
    {
        var p = RichText.Parse("<b>太</b><color=#9f7d55><u><link=\"TIPS\">こちら</link></u></color><size=9>x", true);
        // The size tag is left in the text as it stands, while the known tags vanish and take no
        // index.
        Assert.Equal("太こちら<size=9>x", p.PlainText());
        Assert.True(p.StyleAt(0).Bold);
        Assert.False(p.StyleAt(1).Bold);
        Assert.True(p.StyleAt(1).Underline);
        Assert.Equal(Color.FromBytes(0x9f, 0x7d, 0x55), p.StyleAt(1).Color);
        Assert.Equal("TIPS", p.Links[p.StyleAt(2).LinkIndex]);
        // Index 4 is the "<" of the literal size tag, the first character after the link closes.
        Assert.Equal(-1, p.StyleAt(4).LinkIndex);

        var off = RichText.Parse("<b>太</b>", false);
        Assert.Equal("<b>太</b>", off.PlainText());
        Assert.False(off.StyleAt(1).Bold);
    }

    [Fact]
    public void Link_hit_test_returns_the_id_under_the_point()
    {
        var l = Lay("押す<link=\"TIPS\">ここ</link>です<link=https://example.com>x</link>", 2000);
        Assert.Equal(2, l.Links.Count);
        // Tags take no index: 押す is 0 to 1, ここ 2 to 3, です 4 to 5 and x 6. The first link thus
        // starts at 2 and covers two characters.
        Assert.Equal(new LinkInfo("TIPS", 2, 2), l.Links[0]);
        // The centre of the character's cell, not of its ink, so the point does not depend on the
        // glyph's shape.
        Vector2 Mid(int i) => new(l.Characters[i].X + l.Characters[i].Advance / 2, (l.Characters[i].CellTop + l.Characters[i].CellBottom) / 2);
        Assert.Equal("TIPS", l.FindLink(Mid(3)));
        Assert.Null(l.FindLink(Mid(0)));
        Assert.Null(l.FindLink(Mid(4)));
        Assert.Equal("https://example.com", l.FindLink(Mid(6)));
        Assert.Null(l.FindLink(new Vector2(-5, 990)));
    }

    [Fact]
    public void Line_facts_and_visible_character_limit()
    {
        var l = Lay("ab\ncd", 1000, settings: new TextSettings(Size, MaxVisibleCharacters: 4));
        Assert.Equal(5, l.CharacterCount);
        // The line break has index 2 and counts as the last character of the first line.
        Assert.Equal([(0, 2), (3, 4)], LinesOf(l));
        Assert.Equal(3, l.VisibleCharacterCount); // a, b, c: the line break is not drawn, d is past the limit
        Assert.True(l.Characters[1].IsVisible);
        Assert.False(l.Characters[4].IsVisible);
        // Y grows upwards, so a later line has a smaller Top.
        Assert.True(l.Lines[1].Top < l.Lines[0].Top);
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, 0f)]
    [InlineData(HorizontalAlignment.Center, 0.5f)]
    [InlineData(HorizontalAlignment.Right, 1f)]
    public void Alignment_places_lines_in_the_rect(HorizontalAlignment align, float k)
    {
        var l = Lay("あ", 400, settings: new TextSettings(Size, HorizontalAlignment: align));
        // The free width is shared out by k: none of it goes before the text on the left, half in
        // the centre, all on the right.
        Assert.Equal((400 - Adv('あ')) * k, l.Characters[0].X, 2);
    }

    [Fact]
    public void Truncate_hides_lines_below_the_rect()
    {
        var layout = new TextLayout();
        // 1.6 times the size is 64 units, enough for the first line but not for the third.
        var height = Size * 1.6f;
        layout.Layout(RichText.Parse("あ\nい\nう", true), Font, new TextSettings(Size, Overflow: TextOverflow.Truncate), new Rect(0, 0, 500, height));
        Assert.True(layout.Lines[0].IsVisible);
        Assert.False(layout.Lines[2].IsVisible);
        // The line breaks take indexes 1 and 3, so う is character 4.
        Assert.False(layout.Characters[4].IsVisible);
    }

    [Fact]
    public void Indent_and_voffset_move_characters()
    {
        var l = Lay("<indent=40>あ</indent>\n<voffset=10>い</voffset>", 500);
        Assert.Equal(40f, l.Characters[0].X, 2);
        var plain = Lay("あ\nい", 500);
        // A positive voffset raises the character, and the same text without tags gives the height
        // to measure from.
        Assert.Equal(plain.Characters[2].BottomLeft.Y + 10f, l.Characters[2].BottomLeft.Y, 2);
    }

    [Theory]
    // text, markup on, plain text, whether the last character is bold, links
    [InlineData("<b=x>hi <u>y</u>", true, "<b=x>hi y", false, 0)]   // a malformed tag is text and styles nothing
    [InlineData("<b><b>x</b>y</b>z", true, "xyz", false, 0)]
    [InlineData("<b>unclosed", true, "unclosed", true, 0)]
    [InlineData("a <b and c> d", true, "a <b and c> d", false, 0)]
    [InlineData("<color=red><link=go>x</link>", false, "<color=red><link=go>x</link>", false, 0)] // user text stays literal
    [InlineData("<link=go>x", true, "x", false, 1)]
    [InlineData("<blink>x</blink>", true, "<blink>x</blink>", false, 0)]
    public void Markup_is_read_only_where_it_is_well_formed(string text, bool markup, string plain, bool lastBold, int links)
    {
        var p = RichText.Parse(text, markup);
        Assert.Equal(plain, p.PlainText());
        // Read from the last character, this shows whether a style was closed: "<b>unclosed" stays
        // bold to its end, while the nested case is plain again at z.
        Assert.Equal(lastBold, p.StyleAt(p.Count - 1).Bold);
        var l = Lay(text, 2000, markup);
        Assert.Equal(links, l.Links.Count);
        if (links == 0) Assert.Null(l.FindLink(new Vector2(l.Characters[0].X + 1, (l.Characters[0].CellTop + l.Characters[0].CellBottom) / 2)));
    }

    [Theory]
    [InlineData(0x3000, 0x4E00)] // an ideographic space is as wide as an ideograph
    [InlineData(0x00A0, ' ')]    // a no-break space as wide as a space
    public void Blank_characters_take_their_width(int blank, int sameWidthAs)
    {
        // Without this, two widths of zero would compare as equal.
        Assert.True(Adv(sameWidthAs) > 0);
        Assert.Equal(Adv(sameWidthAs), Adv(blank), 1);
        var l = Lay($"a{char.ConvertFromUtf32(blank)}b", 2000);
        Assert.Equal(l.Characters[1].X + Adv(blank), l.Characters[2].X, 2);
    }

    [Fact]
    public void A_character_the_font_lacks_shows_a_stand_in_and_joiners_take_no_room()
    {
        // Index 1 is a character the font lacks, and index 3 is a zero-width joiner.
        var l = Lay("a\uE000b\u200Dc", 2000);
        Assert.True(l.Characters[1].IsVisible);
        Assert.True(l.Characters[1].Advance > 0);
        Assert.False(l.Characters[3].IsVisible);
        Assert.Equal(0, l.Characters[3].Advance);
    }

    [Fact]
    public void A_no_break_space_keeps_its_neighbours_on_one_line()
    {
        var w = Adv('a') * 6.5f;
        // "aaa 10" would fit in the width, so a break allowed at U+00A0 would leave "km" alone on
        // the second line. Instead "10" moves down with it.
        var l = Lay("aaa 10\u00A0km", w);
        Assert.Equal([(0, 3), (4, 8)], LinesOf(l));
    }

    [Fact]
    public void Many_glyphs_fill_atlas_pages_without_overlap_and_keep_their_shapes()
    {
        // The largest raster size on small pages makes 200 ideographs spill over several pages.
        var font = new FontFace(File.ReadAllBytes(FontLibrary.ResolvePath()!), FontFace.MaxRasterSize, atlasSize: 256);
        var cps = Enumerable.Range(0x4E00, 200).ToArray();
        // Drawn and copied before the rest, so that the last assertion can tell whether later
        // glyphs changed its pixels.
        var first = font.GetGlyph(cps[0]);
        var shape = Bitmap(font, first);
        font.Prepare(cps);
        Assert.True(font.Pages.Count > 2);
        Assert.All(cps, c => Assert.True(font.GetGlyph(c).Page >= 0)); // drawn, or the stand-in for the ones the font lacks
        // Characters the font lacks share one box. Clearing the code point lets Distinct merge
        // them; otherwise the box would be compared with itself and count as an overlap.
        var glyphs = cps.Select(c => font.GetGlyph(c) with { Codepoint = 0 }).Distinct().ToList();
        foreach (var page in glyphs.GroupBy(g => g.Page))
        {
            var list = page.ToList();
            for (var i = 0; i < list.Count; i++)
            {
                var a = list[i];
                Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= 256 && a.Y + a.Height <= 256);
                for (var j = i + 1; j < list.Count; j++)
                {
                    var b = list[j];
                    // Two rectangles overlap only if they cross on both axes. The strict
                    // comparisons let edges touch: with a from 0 to 10 and b starting at 10, 10 <
                    // 10 is false.
                    Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height);
                }
            }
        }
        Assert.Equal(shape, Bitmap(font, font.GetGlyph(cps[0]))); // later pages did not write over the first
    }

    /// <summary>A glyph's coverage as the atlas holds it; empty for one that draws nothing.</summary>
    internal static byte[] Bitmap(FontFace font, Glyph g)
    {
        if (g.Page < 0) return [];
        var page = font.Pages[g.Page];
        var r = new byte[g.Width * g.Height];
        for (var y = 0; y < g.Height; y++) page.Pixels.AsSpan((g.Y + y) * page.Size + g.X, g.Width).CopyTo(r.AsSpan(y * g.Width));
        return r;
    }
}
