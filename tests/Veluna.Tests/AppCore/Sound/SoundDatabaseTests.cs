/*
 * Checks the sound database and the two configurations that feed it clips: one asks a delegate for
 * a label's clips, the other reads WAV files from a folder. The Config helper wraps a plain
 * function in a completed task, so a test decides per label whether clips or null come back.
 * InitializeAndReportFailure answers true for failure while LoadWithLabel answers true for
 * success, so asserts on the two read in opposite directions.
 */
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.Config;
using Veluna.Platform.Audio;

namespace Veluna.Tests.AppCore.Sound;

public class SoundDatabaseTests
{
    private static AddressedSoundConfig Config(Func<string, IReadOnlyList<AudioClip>?> load) =>
        new((label, _) => Task.FromResult(load(label)));

    [Fact]
    public async Task Of_two_clips_with_one_name_the_later_is_kept()
    {
        var early = SoundRig.Clip("tap", 0.1);
        var late = SoundRig.Clip("tap", 0.2);
        var database = new SoundDatabase();
        // False here means success. Both clips carry the key "tap", so the reference check below
        // tells which one won by position in the list.
        Assert.False(await database.InitializeAndReportFailure(Config(_ => [early, late]), "sound_title", CancellationToken.None));
        Assert.Same(late, database.GetAudioClip("tap"));
    }

    [Fact]
    public async Task Without_a_configuration_initialising_reports_failure_and_later_loads_fail()
    {
        var database = new SoundDatabase();
        Assert.True(await database.InitializeAndReportFailure(null, "sound_title", CancellationToken.None));
        Assert.Null(database.Config);
        Assert.False(await database.LoadWithLabel("sound_cube", CancellationToken.None));
    }

    [Fact]
    public async Task A_failed_first_load_reports_failure_but_keeps_the_configuration()
    {
        var database = new SoundDatabase();
        // The title label yields null, which makes the first load fail, while the cube label
        // yields a clip. The second load can succeed only if the failed initialisation still
        // stored the configuration.
        var config = Config(label => label == "sound_cube" ? [SoundRig.Clip("walk_1", 0.1)] : null);
        Assert.True(await database.InitializeAndReportFailure(config, "sound_title", CancellationToken.None));
        Assert.True(await database.LoadWithLabel("sound_cube", CancellationToken.None));
        Assert.NotNull(database.GetAudioClip("walk_1"));
    }

    [Fact]
    public async Task A_throwing_loader_counts_as_no_clips()
    {
        // The delegate throws before it returns a task, so LoadAsync has to catch a synchronous
        // exception as well as turn it into null.
        var config = new AddressedSoundConfig((_, _) => throw new IOException("gone"));
        Assert.Null(await config.LoadAsync("sound_title", CancellationToken.None));
    }

    [Theory]
    [InlineData(SoundConstants.ButtonSEType.Decide1, "d1")]
    [InlineData(SoundConstants.ButtonSEType.Decide2, "d2")]
    [InlineData(SoundConstants.ButtonSEType.Cancel, "c")]
    public void Button_paths_come_from_the_configuration(SoundConstants.ButtonSEType type, string path) =>
        Assert.Equal(path, new ResourcesSoundConfig(".", "", "", "d1", "d2", "c").GetButtonSEPath(type));

    [Fact]
    public void Button_path_of_none_is_out_of_range()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Config(_ => []).GetButtonSEPath(SoundConstants.ButtonSEType.None));
        Assert.Equal("buttonSEType", e.ParamName);
    }

    [Fact]
    public async Task Resources_configuration_loads_the_folder_and_refuses_to_leave_the_root()
    {
        var root = Directory.CreateTempSubdirectory("veluna-sound-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(root.FullName, "Sound"));
            File.WriteAllBytes(Path.Combine(folder.FullName, "page_turn.wav"), WavEncoder.Encode16([0f, 0.5f], 22050, 1));
            File.WriteAllBytes(Path.Combine(folder.FullName, "broken.wav"), [1, 2, 3]);
            // The label and the already cancelled token have no effect on this configuration, and
            // the three-byte broken.wav is left out without failing the rest of the folder.
            var clips = await new ResourcesSoundConfig(root.FullName, "Sound").LoadAsync("ignored", new CancellationToken(true));
            Assert.Equal(["page_turn"], clips!.Select(c => c.Name));
            // With the Sound folder as root, "../" names a directory that exists, so the null
            // comes from the refusal and not from a missing folder.
            Assert.Null(await new ResourcesSoundConfig(folder.FullName, "../").LoadAsync("x", CancellationToken.None));
        }
        finally
        {
            root.Delete(true);
        }
    }
}
