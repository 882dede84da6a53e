/*
 * Plays clips through Raylib, keeping one loaded sound per clip and one alias per voice. An alias
 * shares the clip's sample data but has its own volume, pitch and pan, so a clip can sound several
 * times at once. Aliases must therefore be unloaded before the sound they borrow from, an order
 * that ReleaseClip and CloseAll both keep. Update has to run regularly, since it restarts loops
 * and frees the aliases of voices that ran out.
 */
using Raylib_cs;

namespace Veluna.Platform.Audio;

/// <summary>Audio through Raylib's device: each voice is an alias of its clip's sound.</summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>
    /// Keyed by clip id; an entry owns its sound until ReleaseClip or CloseAll unloads it.
    /// </summary>
    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextClip = 1;
    private int _nextVoice = 1;

    internal RaylibAudio(bool available) => IsAvailable = available;

    public bool IsAvailable { get; }

    public AudioClip? LoadClip(string path)
    {
        if (!IsAvailable || !File.Exists(path)) return null;
        var wave = Raylib.LoadWave(path);
        // Raylib names the per-channel frame count SampleCount.
        if (wave.SampleCount == 0) return null;
        // The sound gets its own copy of the samples, so the wave is unloaded whether or not
        // loading succeeds.
        try
        {
            var sound = Raylib.LoadSoundFromWave(wave);
            var clip = new AudioClip(_nextClip++, Path.GetFileNameWithoutExtension(path), (int)wave.SampleCount, (int)wave.Channels, (int)wave.SampleRate);
            _clips[clip.Id] = sound;
            return clip;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public AudioClip CreateClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        var clip = new AudioClip(_nextClip++, name, samples.Length / channels, channels, sampleRate);
        // Without a device the caller still gets a usable description of the clip, but no sound is
        // stored, so Play returns the invalid handle for it.
        if (!IsAvailable) return clip;
        fixed (float* p = samples)
        {
            // The span is pinned only for this block, which is enough because Raylib copies the
            // samples while loading. A sample size of 32 bits makes it read them as floats.
            var wave = new Wave { SampleCount = (uint)clip.SampleCount, SampleRate = (uint)sampleRate, SampleSize = 32, Channels = (uint)channels, Data = p };
            _clips[clip.Id] = Raylib.LoadSoundFromWave(wave);
        }
        return clip;
    }

    public void ReleaseClip(AudioClip clip)
    {
        if (clip.IsReleased) return;
        clip.IsReleased = true;
        // Voices go first: their aliases point into the sample data that unloading the sound
        // frees.
        foreach (var (id, v) in _voices.ToArray())
            if (v.Clip == clip) StopVoice(id, v);
        if (_clips.Remove(clip.Id, out var sound)) Raylib.UnloadSound(sound);
    }

    public AudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, float pan = 0f, bool loop = false)
    {
        if (!IsAvailable || clip.IsReleased || !_clips.TryGetValue(clip.Id, out var sound)) return default;
        var alias = Raylib.LoadSoundAlias(sound);
        // Pitch is remembered because Update needs it to estimate the position; volume and pan are
        // only passed on to the alias.
        var v = new Voice { Clip = clip, Sound = alias, Loop = loop, Pitch = pitch };
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.SetSoundPan(alias, ToRaylibPan(pan));
        Raylib.PlaySound(alias);
        var id = _nextVoice++;
        _voices[id] = v;
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) StopVoice(voice.Id, v);
    }

    public void Pause(AudioVoice voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || v.Paused) return;
        v.Paused = true;
        Raylib.PauseSound(v.Sound);
    }

    public void Resume(AudioVoice voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || !v.Paused) return;
        v.Paused = false;
        Raylib.ResumeSound(v.Sound);
    }

    /// <summary>
    /// Answers from the voice table, not the device, so a sound that has run out still counts as
    /// playing until the next Update, and a loop does so between its repeats.
    /// </summary>
    public bool IsPlaying(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var v) && !v.Paused;

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        v.Pitch = pitch;
        Raylib.SetSoundPitch(v.Sound, pitch);
    }

    public void SetPan(AudioVoice voice, float pan)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) Raylib.SetSoundPan(v.Sound, ToRaylibPan(pan));
    }

    public float GetPosition(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var v) ? (float)v.Position : 0f;

    public void Update(double deltaSeconds)
    {
        if (_voices.Count == 0) return;
        foreach (var (id, v) in _voices.ToArray())
        {
            // Raylib reports a paused sound as not playing, so without this test a paused voice
            // would be restarted or freed below.
            if (v.Paused) continue;
            // An estimate from frame time, not read from the device: a 0.02 s step at pitch 1.5
            // adds 0.03 s.
            v.Position += deltaSeconds * v.Pitch;
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop)
            {
                // The restart comes at the first update after the sound ended, so counting begins
                // again at zero with no overshoot carried over.
                v.Position = 0;
                Raylib.PlaySound(v.Sound);
            }
            else
            {
                StopVoice(id, v);
            }
        }
    }

    private void StopVoice(int id, Voice v)
    {
        // Shared exit for voices that are stopped, finished or released. Unloading the alias
        // leaves the clip's samples loaded for other voices.
        _voices.Remove(id);
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
    private static float ToRaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Sound;
        public bool Loop, Paused;
        public float Pitch = 1f;
        public double Position;
    }

    internal void CloseAll()
    {
        foreach (var (id, v) in _voices.ToArray()) StopVoice(id, v);
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        // With the table empty, a later ReleaseClip finds no sound to unload a second time, and
        // Play returns the invalid handle.
        _clips.Clear();
    }
}
