using Raylib_cs;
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
        var work = Directory.CreateTempSubdirectory("ui-gallery-").FullName;
        var png = DesktopProgram.Screenshot(work, output.WriteLine, "--scene", "ui-gallery");
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));

            // Where the title's glyphs must be: the same layout the scene uses, in canvas units scaled by 0.5.
            var layout = new TextLayout();
            layout.Layout(RichText.Parse("ようこそ、Veluna へ", true), FontLibrary.Default,
                new TextSettings(96, HorizontalAlignment: HorizontalAlignment.Center, VerticalAlignment: VerticalAlignment.Middle), new Rect(40, 1700, 1000, 140));
            bool[] Cell(int i)
            {
                var c = layout.Characters[i];
                int x0 = (int)(c.X * 0.5f), x1 = (int)((c.X + c.Advance) * 0.5f);
                int y0 = (int)(960 - c.CellTop * 0.5f), y1 = (int)(960 - c.CellBottom * 0.5f);
                var ink = new List<bool>();
                for (var y = y0; y < y1; y++)
                    for (var x = x0; x < x1; x++)
                    {
                        var px = Raylib.GetImageColor(image, x, y);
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
            Near((0x9f, 0x7d, 0x55), Raylib.GetImageColor(image, 40, 180));
            Near((0xef, 0xef, 0xef), Raylib.GetImageColor(image, 480, 270));
            Near((0xef, 0xef, 0xef), Raylib.GetImageColor(image, 470, 360));
            Near((0x9f, 0x7d, 0x55), Raylib.GetImageColor(image, 120, 850));
            // The list is clipped to its viewport: below it the carousel's first page shows.
            Near((0x55, 0x8b, 0x9f), Raylib.GetImageColor(image, 270, 640));
            // The held-down button is darker than the normal one, by the pressed tint.
            Near((0x7c, 0x62, 0x42), Raylib.GetImageColor(image, 230, 180));
            // One picture in its colours and, beside it, under the grey-scale material: its luminance.
            Near((0x9f, 0x55, 0x7d), Raylib.GetImageColor(image, 110, 920));
            Near((112, 112, 112), Raylib.GetImageColor(image, 310, 920));
            // Nothing else in the bottom corner but the background.
            Near((0x2a, 0x33, 0x40), Raylib.GetImageColor(image, 500, 920));
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(work, true);
        }
    }
}
