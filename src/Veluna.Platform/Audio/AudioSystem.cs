using System.Numerics;

namespace Veluna.Platform.Audio;

/// <summary>
/// The software mixer: every source is mixed here into one stereo stream, and the audio clock counts
/// the frames mixed so far, so scheduled starts land on an exact sample.
/// </summary>
public class AudioSystem : IAudioBackend, IDisposable
{
    public const int Channels = 2;
    public const int DefaultSampleRate = 48000;

    private readonly List<AudioSource> _sources = [];
    private AudioSource[] _voices = [];
    private int[] _voiceOrder = [];
    private IAudioOutput _output;
    private long _sampleClock;

    public AudioSystem(AudioMixer? mixer = null, int sampleRate = DefaultSampleRate, IAudioOutput? output = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        Mixer = mixer ?? AudioMixer.CreateDefault();
        SampleRate = sampleRate;
        _output = output ?? new NullAudioOutput();
    }

    public AudioMixer Mixer { get; }

    public int SampleRate { get; }

    /// <summary>Frames mixed since the system was created.</summary>
    public long SampleClock => _sampleClock;

    /// <summary>The audio clock in seconds.</summary>
    public double DspTime => (double)_sampleClock / SampleRate;

    /// <summary>How many sources sound at once; past that the least important ones run on silently.</summary>
    public int MaxVoices { get; set; } = 64;

    public Vector3 ListenerPosition { get; set; }

    /// <summary>The listener's right-hand direction, used for panning.</summary>
    public Vector3 ListenerRight { get; set; } = Vector3.UnitX;

    public IReadOnlyList<AudioSource> Sources => _sources;

    public bool IsAvailable => _output.IsDeviceReady;

    AudioSystem IAudioBackend.System => this;

    public AudioClip? LoadClip(string path)
    {
        try
        {
            return WavDecoder.TryDecode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), out var clip, out _) ? clip : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    public AudioClip CreateClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate) =>
        new(name, sampleRate, channels, samples.ToArray());

    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _output)) return;
            _output.Dispose();
            _output = value;
        }
    }

    public AudioSource CreateSource(AudioMixerGroup? output = null)
    {
        var source = new AudioSource(this, output);
        _sources.Add(source);
        if (_voices.Length < _sources.Count)
        {
            Array.Resize(ref _voices, Math.Max(8, _sources.Count * 2));
            Array.Resize(ref _voiceOrder, _voices.Length);
        }
        return source;
    }

    public void DestroySource(AudioSource source)
    {
        source.Stop();
        _sources.Remove(source);
    }

    /// <summary>Called once per frame by the host with the real (unscaled) frame time; the output pulls what it needs.</summary>
    public void Update(double unscaledDeltaSeconds) => _output.Update(this, unscaledDeltaSeconds);

    /// <summary>Mixes the next frames into an interleaved stereo buffer and advances the clock.</summary>
    public void Render(Span<float> interleaved)
    {
        if (interleaved.Length % Channels != 0)
            throw new ArgumentException("buffer length must be a whole number of stereo frames", nameof(interleaved));
        interleaved.Clear();
        Mix(interleaved, interleaved.Length / Channels);
        for (var i = 0; i < interleaved.Length; i++)
            interleaved[i] = Math.Clamp(interleaved[i], -1f, 1f);
    }

    /// <summary>Advances the clock and every source by the given frames without producing sound.</summary>
    public void Advance(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Mix(Span<float>.Empty, frames);
    }

    private void Mix(Span<float> dest, int frames)
    {
        if (frames == 0) return;
        var start = _sampleClock;
        var count = 0;
        foreach (var source in _sources)
            if (source.IsSounding(start, frames))
                _voices[count++] = source;

        var audible = Math.Min(count, Math.Max(0, MaxVoices));
        if (audible < count) SortByPriority(count);
        else
            for (var i = 0; i < count; i++) _voiceOrder[i] = i;

        for (var k = 0; k < count; k++)
        {
            var source = _voices[_voiceOrder[k]];
            if (k < audible && !dest.IsEmpty)
            {
                source.ComputeGains(ListenerPosition, ListenerRight, out var left, out var right);
                source.Render(dest, start, frames, left, right);
            }
            else
            {
                source.Render(Span<float>.Empty, start, frames, 0f, 0f);
            }
        }
        Array.Clear(_voices, 0, count);
        _sampleClock += frames;
    }

    // Insertion sort on a preallocated index array: stable, so equal priorities keep creation order.
    private void SortByPriority(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var j = i;
            var priority = _voices[i].Priority;
            while (j > 0 && _voices[_voiceOrder[j - 1]].Priority > priority)
            {
                _voiceOrder[j] = _voiceOrder[j - 1];
                j--;
            }
            _voiceOrder[j] = i;
        }
    }

    public void Dispose() => _output.Dispose();
}
