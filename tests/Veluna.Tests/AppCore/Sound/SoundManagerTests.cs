/*
 * Drives a real SoundManager through SoundRig, which supplies clips by label, a manual tick and a
 * recording logger. Initialisation loads the title label; the cube label has to be loaded
 * separately before its clips can be played. Tests then look at the rig's side of things: the
 * labels asked for, the number of tick subscribers, the logged errors and the audio sources
 * created. Disposing the rig disposes its manager too, so tests that dispose the manager
 * themselves do so twice.
 */
using Veluna.AppCore.Sound;
using Veluna.Domain.Data;
using Veluna.Tests.Presentation;

namespace Veluna.Tests.AppCore.Sound;

public class SoundManagerTests
{
    /// <summary>
    /// The expected values follow 20 * log10(volume): 0.5 gives -6.0206 and 0.0001 gives exactly
    /// the floor of -80. Zero and negative volumes, which have no logarithm, also land on -80, and
    /// volumes above 1 are held at 0 dB.
    /// </summary>
    [Theory]
    [InlineData(0.8f, -1.9382f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.2f, -13.9794f)]
    [InlineData(1.5f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(-0.1f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(0.0001f, -80f)]
    public void Linear_volume_converts_to_decibels(float volume, float decibels) =>
        Assert.Equal(decibels, SoundUtility.CalculateDecibel(volume), 1e-3f);

    [Fact]
    public void Sound_settings_set_the_mixer_and_mute_gives_silence()
    {
        using var rig = new SoundRig().Initialized();
        // Set beforehand so that the final 0 dB on SE shows the settings overwriting an earlier
        // volume.
        rig.Manager.SetSEVolume(0.3f);
        var settings = new UserDatabase().LocalSetting;
        settings.Sounds[0].Volume = 0.5f;
        settings.Sounds[1].Mute = true;
        settings.Sounds[2].Volume = 1.0f;
        // An entry with an unknown name and a null entry must both be passed over without
        // disturbing the three known groups.
        settings.Sounds = [.. settings.Sounds, new SettingDatabase.Sound("VOICE", 0.1f, false), null!];
        rig.Manager.ApplySoundSettings(settings.Sounds);
        Assert.True(rig.Manager.Mixer.GetFloat("Master_Volume", out var master));
        Assert.True(rig.Manager.Mixer.GetFloat("BGM_Volume", out var bgm));
        Assert.True(rig.Manager.Mixer.GetFloat("SE_Volume", out var se));
        Assert.Equal(-6.0206f, master, 1e-3f);
        Assert.Equal(-80f, bgm);
        Assert.Equal(0f, se);
        // A level of -80 dB would still be a gain of 0.0001, so this checks that a muted group is
        // cut to exactly zero.
        Assert.Equal(0f, rig.Manager.Mixer.FindGroup("BGM")!.EffectiveGain);
    }

    [Fact]
    public void Initialize_loads_the_title_label_and_ticks_the_players()
    {
        using var rig = new SoundRig().Initialized();
        Assert.Equal([SoundManager.TitleLabel], rig.LoadedLabels);
        Assert.Equal(1, rig.Subscribers);
        Assert.NotNull(rig.Manager.Database!.GetAudioClip("startup"));
        Assert.Null(rig.Manager.Database.GetAudioClip("walk_1"));

        rig.Manager.Dispose();
        Assert.Equal(0, rig.Subscribers);
    }

    [Fact]
    public void The_application_object_s_sound_manager_is_the_engine_s_from_its_initialisation_to_its_disposal()
    {
        // The application object made and held as the start-up driver does; its sound manager is not initialised yet.
        using var screens = new ScreenRig();
        var sound = screens.Root.SceneObject.GetComponentInChildren<SoundManagerComponent>()!;
        Assert.Null(SoundManager.Instance);

        screens.Run(() => sound.Initialize(CancellationToken.None));
        Assert.Same(sound.Manager, SoundManager.Instance);

        sound.Dispose();
        Assert.Null(SoundManager.Instance);
    }

    [Fact]
    public async Task Without_a_configuration_the_players_answer_nothing_and_nothing_ticks()
    {
        // Without a configuration initialisation fails, so no tick is subscribed. The players
        // still exist and must accept calls, including chained ones, without logging anything.
        using var rig = new SoundRig(withConfig: false).Initialized();
        Assert.Equal(0, rig.Subscribers);
        Assert.Null(rig.Manager.SE.Play2D("startup", 0.2f, -1));
        Assert.Null(rig.Manager.BGM.Play("title", 0.2f, 0));
        Assert.Null(rig.Manager.SE.Play2D(SoundRig.Clip("x", 1), 0.2f, -1));
        rig.Manager.BGM.Stop(1).Pause(1).FadeTo(1, 0.5f);
        rig.Manager.SE.StopAll(0).PauseAll(0);
        Assert.Empty(rig.Errors);
        Assert.False(await rig.Manager.LoadSoundWithLabel(SoundManager.CubeLabel, CancellationToken.None));
    }

    [Fact]
    public void Nothing_is_logged_while_the_engine_logger_is_switched_off()
    {
        using var rig = new SoundRig().Initialized();
        // walk_1 belongs to the cube label, which is not loaded, so this call would log an error
        // if the logger were on.
        rig.Logger.Enabled = false;
        Assert.Null(rig.Manager.SE.Play2D("walk_1", 0.8f, -1));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Unknown_clip_names_are_logged_and_yield_no_line()
    {
        using var rig = new SoundRig().Initialized();
        Assert.Null(rig.Manager.SE.Play2D("walk_1", 0.8f, -1));
        Assert.Equal(["SoundDatabaseに次のファイルが読み込まれていません。:walk_1"], rig.Errors);
        Assert.Empty(rig.Manager.SE is Veluna.AppCore.Sound.PlayerAndLine.SEPlayer p ? p.PlayingLines : []);

        rig.Errors.Clear();
        Assert.Null(rig.Manager.BGM.Play("cube_candy", 0.2f, 3));
        // Two messages come from one call: the failed database lookup logs first, then the BGM
        // player reports that it returns null.
        Assert.Equal(["SoundDatabaseに次のファイルが読み込まれていません。:cube_candy", "cube_candyが見つかりません nullを返します"], rig.Errors);
        rig.Errors.Clear();
        // The intro "title" is loaded and the loop part is not; one missing half is enough to
        // refuse the whole request.
        Assert.Null(rig.Manager.BGM.PlayWithIntroLoop("title", "nothing", 0.2f, 0));
        Assert.Equal("nothingが見つかりません nullを返します", rig.Errors[^1]);
    }

    [Fact]
    public async Task Cube_label_adds_clips_and_a_second_load_replaces_them_by_name()
    {
        using var rig = new SoundRig().Initialized();
        Assert.True(await rig.Manager.LoadSoundWithLabel(SoundManager.CubeLabel, CancellationToken.None));
        var first = rig.Manager.Database!.GetAudioClip("walk_1");
        Assert.NotNull(rig.Manager.SE.Play2D("walk_1", 0.8f, -1));

        // The rig's loader reads Labels at call time, so the second load sees this shorter list.
        // cube_candy is absent from it and must survive, because a load merges by name and does
        // not clear the database.
        rig.Labels[SoundManager.CubeLabel] = [SoundRig.Clip("walk_1", 0.1)];
        Assert.True(await rig.Manager.LoadSoundWithLabel(SoundManager.CubeLabel, CancellationToken.None));
        Assert.NotSame(first, rig.Manager.Database.GetAudioClip("walk_1"));
        Assert.NotNull(rig.Manager.Database.GetAudioClip("cube_candy"));
    }

    [Fact]
    public async Task Cancelled_or_failed_label_loads_answer_false_without_touching_the_database()
    {
        using var rig = new SoundRig().Initialized();
        // Initialisation has already recorded the title label; clearing it lets the next check
        // show that a cancelled load does not even reach the loader.
        rig.LoadedLabels.Clear();
        Assert.False(await rig.Manager.LoadSoundWithLabel(SoundManager.CubeLabel, new CancellationToken(true)));
        Assert.Empty(rig.LoadedLabels);
        Assert.False(await rig.Manager.LoadSoundWithLabel("no_such_label", CancellationToken.None));
        Assert.Null(rig.Manager.Database!.GetAudioClip("cube_candy"));
    }

    [Fact]
    public async Task Reinitialising_keeps_the_lines_and_needs_the_cube_clips_again()
    {
        using var rig = new SoundRig().Initialized();
        var player = (Veluna.AppCore.Sound.PlayerAndLine.SEPlayer)rig.Manager.SE;
        // A snapshot, so the later comparison is against the lines as they were before disposal.
        var lines = player.FreeLines.ToArray();
        await rig.Manager.LoadSoundWithLabel(SoundManager.CubeLabel, CancellationToken.None);
        rig.Manager.Dispose();
        rig.Initialized();
        Assert.Equal(lines, player.FreeLines);
        // 32 SE lines with one source each plus 4 more sources make 36. Building new lines on the
        // second initialisation would raise the count.
        Assert.Equal(32 * 1 + 2 * 2, rig.Audio.Sources.Count);
        Assert.Null(rig.Manager.Database!.GetAudioClip("walk_1"));
    }
}
