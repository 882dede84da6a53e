using System.Numerics;

namespace Veluna.Platform.Audio;

public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,

    /// <summary>Inverse distance from the minimum distance, held from the maximum distance on.</summary>
    Logarithmic,
}

/// <summary>One voice of the <see cref="AudioSystem"/>: plays a clip through a mixer group.</summary>
public sealed class AudioSource
{
    private enum State : byte { Stopped, Playing, Paused }

    private const float Sqrt2 = 1.41421356f;

    private AudioClip? _clip;
    private State _state;
    private double _position;
    private long _startSample;
    private long _pausedAtSample;
    private float _gainLeft;
    private float _gainRight;
    private bool _rampFromTarget;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private int _priority = 128;

    internal AudioSource(AudioSystem system, AudioMixerGroup? output)
    {
        System = system;
        OutputGroup = output;
    }

    public AudioSystem System { get; }

    /// <summary>Giving a new clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public AudioMixerGroup? OutputGroup { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed; 1 is the clip's own rate.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 8f);
    }

    public bool Loop { get; set; }

    /// <summary>0 plays flat (2D), 1 applies distance and direction fully (3D).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pans by the direction to the listener; distance attenuation applies either way.</summary>
    public bool Spatialize { get; set; }

    public AudioRolloffMode RolloffMode { get; set; }

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>0 is the most important; when voices run out the highest numbers fall silent first.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    public Vector3 Position { get; set; }

    /// <summary>True from the play request (also while waiting for a scheduled start) until stopped or paused.</summary>
    public bool IsPlaying => _state == State.Playing;

    public bool IsPaused => _state == State.Paused;

    /// <summary>The audio-clock sample at which the current play begins (or began).</summary>
    public long ScheduledStartSample => _startSample;

    /// <summary>Playback position in seconds of the clip.</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(_position / _clip.SampleRate);
        set
        {
            if (_clip == null || float.IsNaN(value)) return;
            SetPosition(value * (double)_clip.SampleRate);
        }
    }

    /// <summary>Playback position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set
        {
            if (_clip != null) SetPosition(value);
        }
    }

    public void Play() => PlayScheduled(System.DspTime);

    /// <summary>Starts the clip from its beginning when the audio clock reaches the given time in seconds.</summary>
    public void PlayScheduled(double dspTime)
    {
        if (_clip == null) return;
        _state = State.Playing;
        _position = 0;
        _startSample = double.IsFinite(dspTime) ? (long)Math.Round(dspTime * System.SampleRate) : System.SampleClock;
        _rampFromTarget = true;
    }

    public void Stop()
    {
        _state = State.Stopped;
        _position = 0;
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        _pausedAtSample = System.SampleClock;
    }

    /// <summary>Resumes a paused source; a start that was still pending is delayed by the time spent paused.</summary>
    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = State.Playing;
        if (_startSample > _pausedAtSample) _startSample += System.SampleClock - _pausedAtSample;
    }

    private void SetPosition(double frames)
    {
        var length = _clip!.SampleCount;
        _position = length == 0 ? 0 : Math.Clamp(frames, 0, length - 1);
    }

    internal bool IsSounding(long blockStart, int frames) =>
        _state == State.Playing && _clip != null && _startSample < blockStart + frames;

    internal void ComputeGains(Vector3 listener, Vector3 listenerRight, out float left, out float right)
    {
        var gain = _volume * (OutputGroup?.EffectiveGain ?? System.Mixer.Master.EffectiveGain);
        var pan = 0f;
        if (_spatialBlend > 0f)
        {
            var offset = Position - listener;
            var distance = offset.Length();
            var attenuation = Attenuation(distance);
            gain *= 1f - _spatialBlend + _spatialBlend * attenuation;
            if (Spatialize && distance > 1e-4f)
                pan = Math.Clamp(Vector3.Dot(offset / distance, listenerRight), -1f, 1f) * _spatialBlend;
        }
        // Constant-power pan, scaled so that the centre keeps unit gain on both sides.
        var angle = (pan + 1f) * MathF.PI / 4f;
        left = gain * MathF.Cos(angle) * Sqrt2;
        right = gain * MathF.Sin(angle) * Sqrt2;
    }

    internal float Attenuation(float distance)
    {
        var min = _minDistance;
        var max = Math.Max(_maxDistance, min);
        if (distance <= min) return 1f;
        switch (RolloffMode)
        {
            case AudioRolloffMode.Linear:
                return max <= min || distance >= max ? 0f : 1f - (distance - min) / (max - min);
            default:
                if (min <= 0f) return 0f;
                return min / Math.Min(distance, max);
        }
    }

    /// <summary>Moves the source through one block; mixes into dest unless it is empty.</summary>
    internal void Render(Span<float> dest, long blockStart, int frames, float targetLeft, float targetRight)
    {
        var clip = _clip!;
        var offset = _startSample > blockStart ? (int)(_startSample - blockStart) : 0;
        var count = frames - offset;
        var length = clip.SampleCount;
        if (length == 0)
        {
            if (!Loop) Stop();
            return;
        }
        var step = _pitch * (double)clip.SampleRate / System.SampleRate;
        if (_rampFromTarget)
        {
            _gainLeft = targetLeft;
            _gainRight = targetRight;
            _rampFromTarget = false;
        }

        if (dest.IsEmpty)
        {
            _gainLeft = targetLeft;
            _gainRight = targetRight;
            Skip(count * step, length);
            return;
        }

        var data = clip.Data;
        var channels = clip.Channels;
        var gl = _gainLeft;
        var gr = _gainRight;
        var dl = (targetLeft - gl) / count;
        var dr = (targetRight - gr) / count;
        var position = _position;
        var loop = Loop;
        var ended = false;
        var o = offset * 2;
        for (var i = 0; i < count; i++, o += 2)
        {
            var i0 = (int)position;
            var frac = (float)(position - i0);
            var i1 = i0 + 1;
            if (i1 >= length) i1 = loop ? 0 : i0;
            var a = i0 * channels;
            var b = i1 * channels;
            var l0 = data[a];
            var l1 = data[b];
            float r0, r1;
            if (channels > 1)
            {
                r0 = data[a + 1];
                r1 = data[b + 1];
            }
            else
            {
                r0 = l0;
                r1 = l1;
            }
            gl += dl;
            gr += dr;
            dest[o] += (l0 + (l1 - l0) * frac) * gl;
            dest[o + 1] += (r0 + (r1 - r0) * frac) * gr;
            position += step;
            if (position >= length)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }
                position %= length;
            }
        }
        _gainLeft = targetLeft;
        _gainRight = targetRight;
        if (ended) Stop();
        else _position = position;
    }

    private void Skip(double advance, int length)
    {
        var position = _position + advance;
        if (position < length)
        {
            _position = position;
            return;
        }
        if (Loop) _position = position % length;
        else Stop();
    }
}
