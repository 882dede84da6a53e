/*
 * Tests the effect player through a SoundRig whose Step advances time by 1/64 second per frame, so
 * a one-second fade takes 64 steps. The player owns a fixed set of lines that move between
 * FreeLines and PlayingLines: a play takes the head of the free queue or cuts the oldest playing
 * line, and a stop or a finished clip gives the line back. Several tests inspect the order of
 * those queues, since it decides which line the next play gets. The last ones play and stop
 * effects from completion callbacks, while the player is still in its update.
 */
using System.Numerics;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.PlayerAndLine;
using Veluna.Platform.Audio;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.AppCore.Sound.PlayerAndLine;

public class EffectPlayerTests
{
    /// <summary>
    /// The caller owns the returned rig and must dispose it, which is why the tests bind it to a
    /// using variable.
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
        // The volume is applied by the update, so it is read after one step and not straight after
        // the play.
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
        // Five-second clips cannot end during this test, so no line becomes free by itself.
        var clips = Enumerable.Range(0, 33).Select(i => SoundRig.Clip($"e{i}", 5)).ToArray();
        var lines = clips.Take(32).Select(c => (SELine)player.Play2D(c, 0.8f, 0)!).ToArray();
        rig.Step();
        Assert.Equal(32, lines.Distinct().Count());
        Assert.Empty(player.FreeLines);

        // With no free line the oldest one is cut. It must also move to the tail, or the next play
        // would cut this new effect instead of lines[1].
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
        // The 32 effect lines take priorities 100 to 131, numerically above the 0 and 1 of the
        // first two sources.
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
        // The clip is over by the 14th update and not by the 13th, so these two steps pin the
        // frame in which the callback fires.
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
        // Sixty frames are far more than the 14 the clip needs, so a completion check that ignored
        // the pause would fire here.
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
        // The line is in the free queue as soon as it is stopped, even while its fade is still
        // sounding.
        Assert.Contains(line, player.FreeLines);
        rig.Step(frames);
        Assert.Equal(cleared, line.Source.Clip == null);
        // One frame before the end a linear fade stands near 0.8 / 64 = 0.0125. The range allows
        // up to three frames' worth but not zero.
        if (!cleared) Assert.InRange(line.Source.Volume, 0.001f, 0.8f * 3 / 64f);
    }

    [Fact]
    public void Stop_by_speaker_leaves_the_same_clip_on_other_speakers()
    {
        var (rig, player) = Ready();
        using var _r = rig;
        using var host = TestApp.Host();
        var a = Speaker(new Vector3(1, 0, 0));
        var b = Speaker(new Vector3(2, 0, 0));
        var onA = (SELine)player.Play3D("startup", 0.8f, 0)!.SetSpeaker(a);
        var onB = (SELine)player.Play3D("startup", 0.8f, 0)!.SetSpeaker(b);
        // Both lines play the same clip, so only the speaker can tell them apart.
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
        using var host = TestApp.Host();
        var speaker = Speaker(new Vector3(1, 2, 3));
        var line = (SELine)player.Play3D("title", 0.8f, 0)!.SetSpeaker(speaker);
        // SetSpeaker copies the position at once; later moves arrive with an update.
        Assert.Equal(new Vector3(1, 2, 3), line.Source.Position);
        speaker.Position = new Vector3(4, 5, 6);
        rig.Step();
        Assert.Equal(new Vector3(4, 5, 6), line.Source.Position);
        // No step follows this move before the speaker is destroyed, so the line must stay at the
        // last position it followed, (4, 5, 6).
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
        // Pitch, loop and distance are set on the line's source, which outlives this effect and is
        // used again by a later one.
        var first = (SELine)player.Play3D("startup", 0.8f, 0)!.SetPitch(1.5f).SetLoop(true).SetMaxDistance(20);
        player.Play2D("startup", 0.8f, 0);
        player.StopAll(0);
        // Both lines are back in the free queue behind the 30 untouched ones.
        for (var i = 0; i < 30; i++) player.Play2D("normal_tap", 0.8f, 0);
        // The 30 plays used up the untouched lines, so the queue now hands out the first line
        // again. Pitch is back to 1, while loop and distance carry over from its earlier use, and
        // a caller has to set them if it needs other values.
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
        // The line's target volume is 0, so the pause is ignored and the source keeps running.
        line.PauseFade(0);
        Assert.False(line.IsPaused);
        Assert.True(line.Source.IsPlaying);
        line.PlayFade(line.Source.Clip!, 0.6f, 0);
        rig.Step();
        line.PauseFade(0);
        // The second pause must not store a volume again, or the resume would lose the 0.6 that
        // the first one remembered.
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
        player.Play2D("normal_tap", 0.8f, 0)!.OnComplete(() =>
        {
            player.Play2D("normal_tap", 0.8f, 0)!.OnComplete(() => second++);
            // Stopping by name in the same callback must not keep the newly started effect from
            // completing once.
            player.Stop("normal_tap", 0);
        });
        // One run of the clip takes about 14 frames, so 40 leave room for both.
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
        // Starts at 1 to leave one line for the tap: capacity 3 gives two long effects, capacity 1
        // gives none.
        for (var i = 1; i < capacity; i++) player.Play2D("title", 0.8f, 0);
        var tap = (SELine)player.Play2D("normal_tap", 0.8f, 0)!;
        ISELine? next = null;
        tap.OnComplete(() => next = player.Play2D("startup", 0.8f, 0));
        rig.Step(20);
        // The finished line must be available before its callback runs. Otherwise, at capacity 3,
        // the new effect would cut the older title line.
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
        // The callback changes the queues during the update that is walking them: it adds a
        // playing line and removes one not yet visited.
        player.Play2D("normal_tap", 0.8f, 0)!.OnComplete(() =>
        {
            player.Play2D("startup", 0.8f, 0);
            player.Stop("title", 0);
        });
        player.Play2D("title", 0.8f, 0);
        // Run off the test thread: a broken queue swap would spin forever.
        await Task.Run(() =>
        {
            rig.Step(20);
            player.Play2D("normal_tap", 0.8f, 0);
            player.Stop("normal_tap", 0);
            rig.Step(5);
        }).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(["startup"], player.PlayingLines.Select(l => l.Source.Clip!.Name));
        // Every line must be accounted for: a lost one would give 31, and one that is both playing
        // and free would give 33.
        Assert.Equal(32, player.PlayingLines.Count + player.FreeLines.Distinct().Count());
    }

    private static Transform Speaker(Vector3 position)
    {
        var speaker = new SceneObject("speaker").Transform;
        speaker.Position = position;
        return speaker;
    }
}
