using Raylib_cs;

namespace Veluna.Platform.Audio;

/// <summary>
/// Feeds the mixed stream into one Raylib audio stream from the main thread. Without a device it
/// behaves as the null output, so the clock keeps running.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int DefaultBufferFrames = 2048;

    private readonly NullAudioOutput _fallback = new();
    private readonly float[] _buffer;
    private readonly int _bufferFrames;
    private readonly bool _ownsDevice;
    private AudioStream _stream;
    private bool _streamOpen;

    /// <summary>Opens the default device (when the host has not) and a stream at the system's rate.</summary>
    public RaylibAudioOutput(int sampleRate, int bufferFrames = DefaultBufferFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferFrames, 64);
        _bufferFrames = bufferFrames;
        _buffer = new float[bufferFrames * AudioSystem.Channels];
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            _ownsDevice = true;
        }
        if (!Raylib.IsAudioDeviceReady()) return;
        Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, AudioSystem.Channels);
        if (!Raylib.IsAudioStreamValid(_stream)) return;
        Raylib.PlayAudioStream(_stream);
        _streamOpen = true;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    public bool IsDeviceReady => _streamOpen;

    public void Update(AudioSystem system, double unscaledDeltaSeconds)
    {
        if (!_streamOpen || system.SampleRate != SampleRate)
        {
            _fallback.Update(system, unscaledDeltaSeconds);
            return;
        }
        // The stream has two buffers; refill whichever the device has finished with.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            system.Render(_buffer);
            fixed (float* data = _buffer)
                Raylib.UpdateAudioStream(_stream, data, _bufferFrames);
        }
    }

    public void Dispose()
    {
        if (_streamOpen)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
