/*
 * Checks the built desktop program from outside and the shipped catalog from inside the test
 * process. The first test starts the Release build as a child process with its own work folder,
 * then judges it by exit code, printed line, disk cache and screenshot. The second parses
 * content/catalog.json and checks the addresses and labels of its sounds. Both find their files
 * through RepositoryRoot.
 */
using System.Diagnostics;
using Raylib_cs;
using Veluna.AppCore.Sound;
using Veluna.Platform.Content;

namespace Veluna.Tests.Content;

/// <summary>The desktop program in a real window (under Xvfb when there is no display) loads and shows a sprite and plays a sound.</summary>
public sealed class ContentCheckScreenshotTests
{
    [Fact]
    public void The_content_check_scene_shows_the_logo_sprite_loaded_through_the_content_system()
    {
        var root = RepositoryRoot();
        // The path names the Release output whatever configuration the tests run in, so a Debug
        // build alone is not enough.
        var program = Path.Combine(root, "src", "Veluna.Desktop", "bin", "Release", "net10.0", "Veluna.Desktop.dll");
        Assert.True(File.Exists(program), "build the solution in Release first");
        var work = Path.Combine(Path.GetTempPath(), "veluna-content-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var shot = Path.Combine(work, "shot.png");
            var (exit, output) = RunProgram(program, work, "--scene", "content-check", "--frames", "90", "--screenshot", shot);
            Assert.True(exit == 0, output);
            Assert.Matches(@"content-check: sprite 256x256, sound ""startup"" \d+\.\d\d s playing", output);
            // The program writes here because RunProgram points XDG_CACHE_HOME at the work
            // folder's cache.
            Assert.True(Directory.EnumerateFiles(Path.Combine(work, "cache", "veluna", "bundles")).Any(), "nothing reached the disk cache");

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(540, image.Width);
                Assert.Equal(960, image.Height);
                // The background in a corner, the cube's front-left face (main colour) left of the centre.
                AssertNear(new Color(11, 61, 79, 255), Raylib.GetImageColor(image, 10, 10));
                // In a 540x960 picture this pixel lies 55 left of the centre and 40 below it, as
                // image rows count downwards.
                AssertNear(new Color(0x01, 0xAC, 0xB7, 255), Raylib.GetImageColor(image, 215, 520));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so the screenshot and cache do not outlive the
            // test.
            Directory.Delete(work, true);
        }
    }

    [Fact]
    public void The_shipped_catalog_has_every_clip_key_under_the_label_that_loads_it()
    {
        var catalog = ContentCatalog.Parse(File.ReadAllBytes(Path.Combine(RepositoryRoot(), "content", "catalog.json")));
        // ToDictionary throws on a repeated key, so two audio entries with one name also fail the
        // test.
        var sounds = catalog.Entries.Where(e => e.Type == ContentAssetTypes.Audio).ToDictionary(e => e.Properties["name"]);
        Assert.All(sounds, s => Assert.Equal("Sound/" + s.Key, s.Value.Address));
        Assert.All(SoundConstants.FileName.All, key =>
            Assert.True(sounds.TryGetValue(key, out var e) && (e.Labels.Contains(SoundManager.TitleLabel) || e.Labels.Contains(SoundManager.CubeLabel)), key));
        // What plays before the cube comes with the title content.
        string[] beforeCube = ["startup", "title", "normal_tap", "cube_tap", "auth_success", "page_turn"];
        // The first set is the required part: each of these sounds needs both labels and may have
        // more.
        Assert.All(beforeCube, key => Assert.Superset(new HashSet<string> { "title", SoundManager.TitleLabel }, sounds[key].Labels.ToHashSet()));
        Assert.Contains(SoundManager.CubeLabel, sounds["cube_candy_intro"].Labels);
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // The three channel differences are added and alpha is ignored. A pixel of 15,70,85
        // against 11,61,79 gives 4 + 9 + 6 = 19 and passes.
        var d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d <= 24, $"expected about {expected.R},{expected.G},{expected.B} but the pixel is {actual.R},{actual.G},{actual.B}");
    }

    private static (int Exit, string Output) RunProgram(string program, string work, params string[] args)
    {
        // An empty DISPLAY counts as none, and the program then runs under xvfb-run.
        var withDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo(withDisplay ? "dotnet" : "xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = work,
        };
        // These must come before the program path, since xvfb-run takes its own options first and
        // then the command. The virtual screen is 1024 high, enough for the 960 high window.
        if (!withDisplay) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(work, "cache");
        start.Environment["VELUNA_DATA_DIR"] = Path.Combine(work, "data");
        using var process = Process.Start(start)!;
        // Both pipes are read from the start; a child that fills an unread pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            // Kills the whole process tree, because under xvfb-run the program is a descendant of
            // the started process.
            process.Kill(true);
            return (-1, "the program did not exit");
        }
        // Result waits for each stream to end. Standard error follows standard output as a block,
        // not in the order of printing.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the nearest parent holding the solution file,
        // and throws once there is no parent left.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Veluna.slnx"))) return dir.FullName;
        throw new InvalidOperationException("not inside the repository");
    }
}
