using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veluna.Platform.Audio;

/// <summary>
/// Feeds the mixed stream to the sound device. The main thread mixes as much as the frame's time covers into a ring
/// of a few buffers; the device thread takes what it asks for from the ring when it asks. A device that takes
/// frames faster than they play (a null sink without a clock of its own) is held to real time: its thread sleeps
/// until the frames it asks for are due, instead of spinning. Without a device it behaves as the null output, so
/// the clock keeps running.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int DefaultBufferFrames = 2048;

    // The device thread's callback carries no context of its own, and there is one device a process: the output
    // whose stream plays is the one it reads.
    private static RaylibAudioOutput? _playing;

    private readonly NullAudioOutput _fallback = new();
    private readonly float[] _buffer;
    private readonly float[] _ring;
    private readonly int _ringFrames;
    private readonly int _bufferFrames;
    private readonly bool _ownsDevice;
    private AudioStream _stream;
    private bool _streamOpen;
    private double _pendingFrames;

    // Frames written by the main thread and read by the device thread, ever; each side writes only its own.
    private long _written;
    private long _read;

    // The device thread's own: frames handed to the device and when it first asked.
    private long _delivered;
    private long _firstRequest;

    /// <summary>Opens the default device (when the host has not) and a stream at the system's rate.</summary>
    public RaylibAudioOutput(int sampleRate, int bufferFrames = DefaultBufferFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferFrames, 64);
        _bufferFrames = bufferFrames;
        _buffer = new float[bufferFrames * AudioSystem.Channels];
        _ringFrames = bufferFrames * 4;
        _ring = new float[_ringFrames * AudioSystem.Channels];
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            _ownsDevice = true;
        }
        if (!Raylib.IsAudioDeviceReady()) return;
        Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, AudioSystem.Channels);
        if (!Raylib.IsAudioStreamValid(_stream)) return;
        SampleRate = sampleRate;
        Volatile.Write(ref _playing, this);
        Raylib.SetAudioStreamCallback(_stream, &Feed);
        Raylib.PlayAudioStream(_stream);
        _streamOpen = true;
    }

    public int SampleRate { get; }

    public bool IsDeviceReady => _streamOpen;

    /// <summary>Frames mixed and not yet taken by the device.</summary>
    internal int QueuedFrames => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    public void Update(AudioSystem system, double unscaledDeltaSeconds)
    {
        if (!_streamOpen || system.SampleRate != SampleRate)
        {
            _fallback.Update(system, unscaledDeltaSeconds);
            return;
        }
        if (!(unscaledDeltaSeconds > 0)) return;
        _pendingFrames += unscaledDeltaSeconds * SampleRate;
        // A hair of tolerance so that 1/60 s steps do not lose a frame to rounding.
        var frames = (int)Math.Min(Math.Floor(_pendingFrames + 1e-6), int.MaxValue);
        _pendingFrames = Math.Max(0, _pendingFrames - frames);
        while (frames > 0)
        {
            var free = _ringFrames - QueuedFrames;
            if (free <= 0)
            {
                // The device is behind: the sources move on without being heard, as the frame's time says.
                system.Advance(frames);
                return;
            }
            var n = Math.Min(frames, Math.Min(free, _bufferFrames));
            var mixed = _buffer.AsSpan(0, n * AudioSystem.Channels);
            system.Render(mixed);
            var at = (int)(_written % _ringFrames);
            var first = Math.Min(n, _ringFrames - at);
            mixed[..(first * AudioSystem.Channels)].CopyTo(_ring.AsSpan(at * AudioSystem.Channels));
            mixed[(first * AudioSystem.Channels)..].CopyTo(_ring);
            Volatile.Write(ref _written, _written + n);
            frames -= n;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed(void* data, uint frames)
    {
        var output = Volatile.Read(ref _playing);
        var target = new Span<float>(data, (int)frames * AudioSystem.Channels);
        if (output is null) target.Clear();
        else output.Take(target, (int)frames);
    }

    /// <summary>On the device thread: what the ring holds, silence for the rest, then a sleep if the device runs ahead of time.</summary>
    private void Take(Span<float> target, int frames)
    {
        var read = _read;
        var available = (int)Math.Min(frames, Volatile.Read(ref _written) - read);
        var at = (int)(read % _ringFrames);
        var first = Math.Min(available, _ringFrames - at);
        _ring.AsSpan(at * AudioSystem.Channels, first * AudioSystem.Channels).CopyTo(target);
        _ring.AsSpan(0, (available - first) * AudioSystem.Channels).CopyTo(target[(first * AudioSystem.Channels)..]);
        target[(available * AudioSystem.Channels)..].Clear();
        Volatile.Write(ref _read, read + available);

        if (_firstRequest == 0) _firstRequest = Stopwatch.GetTimestamp();
        _delivered += frames;
        // A real device asks at the pace it plays, a buffer ahead at most; a null sink asks at once.
        var due = Stopwatch.GetElapsedTime(_firstRequest).TotalSeconds * SampleRate + _bufferFrames;
        var ahead = _delivered - due;
        if (ahead > 0 && SampleRate > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead / SampleRate, 0.25)));
    }

    public void Dispose()
    {
        if (_streamOpen)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        Interlocked.CompareExchange(ref _playing, null, this);
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
