/*
 * Checks scheduling, pausing, volume, voice limits and playback position of AudioSystem by exact
 * sample counts. Time moves only when a test renders, advances or updates the system, so results
 * do not depend on the real clock. Clips hold one constant value, which makes an output sample
 * equal that value times the gain under test. RenderLeft mixes real output for the tests that
 * listen; the others read the sample clock or the source's position.
 */
using System.Numerics;
using Veluna.Platform.Audio;

namespace Veluna.Platform.Tests.Audio;

public class AudioSystemTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Mono. Rounding matters because a length such as 1000.0 / 48000 s may not multiply back to
    /// exactly 1000.
    /// </summary>
    private static AudioClip Constant(string name, float value, double seconds, int rate = Rate) =>
        new(name, rate, 1, Enumerable.Repeat(value, (int)Math.Round(seconds * rate)).ToArray());

    /// <summary>Renders frames in odd-sized blocks and returns the left channel.</summary>
    private static float[] RenderLeft(AudioSystem system, int frames, int block = 777)
    {
        // With blocks of 777 frames, events fall inside a block and not on its edge: a change at
        // frame 120000 comes 342 frames into one. The last block is cut to what is left.
        var left = new float[frames];
        var buffer = new float[block * 2];
        for (var done = 0; done < frames; done += block)
        {
            var n = Math.Min(block, frames - done);
            system.Render(buffer.AsSpan(0, n * 2));
            // The output is interleaved stereo, so the left channel is every second value.
            for (var i = 0; i < n; i++) left[done + i] = buffer[i * 2];
        }
        return left;
    }

    [Fact]
    public void Scheduled_loop_begins_on_the_exact_sample_where_the_intro_ends()
    {
        var system = new AudioSystem();
        // Starts the clock away from zero, so a start time wrongly taken as relative would show.
        system.Advance(1234);
        var intro = system.CreateSource();
        var loop = system.CreateSource();
        intro.Clip = Constant("intro", 0.25f, 2.5);
        loop.Clip = Constant("loop", 0.5f, 1.0);
        loop.Loop = true;
        var now = system.DspTime;
        intro.PlayScheduled(now);
        loop.PlayScheduled(now + intro.Clip.Length);

        Assert.Equal(1234 + 120000, loop.ScheduledStartSample);
        // The intro's 2.5 s are 120000 samples; two passes of the 48000-sample loop follow, so the
        // loop's own join is checked too.
        var left = RenderLeft(system, 120000 + 2 * 48000);
        Assert.All(left[..120000], v => Assert.Equal(0.25f, v, 1e-6f));
        Assert.All(left[120000..], v => Assert.Equal(0.5f, v, 1e-6f));
        Assert.False(intro.IsPlaying);
        Assert.True(loop.IsPlaying);
    }

    [Fact]
    public void Pausing_before_a_scheduled_start_delays_the_start_by_the_pause()
    {
        var system = new AudioSystem();
        var source = system.CreateSource();
        source.Clip = Constant("c", 0.5f, 1);
        source.PlayScheduled(1.0);
        system.Advance(24000);
        source.Pause();
        system.Advance(10000);
        source.UnPause();
        // The start was due at 48000, and the pause lasted 10000 samples, so it moves to 58000.
        Assert.Equal(58000, source.ScheduledStartSample);
    }

    [Theory]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(6f, 1f, 0.5f)]
    [InlineData(11f, 1f, 0f)]
    [InlineData(30f, 1f, 0f)]
    [InlineData(6f, 0.5f, 0.75f)]
    [InlineData(30f, 0f, 1f)]
    public void Linear_rolloff_between_min_and_max_distance_scaled_by_spatial_blend(float distance, float blend, float expected)
    {
        var system = new AudioSystem { ListenerPosition = new Vector3(2, 0, 0) };
        var source = system.CreateSource();
        source.Clip = Constant("c", 0.8f, 1);
        source.SpatialBlend = blend;
        source.RolloffMode = AudioRolloffMode.Linear;
        source.MinDistance = 1;
        source.MaxDistance = 11;
        // Listener and source share x = 2, so the distance must be measured from the listener and
        // not from the origin. At 6 the rolloff is 1 - (6 - 1) / (11 - 1) = 0.5, and a blend of
        // 0.5 mixes that with full volume to 0.75.
        source.Position = new Vector3(2, 0, distance);
        source.Play();
        Assert.Equal(0.8f * expected, RenderLeft(system, 100)[50], 1e-4f);
    }

    [Theory]
    [InlineData(-6.0206f, 0f, 0.5f)]
    [InlineData(0f, -6.0206f, 0.5f)]
    [InlineData(-6.0206f, -6.0206f, 0.25f)]
    [InlineData(-80f, 0f, 0f)]
    [InlineData(0f, -80f, 0f)]
    public void Group_and_master_volumes_multiply(float groupDb, float masterDb, float gain)
    {
        var mixer = AudioMixer.CreateDefault();
        mixer.ExposeVolume("fx", mixer.FindGroup("SE")!);
        mixer.ExposeVolume("all", mixer.Master);
        Assert.True(mixer.SetFloat("fx", groupDb));
        Assert.True(mixer.SetFloat("all", masterDb));
        var system = new AudioSystem(mixer);
        var source = system.CreateSource(mixer.FindGroup("SE"));
        source.Clip = Constant("c", 0.8f, 1);
        source.Play();
        // Decibels turn into gain as 10^(dB / 20), so -6.0206 is 0.5, and two of them make 0.25.
        // At -80 that formula gives 0.0001, which lies within the tolerance of silence.
        Assert.Equal(0.8f * gain, RenderLeft(system, 100)[50], 1e-4f);
    }

    [Fact]
    public void Unknown_mixer_parameter_is_refused()
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.False(mixer.SetFloat("nothing", -3f));
        Assert.False(mixer.GetFloat("nothing", out _));
    }

    [Fact]
    public void When_voices_run_out_the_lower_priority_number_is_heard()
    {
        var system = new AudioSystem { MaxVoices = 1 };
        var unimportant = system.CreateSource();
        var important = system.CreateSource();
        unimportant.Clip = Constant("a", 0.25f, 1);
        important.Clip = Constant("b", 0.5f, 1);
        unimportant.Priority = 5;
        important.Priority = 3;
        unimportant.Play();
        important.Play();
        // Hearing both would give 0.75; priority 3 beats 5 although it started later.
        Assert.Equal(0.5f, RenderLeft(system, 100)[50], 1e-6f);
        // The silenced voice still moves on, so it stays in step when voices free up.
        Assert.Equal(100, unimportant.TimeSamples);
    }

    [Theory]
    [InlineData(1f, false, 1000, false, 0)]
    [InlineData(2f, false, 499, true, 998)]
    [InlineData(2f, false, 500, false, 0)]
    [InlineData(2f, true, 600, true, 200)]
    [InlineData(0.5f, false, 1000, true, 500)]
    public void Pitch_and_loop_decide_where_playback_is(float pitch, bool loop, int frames, bool playing, int position)
    {
        var system = new AudioSystem();
        var source = system.CreateSource();
        // The clip is 1000 samples long. At pitch 2, 499 frames reach 998 and 500 reach the end,
        // where a stopped source reads 0; looping, 600 frames make 1200, which wraps to 200.
        source.Clip = Constant("c", 0.5f, 1000.0 / Rate);
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        RenderLeft(system, frames);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(position, source.TimeSamples);
    }

    [Fact]
    public void Null_output_keeps_the_clock_on_frame_time()
    {
        var system = new AudioSystem();
        var source = system.CreateSource();
        source.Clip = Constant("c", 0.5f, 0.5);
        source.Play();
        // Each update is worth 800 samples, so 60 make one second, and the half-second clip ends
        // on the way.
        for (var i = 0; i < 60; i++) system.Update(1.0 / 60);
        Assert.Equal(Rate, system.SampleClock);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Paused_source_keeps_its_position_and_resumes_from_it()
    {
        var system = new AudioSystem();
        var source = system.CreateSource();
        source.Clip = Constant("c", 0.5f, 1);
        source.Play();
        system.Advance(1000);
        source.Pause();
        system.Advance(5000);
        Assert.False(source.IsPlaying);
        Assert.Equal(1000, source.TimeSamples);
        source.UnPause();
        system.Advance(1000);
        Assert.Equal(2000, source.TimeSamples);
    }

    [Fact]
    public void Raylib_output_runs_with_or_without_a_device()
    {
        var system = new AudioSystem();
        using var output = new RaylibAudioOutput(system.SampleRate);
        system.Output = output;
        var source = system.CreateSource();
        source.Clip = Constant("c", 0.1f, 0.05);
        source.Play();
        // Five frames of 800 samples give the 4000 expected below, although the clip itself is
        // only 2400 long.
        for (var i = 0; i < 5; i++) system.Update(1.0 / 60);
        // With a device or without, as much is mixed as the frames' time covers: no more, however fast the device takes it.
        Assert.Equal(4000, system.SampleClock);
    }
}
