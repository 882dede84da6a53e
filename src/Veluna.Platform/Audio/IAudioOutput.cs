namespace Veluna.Platform.Audio;

/// <summary>Where the mixed stream goes; pulls frames from the <see cref="AudioSystem"/> once per frame.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when the sound reaches a device.</summary>
    bool IsDeviceReady { get; }

    void Update(AudioSystem system, double unscaledDeltaSeconds);
}

/// <summary>No device: the clock follows the frame time and the sources advance silently.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private double _pendingFrames;

    public bool IsDeviceReady => false;

    public void Update(AudioSystem system, double unscaledDeltaSeconds)
    {
        if (!(unscaledDeltaSeconds > 0)) return;
        _pendingFrames += unscaledDeltaSeconds * system.SampleRate;
        // A hair of tolerance so that 1/60 s steps do not lose a frame to rounding.
        var frames = (int)Math.Min(Math.Floor(_pendingFrames + 1e-6), int.MaxValue);
        _pendingFrames = Math.Max(0, _pendingFrames - frames);
        system.Advance(frames);
    }

    public void Dispose()
    {
    }
}
