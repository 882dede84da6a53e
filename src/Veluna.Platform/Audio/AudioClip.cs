/*
 * Holds decoded sound as one fixed-rate block of interleaved floats. The constructor checks the
 * layout once, so AudioSource.Render can index Data by frame and channel without testing it again.
 * Frame count and length in seconds are worked out from the array on demand.
 */
namespace Veluna.Platform.Audio;

/// <summary>Decoded sound: interleaved float samples in [-1, 1] at a fixed rate.</summary>
public sealed class AudioClip
{
    internal readonly float[] Data;

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, WavDecoder.MaxChannels);
        // Guarantees whole frames: 8 samples in 2 channels make 4 frames, while 7 are rejected.
        if (samples.Length % channels != 0)
            throw new ArgumentException("sample count is not a multiple of the channel count", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        // The array is kept, not copied, so later writes by the caller change the clip;
        // AudioSystem.CreateClip passes in a fresh copy.
        Data = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Frames per channel.</summary>
    public int SampleCount => Data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)SampleCount / SampleRate;

    public ReadOnlySpan<float> Samples => Data;

    public override string ToString() => $"{Name} ({SampleCount} samples, {SampleRate} Hz, {Channels} ch)";
}
