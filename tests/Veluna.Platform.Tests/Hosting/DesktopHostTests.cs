/*
 * Tests the desktop host without opening a window. The display check and window opening are
 * replaced by delegates, while the frame loop is run through Drive on the engine of a headless
 * host, with a manual clock that moves only when a frame system advances it. The frame times seen
 * by that system, the recorded captures and the exit code then show what the loop did. Window
 * placement, display names and screenshot paths are checked directly through static methods.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Runtime;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.Hosting;

public class DesktopHostTests
{
    [Fact]
    public void A_window_that_fails_to_open_leaves_no_log_switch_listener_behind()
    {
        // The count is shared by the whole process, so it is compared with its value before the
        // run and not with zero.
        var listeners = EngineLog.EnabledChangedListenerCount;
        var host = new DesktopHost(new DesktopHostOptions()) { CheckDisplay = () => (null, null), OpenWindow = _ => false };
        Assert.Equal(DesktopHost.ExitWindowFailed, host.Run(new HostStartup()));
        Assert.Equal(listeners, EngineLog.EnabledChangedListenerCount);
    }

    // Windows of 540 x 960 on a wide monitor, on the private server's 1280 x 1024, on a 1600-pixel one and on one
    // smaller than a window; a row of three whose size is known or only its last slot.
    [Theory]
    [InlineData(0, 0, 1920, 1080, 16, 60, 540)]
    [InlineData(1, 0, 1920, 1080, 572, 60, 540)]
    [InlineData(2, 0, 1920, 1080, 1128, 60, 540)]
    [InlineData(1, 0, 1280, 1024, 572, 32, 540)]
    [InlineData(2, 0, 1600, 1080, 1044, 60, 540)]
    [InlineData(2, 3, 1600, 1080, 1044, 60, 540)]
    [InlineData(1, 3, 1600, 1080, 530, 60, 540)]
    [InlineData(2, 3, 1280, 1024, 724, 32, 540)]
    [InlineData(2, 3, 1600, 900, 1024, 16, 488)]
    [InlineData(1, 0, 400, 600, 208, 144, 176)]
    public void Each_window_of_a_row_opens_beside_the_one_before(int slot, int count, int monitorWidth, int monitorHeight, int x, int y, int width)
    {
        // On 1920 x 1080 slot 1 belongs at x = 16 + 540 + 16 = 572 and y = (1080 - 960) / 2 = 60.
        // On a width of 1600 slot 2 would run off the edge, so it moves back to 1600 - 16 - 540 =
        // 1044; with a known count of 3, slot 1 goes halfway, to (16 + 1044) / 2 = 530. A height
        // of 900 leaves 868 between the margins, which shrinks the width to 868 * 540 / 960 = 488.
        var placed = WindowRow.Place(slot, 540, 960, monitorWidth, monitorHeight, count);
        Assert.Equal((x, y, width), (placed.X, placed.Y, placed.Width));
    }

    // However many windows and whatever the monitor, a row stays on it and its windows never stand on one another.
    [Theory]
    [InlineData(1280, 1024, 3)]
    [InlineData(1600, 900, 3)]
    [InlineData(1600, 900, 5)]
    [InlineData(800, 600, 3)]
    [InlineData(1920, 1080, 8)]
    public void A_row_fits_its_monitor_with_every_window_at_least_half_uncovered(int monitorWidth, int monitorHeight, int count)
    {
        var row = Enumerable.Range(0, count).Select(i => WindowRow.Place(i, 540, 960, monitorWidth, monitorHeight, count)).ToArray();
        // x + w is the window's right edge, which may touch the monitor's edge but not pass it.
        foreach (var (x, _, w, _) in row) Assert.InRange(x + w, 1, monitorWidth);
        for (var i = 1; i < count; i++)
        {
            Assert.Equal(row[0].Width, row[i].Width);
            // The step between neighbours is the part of the earlier window left visible: windows
            // 540 wide need at least 270.
            Assert.True(row[i].X - row[i - 1].X >= row[i].Width / 2, $"window {i} at {row[i].X} covers most of window {i - 1} at {row[i - 1].X}");
        }
    }

    /// <summary>
    /// A Wayland display alone is not enough, as the second row shows; the third expects the
    /// message to quote the name that failed.
    /// </summary>
    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", "DISPLAY is not set")]
    [InlineData(":4711", null, "\":4711\" cannot be opened")]
    public void Displays_that_cannot_be_opened_are_named_before_any_window_is_tried(string? display, string? wayland, string expected)
    {
        var problem = DisplayCheck.X11DisplayProblem(display, wayland);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void Frames_are_timed_by_the_clock_given_and_the_last_of_them_is_captured()
    {
        using var headless = new HeadlessHost();
        var clock = new ManualClock();
        // How long each of the four frames appears to take. The system moves the clock by one
        // entry during its frame, so a frame's length is seen only by the next one.
        double[] steps = [0.05, 0.02, 0.2, 0.01];
        var seen = new List<double>();
        var startup = new HostStartup { FirstScene = -1 };
        startup.Configure.Add(engine => engine.Loop.AddSystem(FramePhase.Update, new FrameSystem(_ =>
        {
            seen.Add(engine.Time.UnscaledDeltaTime);
            clock.Advance(steps[seen.Count - 1]);
        })));
        var host = new DesktopHost(new DesktopHostOptions { Clock = clock, TargetFps = 50, MaxFrames = 4, ScreenshotPath = "/tmp/last.png" });

        Assert.Equal(0, host.Drive(headless.Engine, startup));
        // The first frame has nothing to measure and gets 1 / 50 = 0.02 from TargetFps; the others
        // get the first three entries of steps. The last entry, 0.01, is never seen because the
        // run ends after four frames. Rounding removes the error of subtracting clock readings.
        Assert.Equal([0.02, 0.05, 0.02, 0.2], seen.Select(s => Math.Round(s, 6)));
        Assert.Equal(4, headless.Engine.Time.FrameCount);
        // One entry means one capture in the whole run, not one per frame.
        Assert.Equal(["/tmp/last.png"], headless.Graphics.Captures);
    }

    [Fact]
    public void Fixed_frames_count_the_same_however_far_the_clock_moves()
    {
        using var headless = new HeadlessHost();
        var clock = new ManualClock();
        var seen = new List<double>();
        var startup = new HostStartup { FirstScene = -1 };
        startup.Configure.Add(engine => engine.Loop.AddSystem(FramePhase.Update, new FrameSystem(_ =>
        {
            seen.Add(engine.Time.UnscaledDeltaTime);
            // Half a second passes in each frame, twenty times the fixed step, and none of it may
            // reach the engine's time.
            clock.Advance(0.5);
        })));
        var host = new DesktopHost(new DesktopHostOptions { Clock = clock, FixedFrameSeconds = 0.025, MaxFrames = 3 });

        Assert.Equal(0, host.Drive(headless.Engine, startup));
        Assert.Equal([0.025, 0.025, 0.025], seen.Select(s => Math.Round(s, 6)));
    }

    [Fact]
    public void Fixed_frames_give_way_to_the_clock_once_their_condition_ends()
    {
        using var headless = new HeadlessHost();
        var clock = new ManualClock();
        var seen = new List<double>();
        var startup = new HostStartup { FirstScene = -1 };
        startup.Configure.Add(engine => engine.Loop.AddSystem(FramePhase.Update, new FrameSystem(_ =>
        {
            seen.Add(engine.Time.UnscaledDeltaTime);
            clock.Advance(0.5);
        })));
        // The condition sees counts 0 and 1 before the first two frames, which are fixed, and 2
        // before the third, which goes by the clock. That frame gets 0.5 and not 1.5: the clock
        // time that passed during the fixed frames is not made up for.
        var host = new DesktopHost(new DesktopHostOptions
        {
            Clock = clock,
            FixedFrameSeconds = 0.025,
            FixedFramesWhile = () => seen.Count < 2,
            MaxFrames = 4,
        });

        Assert.Equal(0, host.Drive(headless.Engine, startup));
        Assert.Equal([0.025, 0.025, 0.5, 0.5], seen.Select(s => Math.Round(s, 6)));
    }

    [Fact]
    public void A_frame_capture_that_fails_ends_the_run_with_its_own_exit_code()
    {
        using var headless = new HeadlessHost();
        // Makes the headless graphics refuse the capture, so the frames themselves succeed and
        // only the screenshot can change the exit code.
        headless.Graphics.CaptureError = "the disk is full";
        var host = new DesktopHost(new DesktopHostOptions { MaxFrames = 2, ScreenshotPath = "/tmp/full.png" });
        Assert.Equal(DesktopHost.ExitScreenshotFailed, host.Drive(headless.Engine, new HostStartup { FirstScene = -1 }));
    }

    [Fact]
    public void Screenshot_paths_that_cannot_be_written_are_named_and_a_good_one_is_left_untouched()
    {
        var work = Directory.CreateTempSubdirectory("desktop-shot-path-").FullName;
        try
        {
            var file = Path.Combine(work, "file.txt");
            File.WriteAllText(file, "x");
            Assert.Contains("is a folder", DesktopHost.ScreenshotProblem(work));
            Assert.Contains("must end in .png", DesktopHost.ScreenshotProblem(Path.Combine(work, "shot.jpg")));
            // The parent of this path is a regular file, so no folder can be made there.
            Assert.Contains("cannot be written", DesktopHost.ScreenshotProblem(Path.Combine(file, "shot.png")));

            var good = Path.Combine(work, "new", "shot.png");
            // Null means the path can be used. The check creates the missing folder "new" on the
            // way but not the picture, so a file at that path afterwards comes from a capture.
            Assert.Null(DesktopHost.ScreenshotProblem(good));
            Assert.False(File.Exists(good));
            Assert.True(Directory.Exists(Path.GetDirectoryName(good)));
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
