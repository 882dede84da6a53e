/*
 * Runs the desktop program as a separate process and judges it by its exit code, its output and
 * the picture it writes. Tests that need a real display write a note and return early when there
 * is none, and so count as passed. Each run gets its own temporary folder.
 */
using Raylib_cs;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.Platform.Tests.Hosting;

public class DesktopScreenshotTests(ITestOutputHelper output)
{
    [Fact]
    public void The_executable_writes_a_screenshot_of_the_first_scene_with_more_than_one_colour()
    {
        if (DesktopProgram.NoDisplayReason() is { } reason)
        {
            output.WriteLine("skipped: " + reason);
            return;
        }
        var work = Directory.CreateTempSubdirectory("desktop-shot-").FullName;
        var png = Path.Combine(work, "out.png");
        var run = DesktopProgram.Run(work, "--frames", "30", "--screenshot", png);
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(png), "no screenshot written");

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            var colours = new HashSet<int>();
            // Samples every 16th pixel both ways, 34 x 60 points, which is enough to tell a drawn
            // scene from a blank one.
            for (var y = 0; y < image.Height; y += 16)
                for (var x = 0; x < image.Width; x += 16)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Keeps the top four bits of each channel, so slight shades of one colour
                    // count once. For example (200, 100, 50) becomes 12, 6, 3 and is packed as
                    // 0xC63.
                    colours.Add((c.R / 16 << 8) | (c.G / 16 << 4) | c.B / 16);
                }
            Assert.True(colours.Count >= 8, $"only {colours.Count} distinct colours");
            // Two points near the left edge, one at the top and one at the bottom, must differ,
            // which a single flat background would not satisfy.
            var top = Raylib.GetImageColor(image, 5, 5);
            var bottom = Raylib.GetImageColor(image, 5, image.Height - 5);
            Assert.NotEqual((top.R, top.G, top.B), (bottom.R, bottom.G, bottom.B));
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released here even when an assertion above fails.
            Raylib.UnloadImage(image);
            Directory.Delete(work, true);
        }
    }

    [Fact]
    public void A_window_that_fails_to_open_leaves_no_log_switch_listener_behind()
    {
        var listeners = EngineLog.EnabledChangedListenerCount;
        // Only the window opening is replaced; the display check is the real one. Exit code 2
        // therefore means the run ended before OpenWindow mattered, and 3 that the window failed.
        var exit = new DesktopHost(new DesktopHostOptions()) { OpenWindow = _ => false }.Run(new HostStartup());
        if (exit == 2)
        {
            output.WriteLine("skipped: no display");
            return;
        }
        Assert.Equal(3, exit);
        Assert.Equal(listeners, EngineLog.EnabledChangedListenerCount);
    }

    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", "DISPLAY is not set")]
    [InlineData(":4711", null, "\":4711\" cannot be opened")]
    public void Displays_that_cannot_be_opened_are_named_before_any_window_is_tried(string? display, string? wayland, string expected)
    {
        // Takes both names as arguments, so the result does not depend on the environment of the
        // test run.
        var problem = DesktopHost.X11DisplayProblem(display, wayland);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void The_executable_exits_with_a_message_when_the_display_is_unreachable()
    {
        var work = Directory.CreateTempSubdirectory("desktop-nodisplay-").FullName;
        try
        {
            // Overrides the display variables for the child process only, so this test gives the
            // same result on machines with and without a display.
            var run = DesktopProgram.Run(work, new Dictionary<string, string?> { ["DISPLAY"] = ":4711", ["WAYLAND_DISPLAY"] = null },
                "--frames", "2");
            Assert.Equal(2, run.ExitCode);
            // The reason must be on the error stream, where it is seen even if normal output is
            // redirected.
            Assert.Contains("cannot be opened", run.Stderr);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
