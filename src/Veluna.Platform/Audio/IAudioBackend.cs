namespace Veluna.Platform.Audio;

/// <summary>The engine's sound: the software mixer with its sources, clip making and per-frame output.</summary>
public interface IAudioBackend
{
    /// <summary>True when the sound reaches a device; without one everything still runs, silently.</summary>
    bool IsAvailable { get; }

    AudioSystem System { get; }

    /// <summary>Loads a WAV file; null when it cannot be read.</summary>
    AudioClip? LoadClip(string path);

    /// <summary>Makes a clip from interleaved samples in [-1, 1].</summary>
    AudioClip CreateClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate);

    /// <summary>Called once per frame by the host with the unscaled frame time.</summary>
    void Update(double deltaSeconds);
}

/// <summary>Audio without a device: the clock and the sources move with the host's virtual time.</summary>
public sealed class HeadlessAudio : AudioSystem
{
    public HeadlessAudio(AudioMixer? mixer = null, int sampleRate = DefaultSampleRate)
        : base(mixer, sampleRate, new NullAudioOutput())
    {
    }
}

/// <summary>Audio through the default device by Raylib; falls back to the null output when there is none.</summary>
public sealed class DesktopAudio : AudioSystem
{
    public DesktopAudio(AudioMixer? mixer = null, int sampleRate = DefaultSampleRate)
        : base(mixer, sampleRate, new RaylibAudioOutput(sampleRate))
    {
    }
}
