using Veluna.Desktop.Gallery;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd.Gallery;

/// <summary>
/// The text gallery in the real window: small text drawn texel for texel from glyphs rasterised at its size, Korean,
/// emoji and symbols from the fallback fonts, and boxes where no font has the character.
/// </summary>
public sealed class TextGalleryScreenshotTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("text-gallery-").FullName;
    private static readonly FontFace Font = FontLibrary.Default;

    public void Dispose() => Directory.Delete(_work, true);

    // 0 on the white page, 1 on the gallery's ink.
    private static float Ink(Screenshot shot, int x, int y)
    {
        if (x < 0 || y < 0 || x >= 540 || y >= 960) return 0;
        var c = shot[x, y];
        var ink = TextGalleryScene.Ink;
        return Math.Clamp((255 - (c.R + c.G + c.B) / 3f) / (255 - ink.R8), 0, 1);
    }

    private static TextLayout Lay(int line)
    {
        var (text, size, bottom) = TextGalleryScene.Lines[line];
        var layout = new TextLayout();
        layout.Layout(RichText.Parse(text, false), Font, new TextSettings(size, WordWrap: false), TextGalleryScene.RectOf(size, bottom));
        return layout;
    }

    // A character's cell in window pixels (the canvas is drawn at half size, y down).
    private static bool[] Cell(Screenshot shot, in CharacterInfo c)
    {
        int x0 = (int)(c.X * 0.5f), x1 = (int)MathF.Ceiling((c.X + c.Advance) * 0.5f);
        int y0 = (int)(960 - c.CellTop * 0.5f), y1 = (int)MathF.Ceiling(960 - c.CellBottom * 0.5f);
        var cell = new List<bool>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) cell.Add(Ink(shot, x, y) > 0.5f);
        return [.. cell];
    }

    [DisplayFact]
    public void Small_text_is_drawn_from_glyphs_of_its_size_and_what_the_font_lacks_from_fallbacks_or_as_boxes()
    {
        var png = DesktopProgram.Screenshot(_work, output.WriteLine, "--scene", TextGalleryScene.Name);
        using var shot = new Screenshot(png);

        // The smallest line, 18 pixels high on the window: every glyph is the 18-pixel rasterisation, texel for pixel,
        // within two pixels of where the layout puts it.
        var size = TextGalleryScene.Lines[0].Size;
        var pixels = (int)(size * 0.5f);
        var face = Font.AtSize(pixels);
        var k = size / pixels;
        foreach (var c in Lay(0).Characters.ToArray().Where(c => c.IsVisible))
        {
            var g = face.GetGlyph(c.Codepoint);
            var page = face.Pages[g.Page];
            var left = (int)MathF.Round((c.X + g.OffsetX * k) * 0.5f);
            var top = (int)MathF.Round(960 - (c.Baseline + size * Font.Ascent - g.OffsetY * k) * 0.5f);
            var best = float.MaxValue;
            for (var dy = -2; dy <= 2; dy++)
                for (var dx = -2; dx <= 2; dx++)
                {
                    float off = 0, ink = 0;
                    for (var y = 0; y < g.Height; y++)
                        for (var x = 0; x < g.Width; x++)
                        {
                            var want = page.Pixels[(g.Y + y) * page.Size + g.X + x] / 255f;
                            off += MathF.Abs(Ink(shot, left + dx + x, top + dy + y) - want);
                            ink += want;
                        }
                    best = MathF.Min(best, off / ink);
                }
            output.WriteLine($"{char.ConvertFromUtf32(c.Codepoint)}: {best:0.000}");
            Assert.True(best < 0.15f, $"'{char.ConvertFromUtf32(c.Codepoint)}' is not its {pixels}-pixel glyph (off by {best:0.00} of its ink)");
        }

        // Korean, emoji and symbols: each character drawn, in a shape of its own (a stand-in would repeat one).
        var lines = TextGalleryScene.Lines;
        foreach (var line in new[] { lines.Count - 4, lines.Count - 3, lines.Count - 2 })
        {
            var layout = Lay(line);
            var cells = layout.Characters.ToArray().Where(c => c.Codepoint is > 0x2000 and not 0x3000).Select(c => (c.Codepoint, Cell: Cell(shot, c))).ToList();
            Assert.NotEmpty(cells);
            foreach (var (cp, cell) in cells)
                Assert.True(cell.Count(b => b) > 6, $"U+{cp:X4} is not drawn");
            for (var a = 0; a < cells.Count; a++)
                for (var b = a + 1; b < cells.Count; b++)
                    if (cells[a].Codepoint != cells[b].Codepoint)
                        Assert.False(cells[a].Cell.SequenceEqual(cells[b].Cell), $"U+{cells[a].Codepoint:X4} and U+{cells[b].Codepoint:X4} look the same");
        }

        // No font has these: an empty box each, ink on its outline and page inside.
        var boxes = Lay(lines.Count - 1);
        var boxSize = lines[^1].Size;
        var boxFace = Font.AtSize((int)(boxSize * 0.5f));
        var kb = boxSize / boxFace.RasterSize;
        foreach (var c in boxes.Characters.ToArray().Where(c => c.IsVisible))
        {
            var g = boxFace.GetGlyph(c.Codepoint);
            var left = (c.X + g.OffsetX * kb) * 0.5f;
            var top = 960 - (c.Baseline + boxSize * Font.Ascent - g.OffsetY * kb) * 0.5f;
            var middle = (X: (int)(left + g.Width / 2f), Y: (int)(top + g.Height / 2f));
            Assert.True(Ink(shot, middle.X, middle.Y) < 0.2f, $"the box of U+{c.Codepoint:X4} is not empty");
            var outline = Enumerable.Range(-2, 5).Max(d => Ink(shot, (int)MathF.Round(left) + d, middle.Y));
            Assert.True(outline > 0.6f, $"no outline on the box of U+{c.Codepoint:X4}");
        }
    }
}
