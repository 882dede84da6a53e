using Veluna.Desktop.Gallery;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd.Gallery;

public class UiGalleryScreenshotTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Gallery_screenshot_shows_the_japanese_title_as_real_glyphs_and_its_widgets()
    {
        using var image = GalleryShot.Take(output, UiGalleryScene.Name, UiGalleryScene.Title, settle: 30);
        {
            // Where the title's glyphs must be: the same layout the scene uses over the title's rectangle, in canvas
            // units (y up) scaled by 0.5.
            var title = image.Rect("Title");
            var layout = new TextLayout();
            layout.Layout(RichText.Parse("ようこそ、Veluna へ", true), FontLibrary.Default,
                new TextSettings(96, HorizontalAlignment: HorizontalAlignment.Center, VerticalAlignment: VerticalAlignment.Middle),
                new Rect(title.X * 2, (960 - title.Bottom) * 2, title.Width * 2, title.Height * 2));
            bool[] Cell(int i)
            {
                var c = layout.Characters[i];
                int x0 = (int)(c.X * 0.5f), x1 = (int)((c.X + c.Advance) * 0.5f);
                int y0 = (int)(960 - c.CellTop * 0.5f), y1 = (int)(960 - c.CellBottom * 0.5f);
                var ink = new List<bool>();
                for (var y = y0; y < y1; y++)
                    for (var x = x0; x < x1; x++)
                    {
                        var px = image[x, y];
                        ink.Add(px.R > 180 && px.G > 170);
                    }
                return ink.ToArray();
            }
            var cells = new[] { Cell(0), Cell(1), Cell(2), Cell(3) }; // よ う こ そ
            foreach (var c in cells)
            {
                var share = c.Count(b => b) / (double)c.Length;
                Assert.InRange(share, 0.04, 0.5); // drawn, and not a filled block
            }
            for (var a = 0; a < cells.Length; a++)
                for (var b = a + 1; b < cells.Length; b++)
                    Assert.NotEqual(cells[a], cells[b]); // distinct shapes, not one fallback box

            // Widgets: the accent buttons, the light input field, the list rows and the slider fill.
            static void Near((int r, int g, int b) want, Raylib_cs.Color c) =>
                Assert.True(Math.Abs(want.r - c.R) <= 3 && Math.Abs(want.g - c.G) <= 3 && Math.Abs(want.b - c.B) <= 3, $"{want} vs ({c.R}, {c.G}, {c.B})");
            Near((0x9f, 0x7d, 0x55), image[image.At("Button0", 0.1f, 0.17f)]);
            Near((0xef, 0xef, 0xef), image[image.At("Name", 0.967f, 0.17f)]);
            Near((0xef, 0xef, 0xef), image[image.At("Row0", 0.961f, 0.25f)]);
            Near((0x9f, 0x7d, 0x55), image[image.Rect("Fill", "Slider").At(0.212f, 0.5f)]);
            // The list is clipped to its viewport: below it the carousel's first page shows.
            Near((0x55, 0x8b, 0x9f), image[image.Rect("Cell", "Carousel").At(0.5f, 0.193f)]);
            // The held-down button is darker than the normal one, by the pressed tint.
            Near((0x7c, 0x62, 0x42), image[image.At("Button1", 0.234f, 0.17f)]);
            // One picture in its colours and, beside it, under the grey-scale material: its luminance.
            Near((0x9f, 0x55, 0x7d), image[image.At("Colour", 0.292f, 0.709f)]);
            Near((112, 112, 112), image[image.At("Grey", 0.292f, 0.709f)]);
            // Nothing else in the bottom corner but the background.
            Near((0x2a, 0x33, 0x40), image[image.At("Background", 0.926f, 0.9584f)]);
        }
    }
}
