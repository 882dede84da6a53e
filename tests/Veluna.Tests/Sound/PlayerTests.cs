/*
 * Drives the effect and music players through a SoundRig, whose Step moves the sound clock and
 * updates the players. One step is 1/64 second, or 750 samples at 48000 a second, so a fade of one
 * second takes 64 steps. Effects share a set of lines that move between a free queue and a playing
 * queue, with the newest last. Music alternates between two lines, so that one can fade out while
 * the other fades in, and each has an intro and a loop source.
 */
using System.Numerics;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.PlayerAndLine;
using Veluna.Platform.Audio;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.Sound;

/// <summary>
/// Sharing a collection with MusicPlayerTests keeps xUnit from running the two classes at the same
/// time.
/// </summary>
[Collection(SoundCollection.Name)]
public class EffectPlayerTests
{
    /// <summary>
    /// The caller owns the rig. A deconstructed variable can't be declared with using, so the tests
    /// put it in _r to have it disposed.
    /// </summary>
    private static (SoundRig Rig, SEPlayer Player) Ready()
    {
        var rig = new SoundRig().Initialized();
        return (rig, (SEPlayer)rig.Manager.SE);
    }

    [Fact]
    public void Play2D_with_fade_minus_one_is_at_full_volume_after_the_first_update()
    {
        var (rig, _) = Ready();
        using var _r = rig;
        var line = (SELine)rig.Manager.SE.Play2D("normal_tap", 0.8f, -1)!;
        rig.Step();
        Assert.Equal(0.8f, line.Source.Volume);
        Assert.Equal(0f, line.Source.SpatialBlend);
        Assert.True(line.Source.IsPlaying);
    }

    [Fact]
    public void The_33rd_effect_takes_the_line_of_the_oldest_and_becomes_the_newest()
    {
        var (rig, player) = Ready();
        using var _r = rig;
        // Each clip lasts 5 seconds, 320 steps, so after the one step below the 32 lines are still
        // busy and the next play has to cut one.
        var clips = Enumerable.Range(0, 33).Select(i => SoundRig.Clip($"e{i}", 5)).ToArray();
        var lines = clips.Take(32).Select(c => (SELine)player.Play2D(c, 0.8f, 0)!).ToArray();
        rig.Step();
        Assert.Equal(32, lines.Distinct().Count());
        Assert.Empty(player.FreeLines);

        var cut = (SELine)player.Play2D(clips[32], 0.8f, 0)!;
        Assert.Same(lines[0], cut);
        Assert.Same(clips[32], cut.Source.Clip);
        Assert.Same(cut, player.PlayingLines.Last());
        Assert.Same(lines[1], player.PlayingLines.First());
        Assert.Equal(32, player.PlayingLines.Count);
    }

    [Fact]
    public void Lines_have_priorities_above_the_music_in_creation_order()
    {
        var (rig, player) = Ready();
        using var _r = rig;
        Assert.Equal(Enumerable.Range(100, 32), player.FreeLines.Select(l => l.Source.Priority));
        Assert.Equal([0, 1], rig.Audio.Sources.Take(2).Select(s => s.Priority));
    }

    [Fact]
    public void A_finished_effect_returns_to_the_free_queue_and_completes_once()
    {
        var (rig, player) = Ready();
        using var _r = rig;
        var calls = 0;
        player.Play2D("normal_tap", 0.8f, -1)!.OnComplete(() => calls++);
        // The tap is still playing after 13 steps, about 0.2 seconds, and done on the 14th. The
        // ten steps later show that the callback isn't repeated.
        rig.Step(13);
        Assert.Equal(0, calls);
        Assert.Single(player.PlayingLines);
        rig.Step(1);
        Assert.Equal(1, calls);
        Assert.Empty(player.PlayingLines);
        rig.Step(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_paused_effect_neither_completes_nor_frees_its_line()
    {
        var (rig, player) = Ready();
        using var _r = rig;
        var calls = 0;
        var line = (SELine)player.Play2D("normal_tap", 0.8f, -1)!.OnComplete(() => calls++);
        rig.Step();
        player.PauseAll(0);
        // 60 steps is far more than the 14 the tap needs, so a clip that ran on during the pause
        // would complete here.
        rig.Step(60);
        Assert.Equal(0, calls);
        Assert.True(line.Source.IsPaused);
        Assert.Single(player.PlayingLines);
        player.ResumeAll(0);
        rig.Step(30);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0f, 0, true)]
    [InlineData(1f, 63, false)]
    [InlineData(1f, 64, true)]
    public void Stop_clears_the_line_at_once_or_when_its_fade_has_run(float fade, int frames, bool cleared)
    {
        var (rig, player) = Ready();
        using var _r = rig;
        var line = (SELine)player.Play2D("title", 0.8f, -1)!;
        rig.Step();
        player.Stop("title", fade);
        // The line is back in the free queue at once, even while its fade still sounds, so it
        // doesn't wait there for the fade to end.
        Assert.Contains(line, player.FreeLines);
        rig.Step(frames);
        Assert.Equal(cleared, line.Source.Clip == null);
        // After 63 of 64 steps a linear fade leaves 0.8 / 64 = 0.0125; the upper bound of 0.0375
        // allows two steps of slack.
        if (!cleared) Assert.InRange(line.Source.Volume, 0.001f, 0.8f * 3 / 64f);
    }

    [Fact]
    public void Stop_by_speaker_leaves_the_same_clip_on_other_speakers()
    {
        var (rig, player) = Ready();
        using var _r = rig;
        using var host = new HeadlessHost();
        var a = Speaker(new Vector3(1, 0, 0));
        var b = Speaker(new Vector3(2, 0, 0));
        var onA = (SELine)player.Play3D("startup", 0.8f, 0)!.SetSpeaker(a);
        var onB = (SELine)player.Play3D("startup", 0.8f, 0)!.SetSpeaker(b);
        player.Stop("startup", a, 0);
        Assert.Null(onA.Source.Clip);
        Assert.NotNull(onB.Source.Clip);
        Assert.Equal([onB], player.PlayingLines);
    }

    [Fact]
    public void An_effect_follows_its_speaker_until_it_is_destroyed()
    {
        var (rig, player) = Ready();
        using var _r = rig;
        using var host = new HeadlessHost();
        var speaker = Speaker(new Vector3(1, 2, 3));
        var line = (SELine)player.Play3D("title", 0.8f, 0)!.SetSpeaker(speaker);
        Assert.Equal(new Vector3(1, 2, 3), line.Source.Position);
        speaker.Position = new Vector3(4, 5, 6);
        rig.Step();
        Assert.Equal(new Vector3(4, 5, 6), line.Source.Position);
        // The speaker moves and is destroyed before the next step, so the line never sees (9, 9,
        // 9) and stays at the last place it followed to.
        speaker.Position = new Vector3(9, 9, 9);
        EngineObject.DestroyImmediate(speaker.SceneObject);
        rig.Step();
        Assert.Null(line.Speaker);
        Assert.Equal(new Vector3(4, 5, 6), line.Source.Position);
    }

    [Fact]
    public void A_reused_line_resets_pitch_and_keeps_its_other_settings()
    {
        var (rig, player) = Ready();
        using var _r = rig;
        // This takes the first of the 32 free lines and the next play the second. StopAll puts
        // both at the back, so 30 plays use up the rest and the 31st gets this line again.
        var first = (SELine)player.Play3D("startup", 0.8f, 0)!.SetPitch(1.5f).SetLoop(true).SetMaxDistance(20);
        player.Play2D("startup", 0.8f, 0);
        player.StopAll(0);
        // Both lines are back in the free queue behind the 30 untouched ones.
        for (var i = 0; i < 30; i++) player.Play2D("normal_tap", 0.8f, 0);
        var again = (SELine)player.Play3D("startup", 0.8f, 0)!;
        Assert.Same(first, again);
        Assert.Equal(1f, again.Source.Pitch);
        Assert.True(again.Source.Loop);
        Assert.Equal(20f, again.Source.MaxDistance);
        Assert.Equal(1f, again.Source.SpatialBlend);
    }

    [Fact]
    public void Pause_of_a_silent_target_does_nothing_and_a_second_pause_keeps_the_first_volume()
    {
        var (rig, player) = Ready();
        using var _r = rig;
        var line = (SELine)player.Play2D("title", 0f, 0)!;
        line.PauseFade(0);
        Assert.False(line.IsPaused);
        Assert.True(line.Source.IsPlaying);
        line.PlayFade(line.Source.Clip!, 0.6f, 0);
        rig.Step();
        line.PauseFade(0);
        // If this second pause stored the volume afresh, the resume could come back at the paused
        // level instead of 0.6.
        line.PauseFade(0);
        line.ResumeFade(0);
        rig.Step();
        Assert.Equal(0.6f, line.Source.Volume);
        Assert.True(line.Source.IsPlaying);
    }

    [Fact]
    public void A_completion_callback_may_start_the_next_effect()
    {
        var (rig, player) = Ready();
        using var _r = rig;
        var second = 0;
        // The callback starts a second tap and stops taps by name straight away. The second tap's
        // own callback must still have run exactly once by the end of the 40 steps, neither lost
        // nor doubled.
        player.Play2D("normal_tap", 0.8f, 0)!.OnComplete(() =>
        {
            player.Play2D("normal_tap", 0.8f, 0)!.OnComplete(() => second++);
            player.Stop("normal_tap", 0);
        });
        rig.Step(40);
        Assert.Equal(1, second);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_completion_callback_may_play_while_every_other_line_is_busy(int capacity)
    {
        using var rig = new SoundRig(seLines: capacity).Initialized();
        var player = (SEPlayer)rig.Manager.SE;
        for (var i = 1; i < capacity; i++) player.Play2D("title", 0.8f, 0);
        var tap = (SELine)player.Play2D("normal_tap", 0.8f, 0)!;
        ISELine? next = null;
        tap.OnComplete(() => next = player.Play2D("startup", 0.8f, 0));
        rig.Step(20);
        // The tap's line must be free again by the time its callback plays. Otherwise, with a
        // capacity of 3, the play would cut the oldest title, and next would be another line.
        Assert.Same(tap, next);
        Assert.Equal("startup", tap.Source.Clip!.Name);
        Assert.Equal(capacity, player.PlayingLines.Count);
        Assert.Same(tap, player.PlayingLines.Last());
    }

    [Fact]
    public async Task A_completion_callback_may_play_and_stop_effects_in_the_middle_of_the_update()
    {
        using var rig = new SoundRig().Initialized();
        var player = (SEPlayer)rig.Manager.SE;
        player.Play2D("normal_tap", 0.8f, 0)!.OnComplete(() =>
        {
            player.Play2D("startup", 0.8f, 0);
            player.Stop("title", 0);
        });
        // Played after the tap, so the callback stops it from inside the update while it is still
        // queued behind the tap.
        player.Play2D("title", 0.8f, 0);
        // Run off the test thread: a broken queue swap would spin forever.
        await Task.Run(() =>
        {
            // The tap ends on the 14th of these steps, which runs the callback. If the loop hangs,
            // WaitAsync fails the test after 30 seconds.
            rig.Step(20);
            player.Play2D("normal_tap", 0.8f, 0);
            player.Stop("normal_tap", 0);
            rig.Step(5);
        }).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(["startup"], player.PlayingLines.Select(l => l.Source.Clip!.Name));
        // One playing and 31 free. Distinct keeps a line queued twice from making up for one that
        // was lost.
        Assert.Equal(32, player.PlayingLines.Count + player.FreeLines.Distinct().Count());
    }

    private static Transform Speaker(Vector3 position)
    {
        var speaker = new SceneObject("speaker").Transform;
        speaker.Position = position;
        return speaker;
    }
}

[Collection(SoundCollection.Name)]
public class MusicPlayerTests
{
    /// <summary>
    /// The first play goes to index 1 of Lines and the next to index 0, so First and Second name
    /// the lines in order of use, not of index.
    /// </summary>
    private static (SoundRig Rig, BGMPlayer Player, BGMLine First, BGMLine Second) Ready(params AudioClip[] extra)
    {
        var rig = new SoundRig().Initialized();
        var player = (BGMPlayer)rig.Manager.BGM;
        var lines = player.Lines.ToArray();
        return (rig, player, lines[1], lines[0]);
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    [InlineData(22050)]
    public void An_intro_of_two_and_a_half_seconds_schedules_the_loop_exactly_then(int rate)
    {
        var (rig, player, _, _) = Ready();
        using var _r = rig;
        // Moves the clock off zero to 5250 samples, so a schedule that ignores the current time
        // would fail.
        rig.Step(7);
        var intro = SoundRig.Clip("intro", 2.5, rate);
        var loop = SoundRig.Clip("loop", 1.0, rate);
        var line = (BGMLine)player.PlayWithIntroLoop(intro, loop, 0.2f, 0)!;
        var start = line.IntroSource.ScheduledStartSample;
        Assert.Equal(rig.Audio.SampleClock, start);
        // 2.5 seconds at the output's 48000 a second is 120000 samples, whatever the clip's own
        // rate; a 22050 clip has just 55125.
        Assert.Equal(start + 120000, line.LoopSource.ScheduledStartSample);
        Assert.Same(line.LoopSource, player.CurrentAudioSource);

        // 159 steps reach 119250 samples, just short of the end, and one more reaches 120000. The
        // 120 steps after that outlast the 1 second loop clip, so it must have wrapped around.
        rig.Step(159);
        Assert.True(line.IntroSource.IsPlaying);
        rig.Step(1);
        Assert.False(line.IntroSource.IsPlaying);
        Assert.True(line.LoopSource.IsPlaying);
        rig.Step(120);
        Assert.True(line.LoopSource.IsPlaying);
        Assert.Equal(0.2f, line.LoopSource.Volume);
    }

    [Fact]
    public void Pausing_during_the_intro_keeps_the_loop_on_the_intro_end()
    {
        var (rig, player, _, _) = Ready();
        using var _r = rig;
        var line = (BGMLine)player.PlayWithIntroLoop(SoundRig.Clip("i", 2.5), SoundRig.Clip("l", 1), 0.2f, 0)!;
        // 60 steps play 0.9375 seconds and leave 1.5625, or 75000 samples. The loop has to be
        // scheduled that far from the moment of the resume, so the 45 paused steps don't eat into
        // it.
        rig.Step(60);
        player.Pause(0);
        rig.Step(45);
        player.Resume(0);
        var introLeft = (2.5 - line.IntroSource.Time) * SoundRig.Rate;
        Assert.Equal(rig.Audio.SampleClock + introLeft, line.LoopSource.ScheduledStartSample, 1.0);
    }

    [Fact]
    public void Cross_fade_moves_between_the_two_lines()
    {
        var (rig, player, first, second) = Ready();
        using var _r = rig;
        var a = SoundRig.Clip("a", 30);
        var b = SoundRig.Clip("b", 30);
        Assert.Same(first, player.Play(a, 0.6f, 3));
        // A fade in shows its starting volume on the first step, so 3 seconds need 192 steps and
        // one more.
        rig.Step(193);
        Assert.Equal(0.6f, first.IntroSource.Volume, 1e-4f);

        Assert.Same(second, player.Play(b, 0.6f, 3));
        rig.Step(96);
        Assert.InRange(first.IntroSource.Volume, 0.28f, 0.32f);
        Assert.InRange(second.IntroSource.Volume, 0.28f, 0.32f);
        rig.Step(96);
        Assert.Null(first.IntroSource.Clip);
        rig.Step();
        Assert.False(first.IntroSource.IsPlaying);
        Assert.Equal(0.6f, second.IntroSource.Volume, 1e-4f);

        Assert.Same(first, player.Play(a, 0.6f, 3));
    }

    [Fact]
    public void A_play_during_a_cross_fade_turns_both_lines_around_from_where_they_are()
    {
        var (rig, player, first, second) = Ready();
        using var _r = rig;
        player.Play(SoundRig.Clip("a", 30), 0.6f, 0);
        rig.Step();
        player.Play(SoundRig.Clip("b", 30), 0.6f, 2);
        rig.Step(60);
        // 60 of 128 steps into the fade, so about 0.32. The third clip takes over this outgoing
        // line and must rise from here, not from 0 or 0.6, to avoid a jump.
        var outgoing = first.IntroSource.Volume;
        Assert.Same(first, player.Play(SoundRig.Clip("c", 30), 0.6f, 2));
        rig.Step();
        Assert.Equal(outgoing, first.IntroSource.Volume, 1e-4f);
        Assert.NotNull(second.IntroSource.Clip);
        rig.Step(129);
        Assert.Null(second.IntroSource.Clip);
        Assert.Equal(0.6f, first.IntroSource.Volume, 1e-4f);
    }

    [Fact]
    public void Play_with_no_fade_then_loop_mode_moves_the_music_to_the_looping_source()
    {
        var (rig, player, first, _) = Ready();
        using var _r = rig;
        player.Play("title", 0.2f, 0)!.SetLoop(true);
        rig.Step();
        Assert.Same(first.LoopSource, player.CurrentAudioSource);
        Assert.True(first.LoopSource.Loop);
        Assert.Equal(0.2f, first.LoopSource.Volume);
        Assert.False(first.IntroSource.IsPlaying);
        rig.Step(60 * 25);
        Assert.True(first.LoopSource.IsPlaying);
    }

    [Theory]
    [InlineData(0f, 0, true)]
    [InlineData(1f, 63, false)]
    [InlineData(1f, 64, true)]
    public void Stop_clears_both_sources_at_once_or_after_the_fade(float fade, int frames, bool cleared)
    {
        var (rig, player, first, _) = Ready();
        using var _r = rig;
        player.Play("title", 0.5f, 0);
        rig.Step();
        player.Stop(fade);
        rig.Step(frames);
        Assert.Equal(cleared, first.IntroSource.Clip == null);
        Assert.Equal(!cleared, first.IntroSource.IsPlaying);
    }

    [Fact]
    public void A_faded_line_can_still_be_paused_and_completes_when_it_ends()
    {
        var (rig, player, first, _) = Ready();
        using var _r = rig;
        var completed = 0;
        player.Play(SoundRig.Clip("short", 2), 0.5f, 0)!.OnComplete(() => completed++);
        rig.Step();
        // FadeTo takes the seconds first and the volume second, the other way round from Play.
        player.FadeTo(0.5f, 0.2f);
        rig.Step(33);
        Assert.Equal(0.2f, first.IntroSource.Volume, 1e-4f);

        player.Pause(0);
        Assert.True(first.IntroSource.IsPaused);
        player.Resume(0);
        rig.Step(2);
        Assert.Equal(0.2f, first.IntroSource.Volume, 1e-4f);
        Assert.Equal(0, completed);
        // The clip lasts 128 steps. 36 have gone by before this line and 156 after it, so the
        // earlier fade hasn't cost the line its completion.
        rig.Step(120);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Pause_with_a_fade_pauses_when_the_fade_ends_and_resume_restores_the_first_volume()
    {
        var (rig, player, first, _) = Ready();
        using var _r = rig;
        player.Play("title", 0.4f, 0);
        rig.Step();
        player.Pause(0.5f);
        // Comes while the 32-step pause fade runs and is ignored: the music still plays at step 31
        // and pauses at 32.
        player.Pause(0);
        rig.Step(31);
        Assert.True(first.IntroSource.IsPlaying);
        rig.Step(1);
        Assert.True(first.IntroSource.IsPaused);
        var position = first.IntroSource.TimeSamples;
        rig.Step(30);
        Assert.Equal(position, first.IntroSource.TimeSamples);
        player.Resume(0);
        rig.Step();
        Assert.Equal(0.4f, first.IntroSource.Volume, 1e-4f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Pause_during_a_cross_fade_leaves_the_outgoing_line_to_stop(float pauseFade)
    {
        var (rig, player, first, second) = Ready();
        using var _r = rig;
        player.Play(SoundRig.Clip("a", 30), 0.6f, 0);
        rig.Step();
        player.Play(SoundRig.Clip("b", 30), 0.6f, 1);
        rig.Step(8);
        // Just the incoming line is paused. The outgoing one goes on and is cleared by step 68,
        // past its 64-step fade.
        player.Pause(pauseFade);
        Assert.True(first.IntroSource.IsPlaying);
        rig.Step(60);
        Assert.Null(first.IntroSource.Clip);
        Assert.True(second.IntroSource.IsPaused);
        player.Resume(0);
        rig.Step();
        // The resume goes to the 0.6 the cross fade was heading for, not the level below 0.1
        // reached after 8 steps.
        Assert.Equal(0.6f, second.IntroSource.Volume, 1e-4f);
    }

    [Fact]
    public void Music_faded_to_silence_ignores_a_pause_and_can_be_faded_back()
    {
        var (rig, player, first, _) = Ready();
        using var _r = rig;
        player.Play("title", 0.5f, 0);
        rig.Step();
        player.FadeTo(0, 0f);
        rig.Step();
        player.Pause(0);
        player.Resume(0);
        player.FadeTo(0, 0.5f);
        rig.Step();
        Assert.True(first.IntroSource.IsPlaying);
        Assert.Equal(0.5f, first.IntroSource.Volume, 1e-4f);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0f, 0.4f)]
    public void A_fade_while_paused_sets_where_the_resume_goes(float fadeTo, float resumed)
    {
        var (rig, player, first, _) = Ready();
        using var _r = rig;
        player.Play("title", 0.4f, 0);
        rig.Step();
        player.Pause(0);
        // No step runs before the resume, so the one-second fade just sets the volume to come back
        // to. A target of 0 is not taken over: the resume then returns to the first 0.4.
        player.FadeTo(1, fadeTo);
        Assert.True(first.IntroSource.IsPaused);
        player.Resume(0);
        rig.Step();
        Assert.True(first.IntroSource.IsPlaying);
        Assert.Equal(resumed, first.IntroSource.Volume, 1e-4f);
    }

    [Fact]
    public void Music_completion_waits_for_the_end_of_a_clip_without_loop()
    {
        var (rig, player, _, _) = Ready();
        using var _r = rig;
        var completed = 0;
        player.Play(SoundRig.Clip("jingle", 1), 0.5f, 0)!.OnComplete(() => completed++);
        // The clip fills 64 steps, and the player notices its end on the one after.
        rig.Step(64);
        Assert.Equal(0, completed);
        rig.Step(1);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Start_time_sets_the_position_of_the_current_source()
    {
        var (rig, player, first, _) = Ready();
        using var _r = rig;
        player.Play("title", 0.5f, 0);
        player.SetStartTime(4f);
        Assert.Equal(4f, first.IntroSource.Time, 1e-4f);
    }
}
