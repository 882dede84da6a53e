/*
 * Runs the real program on its gallery scene with a script file and judges it from outside, by
 * exit code, stderr and the screenshots it leaves. Each test writes its script into a fresh
 * temporary directory, which is also handed to the run. One script succeeds and has its two
 * pictures compared by ChangedPixels; the other must fail.
 */
using Raylib_cs;
using Veluna.Desktop.Automation;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

public class DriveRunTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void A_script_taps_types_and_screenshots_the_running_program()
    {
        var work = Directory.CreateTempSubdirectory("drive-").FullName;
        var before = Path.Combine(work, "before.png");
        var after = Path.Combine(work, "after.png");
        var script = Path.Combine(work, "run.drive");
        // Waiting for the gallery's text first keeps the before picture from being taken while the
        // scene is still loading.
        File.WriteAllText(script, $"""
            wait-text ギャラリー
            shot {before}
            tap-name Name
            key End
            type "ＷＷＷＷＷＷ"
            wait 2
            shot {after}
            quit
            """);
        var run = DesktopProgram.Run(work, "--scene", "ui-gallery", "--drive", script);
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        // The typed text lands in the input field: its row changes, the rest of the screen does not.
        Assert.True(ChangedPixels(before, after, 260, 320) > 50);
        Assert.Equal(0, ChangedPixels(before, after, 620, 960));
    }

    [DisplayFact]
    public void A_step_that_times_out_fails_the_run_with_its_line_and_a_screenshot()
    {
        var work = Directory.CreateTempSubdirectory("drive-").FullName;
        var script = Path.Combine(work, "run.drive");
        // The impossible wait is the script's second line with a limit of 10, the numbers the
        // expected message repeats.
        File.WriteAllText(script, "wait 1\nwait-text \"no such text\" 10\nquit\n");
        var run = DesktopProgram.Run(work, "--scene", "ui-gallery", "--drive", script);
        Assert.Equal(ScriptDriver.FailureExitCode, run.ExitCode);
        Assert.Contains("drive: line 2 (wait-text): no visible text \"no such text\" after 10 frames", run.Stderr);
        Assert.Contains("ギャラリー", run.Stderr);
        // The picture takes the script's base name: run.drive gives run.fail.png.
        Assert.True(File.Exists(Path.Combine(work, "run.fail.png")));
    }

    /// <summary>
    /// Counts differing pixels in rows fromRow up to, not including, toRow, sampling every second
    /// column; both pictures must be equally large.
    /// </summary>
    private static int ChangedPixels(string a, string b, int fromRow, int toRow)
    {
        var x = Raylib.LoadImage(a);
        var y = Raylib.LoadImage(b);
        try
        {
            var changed = 0;
            for (var row = fromRow; row < toRow; row++)
                for (var col = 0; col < x.Width; col += 2)
                    if (!Raylib.GetImageColor(x, col, row).Equals(Raylib.GetImageColor(y, col, row))) changed++;
            return changed;
        }
        finally
        {
            // Raylib images hold native memory that the garbage collector does not free.
            Raylib.UnloadImage(x);
            Raylib.UnloadImage(y);
        }
    }
}
