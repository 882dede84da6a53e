/*
 * Checks the synthesised sounds as signals: level, length, difference from each other and clean
 * looping. One synthesizer serves all tests, and its own key list feeds the first two, so a newly
 * added sound is covered without a change here.
 */
using Veluna.Platform.Audio;
using Veluna.Platform.Audio.Synthesis;

namespace Veluna.Platform.Tests.Audio;

public class SoundSynthesizerTests
{
    private static readonly SoundSynthesizer Synth = new();

    public static TheoryData<string> Keys => [.. Synth.Keys];

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_sound_decodes_and_is_audible_without_clipping(string key)
    {
        var clip = WavDecoder.Decode(key, Synth.Wav(key));
        Assert.Equal(SoundSynthesizer.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, 0.05, 10);
        var peak = 0f;
        foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs(s));
        Assert.InRange(peak, 0.05f, 0.99f);
    }

    [Fact]
    public void Sounds_differ_from_each_other()
    {
        // A coarse fingerprint: length and zero crossings per second.
        var prints = Synth.Keys.Select(k =>
        {
            var s = Synth.Samples(k);
            var crossings = 0;
            for (var i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
            // Integer division puts the crossing rate into steps of 25 per second; two sounds
            // clash only if length and step both match.
            return (s.Length, Rate: crossings * SoundSynthesizer.SampleRate / s.Length / 25);
        }).ToList();
        Assert.Equal(prints.Count, prints.Distinct().Count());
    }

    [Theory]
    [InlineData("title")]
    [InlineData("cube_candy")]
    public void Loops_join_without_a_jump(string key)
    {
        var s = Synth.Samples(key);
        var typicalStep = 0.0;
        for (var i = 1; i < s.Length; i++) typicalStep = Math.Max(typicalStep, Math.Abs(s[i] - s[i - 1]));
        // A loop jumps from its last sample to its first, and that jump may be no larger than the
        // largest step within the sound.
        Assert.True(Math.Abs(s[0] - s[^1]) <= typicalStep, $"seam {Math.Abs(s[0] - s[^1])} against largest step {typicalStep}");
    }

    [Fact]
    public void The_intro_of_the_cube_music_is_one_bar_of_its_tempo()
    {
        var intro = Synth.Samples("cube_candy_intro").Length;
        var loop = Synth.Samples("cube_candy").Length;
        // The loop is taken as four bars, so the intro is a quarter of it, give or take one sample
        // of rounding.
        Assert.Equal(loop / 4.0, intro, 1.0);
    }

    [Fact]
    public void Unknown_key_is_refused() => Assert.Throws<KeyNotFoundException>(() => Synth.Wav("nothing"));
}
