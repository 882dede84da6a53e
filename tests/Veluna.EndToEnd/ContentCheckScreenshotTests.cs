/*
 * Runs the desktop program on its content-check scene, once with a silent sound device and once
 * without one, and judges it by exit code, printed lines, cached bundles and screenshot pixels.
 * Both runs go through RunContentCheck, which writes the sound configuration into a temporary work
 * folder; the test creates that folder first and deletes it at the end, pass or fail. The last
 * test opens no window: it parses the repository's catalog and compares its audio entries with the
 * clip keys and labels in the sound code.
 */
using Raylib_cs;
using Veluna.AppCore.Sound;
using Veluna.Platform.Content;
using Veluna.TestSupport;

namespace Veluna.EndToEnd;

/// <summary>The desktop program in a real window (under Xvfb when there is no display) loads and shows a sprite and plays a sound.</summary>
public sealed class ContentCheckScreenshotTests
{
    // The sound library's configuration: a silent device that accepts sound, or no device at all.
    private const string SilentDevice = "pcm.!default { type null }\n";
    private const string NoDevice = "";

    /// <summary>
    /// The work folder must exist already, since File.WriteAllText does not create directories. The
    /// configuration reaches the sound library through ALSA_CONFIG_PATH, so the machine's own sound
    /// setup does not decide the outcome.
    /// </summary>
    private static DesktopProgram.Outcome RunContentCheck(string work, string soundConfig, params string[] args)
    {
        var config = Path.Combine(work, "alsa.conf");
        File.WriteAllText(config, soundConfig);
        return DesktopProgram.Run(work, new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config },
            ["--scene", "content-check", .. args]);
    }

    [DisplayFact]
    public void The_content_check_scene_shows_the_logo_sprite_loaded_through_the_content_system()
    {
        // A new GUID in the name gives the run an empty folder, so the bundles found under it
        // later were written by this run and not left by an earlier one.
        var work = Path.Combine(Path.GetTempPath(), "veluna-content-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var shot = Path.Combine(work, "shot.png");
            var run = RunContentCheck(work, SilentDevice, "--frames", "90", "--screenshot", shot);
            var (exit, output) = (run.ExitCode, run.Output);
            Assert.True(exit == 0, output);
            // Doubled quotes in a verbatim string stand for one, so a line with: sound "startup"
            // 1.25 s playing would match. The duration may vary but needs exactly two decimals.
            Assert.Matches(@"content-check: sprite 256x256, sound ""startup"" \d+\.\d\d s playing", output);
            Assert.DoesNotContain("Audio is off", output);
            Assert.True(Directory.EnumerateFiles(Path.Combine(work, "cache", "veluna", "bundles")).Any(), "nothing reached the disk cache");

            var image = Raylib.LoadImage(shot);
            try
            {
                // The size comes first because the probes below are fixed positions: in 540x960
                // the centre is (270, 480), so (215, 520) lies 55 pixels left of it and 40 below.
                Assert.Equal(540, image.Width);
                Assert.Equal(960, image.Height);
                // The background in a corner, the cube's front-left face (main colour) left of the centre.
                AssertNear(new Color(11, 61, 79, 255), Raylib.GetImageColor(image, 10, 10));
                AssertNear(new Color(0x01, 0xAC, 0xB7, 255), Raylib.GetImageColor(image, 215, 520));
            }
            finally
            {
                // LoadImage hands back unmanaged memory that the garbage collector does not free,
                // so it is released here even when an assertion above throws.
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    [DisplayFact]
    public void Without_a_sound_device_the_run_says_once_that_audio_is_off_and_claims_no_sound_is_playing()
    {
        var work = Directory.CreateTempSubdirectory("veluna-content-check-").FullName;
        try
        {
            var run = RunContentCheck(work, NoDevice, "--frames", "90");
            Assert.True(run.ExitCode == 0, run.Output);
            // Assert.Single fails on no match as well as on two, which is what holds the program
            // to saying it once.
            Assert.Single(run.Stderr.Split('\n'), line => line.Contains("Audio is off"));
            // The sound libraries' own complaints about the missing device stay off the console.
            Assert.DoesNotContain("ALSA", run.Output);
            Assert.DoesNotContain("AUDIO", run.Output);
            Assert.Matches(@"content-check: sprite 256x256, sound ""startup"" \d+\.\d\d s silent \(audio is off\)", run.Stdout);
            Assert.DoesNotContain("playing", run.Stdout);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    [Fact]
    public void The_shipped_catalog_has_every_clip_key_under_the_label_that_loads_it()
    {
        var catalog = ContentCatalog.Parse(File.ReadAllBytes(Path.Combine(DesktopProgram.RepositoryRoot(), "content", "catalog.json")));
        // ToDictionary throws on a repeated name, so two audio entries sharing one clip name fail
        // the test here.
        var sounds = catalog.Entries.Where(e => e.Type == ContentAssetTypes.Audio).ToDictionary(e => e.Properties["name"]);
        Assert.All(sounds, s => Assert.Equal("Sound/" + s.Key, s.Value.Address));
        // The check runs from the code's keys to the catalog: a key without an entry, or with
        // neither label, fails and is named in the message.
        Assert.All(SoundConstants.FileName.All, key =>
            Assert.True(sounds.TryGetValue(key, out var e) && (e.Labels.Contains(SoundManager.TitleLabel) || e.Labels.Contains(SoundManager.CubeLabel)), key));
        // What plays before the cube comes with the title content.
        string[] beforeCube = ["startup", "title", "normal_tap", "cube_tap", "auth_success", "page_turn"];
        // Superset asks that both labels be present and allows further ones.
        Assert.All(beforeCube, key => Assert.Superset(new HashSet<string> { "title", SoundManager.TitleLabel }, sounds[key].Labels.ToHashSet()));
        Assert.Contains(SoundManager.CubeLabel, sounds["cube_candy_intro"].Labels);
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // The three channel differences are summed and alpha is ignored: 8 off in red, green and
        // blue gives 24 and passes, while 25 off in one channel alone fails.
        var d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d <= 24, $"expected about {expected.R},{expected.G},{expected.B} but the pixel is {actual.R},{actual.G},{actual.B}");
    }
}
