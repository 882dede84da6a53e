/*
 * Takes a screenshot through the desktop program and checks that it has the window's size and a
 * varied picture, not a blank or single-colour one. It samples a coarse grid for distinct colours,
 * then compares a pixel near the top with one near the bottom.
 */
using Raylib_cs;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd.Scenes;

public class ShowcaseSceneScreenshotTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_executable_writes_a_screenshot_of_the_first_scene_with_more_than_one_colour()
    {
        var work = Directory.CreateTempSubdirectory("desktop-shot-").FullName;
        var png = DesktopProgram.Screenshot(work, output.WriteLine);
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            var colours = new HashSet<int>();
            for (var y = 0; y < image.Height; y += 16)
                for (var x = 0; x < image.Width; x += 16)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Keeps 16 levels per channel, so slight shade differences mostly merge: (255,
                    // 128, 0) becomes 15, 8, 0, packed as 3968.
                    colours.Add((c.R / 16 << 8) | (c.G / 16 << 4) | c.B / 16);
                }
            Assert.True(colours.Count >= 8, $"only {colours.Count} distinct colours");
            var top = Raylib.GetImageColor(image, 5, 5);
            var bottom = Raylib.GetImageColor(image, 5, image.Height - 5);
            Assert.NotEqual((top.R, top.G, top.B), (bottom.R, bottom.G, bottom.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(work, true);
        }
    }
}
