/*
 * Defines a voice-based contract for sound, the clip and handle types it passes around, and an
 * implementation that needs no device. In HeadlessAudio, Play stores a Voice under a fresh id and
 * returns that id as the handle; later calls look it up, so a handle whose voice has ended is
 * simply ignored. Time moves only in Update, which advances the unpaused voices and then wraps or
 * removes those that reached the end of their clip.
 */
namespace Veluna.Platform.Audio;

/// <summary>Sound output: clips loaded or made from samples, played on voices.</summary>
public interface IAudioBackend
{
    /// <summary>False when no audio device could be opened; calls then do nothing.</summary>
    bool IsAvailable { get; }

    /// <summary>Loads a WAV or OGG file; null when it cannot be read.</summary>
    AudioClip? LoadClip(string path);

    /// <summary>Makes a clip from interleaved samples in [-1, 1].</summary>
    AudioClip CreateClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate);

    void ReleaseClip(AudioClip clip);

    /// <summary>Starts a voice. Pan is -1 (left) to 1 (right).</summary>
    AudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, float pan = 0f, bool loop = false);

    void Stop(AudioVoice voice);

    void Pause(AudioVoice voice);

    void Resume(AudioVoice voice);

    bool IsPlaying(AudioVoice voice);

    void SetVolume(AudioVoice voice, float volume);

    void SetPitch(AudioVoice voice, float pitch);

    void SetPan(AudioVoice voice, float pan);

    /// <summary>Seconds played of the voice's clip.</summary>
    float GetPosition(AudioVoice voice);

    /// <summary>Called once per frame by the host: ends finished voices, restarts loops.</summary>
    void Update(double deltaSeconds);
}

public sealed class AudioClip
{
    public AudioClip(int id, string name, int sampleCount, int channels, int sampleRate)
    {
        Id = id;
        Name = name;
        SampleCount = sampleCount;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>Sample frames per channel.</summary>
    public int SampleCount { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>
    /// A rate of zero or less gives length 0 instead of a division by zero; HeadlessAudio.Update
    /// takes that as nothing to loop.
    /// </summary>
    public float Length => SampleRate > 0 ? (float)SampleCount / SampleRate : 0f;

    public bool IsReleased { get; internal set; }
}

public readonly record struct AudioVoice(int Id)
{
    /// <summary>
    /// Backends number voices from 1, so the default handle that a refused Play returns has id 0
    /// and is invalid. True does not mean the voice still exists; ask IsPlaying for that.
    /// </summary>
    public bool IsValid => Id > 0;
}

/// <summary>Audio without a device: voices play in virtual time advanced by <see cref="Update"/>.</summary>
public sealed class HeadlessAudio : IAudioBackend
{
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextClip = 1;
    private int _nextVoice = 1;

    public bool IsAvailable => true;

    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var v in _voices.Values)
                if (!v.Paused) n++;
            return n;
        }
    }

    /// <summary>
    /// Gains an entry for each Play that is not refused. The volume is the one given at the start,
    /// so a later SetVolume does not show here.
    /// </summary>
    public List<(string Clip, float Volume)> Played { get; } = new();

    /// <summary>
    /// Only the file's existence is checked, not its content: any file becomes a mono clip of 44100
    /// frames at 44100 Hz, which is exactly one second.
    /// </summary>
    public AudioClip? LoadClip(string path) => File.Exists(path) ? new AudioClip(_nextClip++, Path.GetFileNameWithoutExtension(path), 44100, 1, 44100) : null;

    public AudioClip CreateClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        // Integer division drops an incomplete last frame: 7 samples in 2 channels count as 3
        // frames. The samples themselves are not kept, as only the length matters here.
        return new AudioClip(_nextClip++, name, samples.Length / channels, channels, sampleRate);
    }

    public void ReleaseClip(AudioClip clip)
    {
        clip.IsReleased = true;
        // Works on a snapshot because voices are removed inside the loop.
        foreach (var (id, v) in _voices.ToArray())
            if (v.Clip == clip) _voices.Remove(id);
    }

    public AudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, float pan = 0f, bool loop = false)
    {
        if (clip.IsReleased) return default;
        var id = _nextVoice++;
        _voices[id] = new Voice { Clip = clip, Volume = volume, Pitch = pitch, Pan = pan, Loop = loop };
        Played.Add((clip.Name, volume));
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice) => _voices.Remove(voice.Id);

    public void Pause(AudioVoice voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) v.Paused = true;
    }

    public void Resume(AudioVoice voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) v.Paused = false;
    }

    public bool IsPlaying(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var v) && !v.Paused;

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) v.Volume = volume;
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) v.Pitch = pitch;
    }

    public void SetPan(AudioVoice voice, float pan)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) v.Pan = pan;
    }

    public float GetPosition(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var v) ? (float)v.Position : 0f;

    public float GetVolume(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var v) ? v.Volume : 0f;

    public void Update(double deltaSeconds)
    {
        foreach (var (id, v) in _voices.ToArray())
        {
            if (v.Paused) continue;
            // Pitch scales time: a one-second clip at 0.9 s with pitch 2 and a 0.1 s step reaches
            // about 1.1 s, so a looping voice continues at about 0.1 s and any other is removed.
            v.Position += deltaSeconds * v.Pitch;
            var length = v.Clip.Length;
            if (v.Position < length) continue;
            // The remainder keeps the overshoot, so loops do not drift. Length 0 is excluded
            // because the remainder would be NaN, and the voice would then never compare as
            // finished or playing correctly.
            if (v.Loop && length > 0) v.Position %= length;
            else _voices.Remove(id);
        }
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public float Volume, Pitch, Pan;
        public bool Loop, Paused;
        public double Position;
    }
}
