/*
 * Checks how FontFace finds glyphs the primary font lacks, how AtSize derives smaller faces, and
 * how atlas pages report changes. GetGlyph gives the metrics and the place in the atlas, and
 * Bitmap copies the pixels out so that shapes can be compared. Tests that need their own fallback
 * list or atlas size build a FontFace; the others share FontLibrary.Default.
 */
using Veluna.Platform.Text;

namespace Veluna.Platform.Tests.Text;

/// <summary>The UI font with its fallbacks (installed by scripts/env.sh) and the sizes it is rasterised at.</summary>
public class FontFallbackTests
{
    static readonly FontFace Font = FontLibrary.Default;

    static byte[] Bitmap(FontFace font, Glyph g) => TextLayoutTests.Bitmap(font, g);

    [Theory]
    [InlineData(0xD55C)]  // 한
    [InlineData(0xBBFC)]  // 민
    [InlineData(0x1F338)] // 🌸
    [InlineData(0x1F389)] // 🎉
    [InlineData(0x2764)]  // ❤
    [InlineData(0x2B50)]  // ⭐
    public void A_character_the_font_lacks_is_drawn_from_a_fallback_as_large_as_the_font_s_own(int cp)
    {
        // No font here covers U+E000, so this is the empty box, which a glyph from a fallback must
        // differ from.
        var box = Font.GetGlyph(0xE000);
        var kana = Font.GetGlyph('あ');
        var g = Font.GetGlyph(cp);

        Assert.True(Font.Covers(cp));
        Assert.True(g.Page >= 0);
        Assert.NotEqual(Bitmap(Font, box), Bitmap(Font, g));
        Assert.Contains(Bitmap(Font, g), b => b > 128);
        // About as tall as a kana, and on its baseline rather than hanging from the top of the line.
        Assert.InRange(g.Height / (float)kana.Height, 0.55f, 1.35f);
        // OffsetY + Height is the bottom edge of a glyph, so this compares the two bottoms and
        // allows 15% of the raster size either way.
        Assert.InRange(g.OffsetY + g.Height - (kana.OffsetY + kana.Height), -0.15f * Font.RasterSize, 0.15f * Font.RasterSize);
        Assert.InRange(g.Advance, 0.6f * kana.Advance, 1.5f * kana.Advance);
    }

    [Fact]
    public void A_character_no_font_has_is_an_empty_box_on_the_baseline()
    {
        Assert.False(Font.Covers(0xE000));
        Assert.False(Font.Covers(0x0378)); // unassigned
        var a = Font.GetGlyph(0xE000);
        var b = Font.GetGlyph(0x0378);
        var shape = Bitmap(Font, a);
        Assert.Equal(shape, Bitmap(Font, b));
        Assert.Equal(255, shape[0]);                                       // the outline
        // Half the height in rows plus half a row lands on the centre pixel.
        Assert.Equal(0, shape[a.Height / 2 * a.Width + a.Width / 2]);      // nothing inside
        Assert.True(a.Advance > a.Width);
        var h = Font.GetGlyph('H');
        // H has no descender, so its bottom edge marks the baseline.
        Assert.InRange(a.OffsetY + a.Height - (h.OffsetY + h.Height), -1.5f, 1.5f);
    }

    [Fact]
    public void Fallbacks_are_the_files_given_in_order_and_a_missing_one_is_passed_over()
    {
        var primary = File.ReadAllBytes(FontLibrary.ResolvePath()!);
        // Tries each fallback alone until one covers 한, so the test need not know which file that
        // is. First throws if none does.
        var hangul = FontLibrary.ResolveFallbackPaths().First(p => new FontFace(primary, fallbacks: [p]).Covers(0xD55C));

        var alone = new FontFace(primary);
        var given = new FontFace(primary, fallbacks: ["/nonexistent/font.ttf", hangul]);

        Assert.False(alone.Covers(0xD55C));
        // With the code point evened out, the two glyphs are equal in page, position and metrics,
        // so both characters use one box in the atlas.
        Assert.Equal(alone.GetGlyph(0xE000) with { Codepoint = 0xD55C }, alone.GetGlyph(0xD55C)); // the box
        Assert.True(given.Covers(0xD55C));
        Assert.NotEqual(Bitmap(given, given.GetGlyph(0xE000)), Bitmap(given, given.GetGlyph(0xD55C)));
    }

    [Theory]
    [InlineData('H')]
    [InlineData('あ')]
    [InlineData(0xD55C)]
    [InlineData(0x1F338)]
    public void A_smaller_size_rasterises_each_glyph_at_that_size_into_the_shared_atlas(int cp)
    {
        var font = new FontFace(File.ReadAllBytes(FontLibrary.ResolvePath()!), fallbacks: FontLibrary.ResolveFallbackPaths());
        var small = font.AtSize(12);
        Assert.Same(small, font.AtSize(12));
        // A size above the face's own gives back the face itself, not an enlarged one.
        Assert.Same(font, font.AtSize(60));
        Assert.Equal(12, small.RasterSize);

        var large = font.GetGlyph(cp);
        var g = small.GetGlyph(cp);
        Assert.Same(font.Pages, small.Pages);
        // The large face is rasterised at four times the small size, hence the division; 1.5
        // pixels allow for rounding at the edges.
        Assert.InRange(g.Height, large.Height / 4f - 1.5f, large.Height / 4f + 1.5f);
        Assert.InRange(g.Advance, large.Advance / 4f - 1.5f, large.Advance / 4f + 1.5f);
        // Placed at the same spot of the line, to a pixel of the small size.
        Assert.InRange(g.OffsetY - large.OffsetY / 4f, -1.2f, 1.2f);
        Assert.Contains(Bitmap(small, g), b => b is > 0 and < 255); // smooth edges
    }

    [Fact]
    public void A_page_reports_the_band_of_rows_written_since_a_version()
    {
        var font = new FontFace(File.ReadAllBytes(FontLibrary.ResolvePath()!), atlasSize: 256);
        var first = font.GetGlyph('あ');
        var page = font.Pages[first.Page];
        var version = page.Version;
        Assert.False(page.ChangedRowsSince(version, out _, out _));

        var next = font.GetGlyph('い');
        Assert.True(page.ChangedRowsSince(version, out var row, out var rows));
        // The band is exactly the rows of い, which requires both glyphs to be on the same page.
        Assert.Equal((next.Y, next.Height), (row, rows));
        // Version 0 lies before the first glyph was written, so the band must span both.
        Assert.True(page.ChangedRowsSince(0, out row, out rows));
        Assert.True(row <= first.Y && row + rows >= next.Y + next.Height);
    }
}
