/*
 * Checks the text file of object rectangles that accompanies a screenshot. One test builds a small
 * scene, steps the host, lets ShotLayout write the file and parses it back; the other feeds Format
 * and Parse directly, without an engine. The scene measures from the bottom in canvas units, the
 * file from the top in whole pixels, so the expected numbers carry a flip and a scale.
 */
using System.Numerics;
using Veluna.AppCore.Startup;
using Veluna.Desktop.Automation;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Tests.Desktop;

public sealed class ShotLayoutTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("veluna-shot-layout-").FullName;

    public void Dispose() => Directory.Delete(_work, true);

    [Fact]
    public void A_shot_writes_the_named_objects_in_window_pixels_from_the_top_in_the_order_tap_name_finds_them()
    {
        using var f = new UIFixture();
        // The program's engine has its application root; the layout asks it for the scene in charge.
        RuntimeInitializer.Compose(f.Host.Engine);
        // One canvas unit is half a pixel: 400 x 100 units 200 px below the middle is 200 x 50 px.
        var button = UIFactory.CreateRect(f.Canvas.Transform, "Login button", anchoredPosition: new Vector2(0, -200), size: new Vector2(400, 100));
        // Centred on the button at 580 px from the top, 30.5 px high: it spans 564.75 to 595.25,
        // which rounds outward to 564 and 596, hence the height of 32.
        UIFactory.CreateRect(button, "Label", size: new Vector2(300, 61));
        UIFactory.CreateRect(f.Canvas.Transform, "Row", anchoredPosition: new Vector2(0, 400), size: new Vector2(540, 80));
        UIFactory.CreateRect(f.Canvas.Transform, "Row", anchoredPosition: new Vector2(0, 300), size: new Vector2(540, 80));
        // This inactive object and the field on the disabled canvas below must both be missing
        // from the file.
        UIFactory.CreateRect(f.Canvas.Transform, "Gone", size: new Vector2(10, 10)).SceneObject.SetActive(false);
        var hidden = UIFactory.CreateCanvas("Hidden", sortingOrder: 10);
        UIFactory.CreateRect(hidden.Transform, "Field", size: new Vector2(400, 100));
        hidden.Enabled = false;
        f.Host.Step();

        var png = Path.Combine(_work, "login.png");
        ShotLayout.Write(f.Host.Engine, png);
        var (width, height, rects) = ShotLayout.Parse(File.ReadAllText(Path.Combine(_work, "login.rects")));

        Assert.Equal((540, 960), (width, height));
        var named = rects.Where(r => r.Name is "Login button" or "Label" or "Row" or "Gone" or "Field").ToList();
        Assert.Equal(
            [
                new ShotRect("Login button", 170, 555, 200, 50),
                // Half pixels round outward, so the rectangle holds all the object touches.
                new ShotRect("Label", 195, 564, 150, 32),
                new ShotRect("Row", 135, 260, 270, 40),
                new ShotRect("Row", 135, 310, 270, 40),
            ],
            named);
        // The first of a name is the one a drive script's tap-name would press.
        var tapped = UIQuery.ScreenRect((RectTransform)UIQuery.FindObject(f.Host.Engine, "Row")!.Transform);
        // YMax counts from the bottom: the first row ends at 700, and 960 - 700 = 260 is its top
        // edge in the file.
        Assert.Equal(960 - tapped.YMax, rects.First(r => r.Name == "Row").Y);
    }

    [Fact]
    public void The_file_reads_back_as_written_and_a_broken_line_is_an_error()
    {
        var text = ShotLayout.Format([("Id", new Rect(10.5f, 900, 100, 40)), ("Send\nnow", new Rect(0, 0, 540, 60))], 540, 960);
        // Left edge 10.5 goes down to 10 and right edge 110.5 up to 111, so the width is 101; the
        // top is 960 - (900 + 40) = 20. The line break inside a name becomes a space, because each
        // rectangle has to stay on one line.
        Assert.Equal("window 540 960\n10 20 101 40 Id\n0 900 540 60 Send now\n", text);
        var (_, _, rects) = ShotLayout.Parse(text);
        Assert.Equal([new ShotRect("Id", 10, 20, 101, 40), new ShotRect("Send now", 0, 900, 540, 60)], rects);
        Assert.Equal((111, 60), (rects[0].Right, rects[0].Bottom));

        // The window line is required, and so are all four numbers ahead of a name.
        Assert.Throws<FormatException>(() => ShotLayout.Parse("10 20 30 40 Id\n"));
        Assert.Throws<FormatException>(() => ShotLayout.Parse("window 540 960\n10 20 Id\n"));
        Assert.Equal(Path.Combine("a", "b.rects"), ShotLayout.PathFor(Path.Combine("a", "b.png")));
    }
}
