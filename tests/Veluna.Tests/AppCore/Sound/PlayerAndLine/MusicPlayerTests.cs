/*
 * Tests the music player, which has two lines with an intro source and a loop source each, and
 * alternates between them so that one can fade out while the other fades in. Time moves only
 * through rig.Step, at 64 frames a second or 750 output samples a frame, so the step counts are
 * durations written in frames. A started fade holds its first volume for one update, which is why
 * fade-ins are checked one frame later than their length. The tests cover the intro-to-loop
 * schedule, cross-fades, and how pause, resume and fades act on each other.
 */
using System.Numerics;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.PlayerAndLine;
using Veluna.Platform.Audio;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.AppCore.Sound.PlayerAndLine;

public class MusicPlayerTests
{
    private static (SoundRig Rig, BGMPlayer Player, BGMLine First, BGMLine Second) Ready(params AudioClip[] extra)
    {
        var rig = new SoundRig().Initialized();
        var player = (BGMPlayer)rig.Manager.BGM;
        var lines = player.Lines.ToArray();
        // The first play takes the second entry of Lines, so the tuple lists the lines in the
        // order they are used, not the order they are stored.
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
        // Moves the clock to 7 * 750 = 5250, so a schedule counted from zero instead of from now
        // would be noticed.
        rig.Step(7);
        var intro = SoundRig.Clip("intro", 2.5, rate);
        var loop = SoundRig.Clip("loop", 1.0, rate);
        var line = (BGMLine)player.PlayWithIntroLoop(intro, loop, 0.2f, 0)!;
        var start = line.IntroSource.ScheduledStartSample;
        Assert.Equal(rig.Audio.SampleClock, start);
        // The gap is counted in output samples: 2.5 * 48000 = 120000, whatever the clip's own
        // rate. At 22050 Hz the clip has 55125 samples, which would be the wrong offset.
        Assert.Equal(start + 120000, line.LoopSource.ScheduledStartSample);
        // The loop source already counts as the current one while the intro is still sounding.
        Assert.Same(line.LoopSource, player.CurrentAudioSource);

        // After 159 frames 119250 samples have passed, and the next frame reaches 120000, where
        // the loop takes over.
        rig.Step(159);
        Assert.True(line.IntroSource.IsPlaying);
        rig.Step(1);
        Assert.False(line.IntroSource.IsPlaying);
        Assert.True(line.LoopSource.IsPlaying);
        // The loop clip lasts 64 frames, so still playing after another 120 shows that it repeats.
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
        rig.Step(60);
        player.Pause(0);
        // The clock runs on for 45 * 750 = 33750 samples while the intro stands still. A loop
        // start that was not moved would come that much too early.
        rig.Step(45);
        player.Resume(0);
        var introLeft = (2.5 - line.IntroSource.Time) * SoundRig.Rate;
        // The tolerance of one sample absorbs rounding when the position is turned into seconds
        // and back.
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
        // Three seconds are 192 frames, plus the one update in which the fade holds its starting
        // volume.
        rig.Step(193);
        Assert.Equal(0.6f, first.IntroSource.Volume, 1e-4f);

        Assert.Same(second, player.Play(b, 0.6f, 3));
        // Half of the three seconds, so both lines should stand near 0.3.
        rig.Step(96);
        Assert.InRange(first.IntroSource.Volume, 0.28f, 0.32f);
        Assert.InRange(second.IntroSource.Volume, 0.28f, 0.32f);
        rig.Step(96);
        // The outgoing fade is done after 192 frames and clears its clip, while the incoming one
        // needs one more step to reach full volume.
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
        var outgoing = first.IntroSource.Volume;
        // Both lines are in use here, so the new clip takes the one that was fading out, and the
        // other turns from fading in to fading out.
        Assert.Same(first, player.Play(SoundRig.Clip("c", 30), 0.6f, 2));
        rig.Step();
        // The fade-in starts from the volume the line had; starting from zero would be heard as a
        // drop.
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
        // The play starts on the intro source. Turning on loop mode afterwards must carry clip and
        // volume over to the loop source and silence the intro.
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
        // A stop without a fade acts before any step, and a one-second fade clears the clip in its
        // 64th frame and not in its 63rd.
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
        // The duration comes first and the volume second. Half a second is 32 frames, plus the
        // starting one.
        player.FadeTo(0.5f, 0.2f);
        rig.Step(33);
        Assert.Equal(0.2f, first.IntroSource.Volume, 1e-4f);

        // A finished fade must leave the line pausable and still watched for its end, so the test
        // pauses it and then waits for completion.
        player.Pause(0);
        Assert.True(first.IntroSource.IsPaused);
        player.Resume(0);
        rig.Step(2);
        Assert.Equal(0.2f, first.IntroSource.Volume, 1e-4f);
        Assert.Equal(0, completed);
        // This brings the total to 156 frames, past the 128 of the two-second clip.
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
        // A second pause during the fade is ignored, so the source stops at frame 32 of the first
        // pause and not at once.
        player.Pause(0);
        rig.Step(31);
        Assert.True(first.IntroSource.IsPlaying);
        rig.Step(1);
        Assert.True(first.IntroSource.IsPaused);
        var position = first.IntroSource.TimeSamples;
        rig.Step(30);
        Assert.Equal(position, first.IntroSource.TimeSamples);
        // The resume returns to 0.4, the volume before the first pause, not the level to which the
        // fade had brought it.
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
        // The pause applies to the incoming line. The outgoing one keeps fading, so it can clear
        // itself and be used again.
        player.Pause(pauseFade);
        Assert.True(first.IntroSource.IsPlaying);
        // Together with the 8 frames before, this passes the 64 frames of the cross-fade.
        rig.Step(60);
        Assert.Null(first.IntroSource.Clip);
        Assert.True(second.IntroSource.IsPaused);
        player.Resume(0);
        rig.Step();
        // The pause came early in the fade-in, yet the resume goes to the target of 0.6 and not to
        // the low volume reached by then.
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
        // Music whose target is 0 cannot be paused, so the source keeps running and the later fade
        // can bring it back without a restart.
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
        // A fade on paused music does not start it again; it replaces the volume for the resume. A
        // fade to 0 is the exception and keeps the earlier one, so the second case returns to 0.4.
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
        // The one-second clip ends exactly at frame 64, and the update after that is the first to
        // notice it.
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
        // Read without a step, so the position must be set by the call itself and not by the next
        // update.
        Assert.Equal(4f, first.IntroSource.Time, 1e-4f);
    }
}
