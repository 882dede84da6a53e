using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.Tests.Desktop;

/// <summary>Runs a gallery scene with a drive script that waits, then takes one screenshot.</summary>
internal static class GalleryShot
{
    /// <param name="wait">The drive lines to play before the shot (a wait on a text, or a number of frames).</param>
    public static Screenshot Take(ITestOutputHelper output, string prefix, string wait, params string[] args)
    {
        var work = Directory.CreateTempSubdirectory(prefix).FullName;
        var shot = Path.Combine(work, "shot.png");
        var script = Path.Combine(work, "shot.drive");
        File.WriteAllText(script, $"{wait}\nshot {shot}\nquit\n");
        var run = DesktopProgram.Run(work, [.. args, "--drive", script]);
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        var image = new Screenshot(shot);
        Directory.Delete(work, true);
        return image;
    }
}
