using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>Opens a gallery scene in the real program, waits for a text, lets the animations settle and shoots it.</summary>
internal static class GalleryShot
{
    /// <param name="args">Further command-line arguments, such as another configuration.</param>
    public static Screenshot Take(ITestOutputHelper output, string scene, string waitText, string before = "", int settle = 10, string[]? args = null)
    {
        var work = Directory.CreateTempSubdirectory("veluna-gallery-shot-").FullName;
        try
        {
            var shot = Path.Combine(work, "shot.png");
            var script = Path.Combine(work, "shot.drive");
            File.WriteAllText(script, $"wait-text \"{waitText}\"\n{before}wait {settle}\nshot {shot}\nquit\n");
            var run = DesktopProgram.Run(work, [.. args ?? [], "--scene", scene, "--drive", script]);
            output.WriteLine(run.Output);
            Assert.Equal(0, run.ExitCode);
            return new Screenshot(shot);
        }
        finally
        {
            Screenshot.Keep(work);
            Directory.Delete(work, true);
        }
    }

    /// <summary>Runs a drive script in a work folder of its own and gives back how the program ended.</summary>
    public static DesktopProgram.Outcome Play(ITestOutputHelper output, string name, string script, params string[] args)
    {
        var work = Directory.CreateTempSubdirectory("veluna-play-").FullName;
        try
        {
            var path = Path.Combine(work, name + ".drive");
            File.WriteAllText(path, script);
            var run = DesktopProgram.Run(work, [.. args, "--drive", path]);
            output.WriteLine(run.Output);
            return run;
        }
        finally
        {
            Screenshot.Keep(work);
            Directory.Delete(work, true);
        }
    }
}
