using Veluna.Platform.Audio;

namespace Veluna.AppCore.Sound.PlayerAndLine;

public interface ISoundLine<TLine>
    where TLine : class
{
    bool IsFadeFinished { get; }

    TLine Initialize(AudioSystem audio, AudioMixerGroup mixerGroup, Func<float> frameTime);

    TLine DoUpdate();

    TLine PlayFade(AudioClip clip, float volumeTo, float fadeTime);

    TLine StopFade(float fadeTime);

    TLine PauseFade(float fadeTime);

    TLine ResumeFade(float fadeTime);

    TLine SetPitch(float pitch);

    TLine SetLoop(bool isLoop);

    TLine OnComplete(Action? callback);
}

/// <summary>Fade state shared by music and effect lines.</summary>
public abstract class SoundLine<TLine> : ISoundLine<TLine>
    where TLine : class
{
    private static readonly Func<float> NoFrameTime = static () => 0f;

    protected float _fadeTimer;
    protected float _endFadeTime;
    protected float _fadeToVolume;

    /// <summary>The target volume saved by a pause; not approximately zero while paused.</summary>
    protected float _pauseVolume;

    protected Action? _onFadeFinished;
    protected Action? _onComplete;
    protected Func<float> _frameTime = NoFrameTime;

    // Made once, so a fade hands over no new delegate and a pending stop can be recognised.
    private readonly Action _stopNow;
    private readonly Action _pauseNow;

    protected SoundLine()
    {
        _stopNow = StopNow;
        _pauseNow = PauseNow;
    }

    protected abstract TLine _lineInstance { get; }

    /// <summary>True while a fade is on its way to a stop.</summary>
    protected bool IsStopping => _onFadeFinished != null && _onFadeFinished == _stopNow;

    public abstract bool IsFadeFinished { get; }

    public bool IsPaused => !Approximately(_pauseVolume, 0f);

    public abstract TLine Initialize(AudioSystem audio, AudioMixerGroup mixerGroup, Func<float> frameTime);

    public abstract TLine DoUpdate();

    public abstract TLine PlayFade(AudioClip clip, float volumeTo, float fadeTime);

    /// <summary>Fades to silence and then stops; a stop cancels a pause.</summary>
    public virtual TLine StopFade(float fadeTime)
    {
        _fadeTimer = 0f;
        CaptureStartVolumes();
        _endFadeTime = fadeTime;
        _fadeToVolume = 0f;
        _pauseVolume = 0f;
        if (IsImmediate(fadeTime))
        {
            _onFadeFinished = null;
            StopNow();
        }
        else
        {
            _onFadeFinished = _stopNow;
        }
        return _lineInstance;
    }

    /// <summary>Fades to silence and then pauses, keeping the target volume for the resume.</summary>
    public virtual TLine PauseFade(float fadeTime)
    {
        // A silent target (a stop on its way, a fade to nothing) cannot be paused: it could never be resumed.
        if (IsPaused || Approximately(_fadeToVolume, 0f)) return _lineInstance;
        _fadeTimer = 0f;
        CaptureStartVolumes();
        _endFadeTime = fadeTime;
        _pauseVolume = _fadeToVolume;
        _fadeToVolume = 0f;
        if (IsImmediate(fadeTime))
        {
            _onFadeFinished = null;
            PauseNow();
        }
        else
        {
            _onFadeFinished = _pauseNow;
        }
        return _lineInstance;
    }

    /// <summary>Unpauses at once and fades back to the volume saved by the pause.</summary>
    public virtual TLine ResumeFade(float fadeTime)
    {
        if (!IsPaused) return _lineInstance;
        _fadeTimer = 0f;
        CaptureStartVolumes();
        _fadeToVolume = _pauseVolume;
        _pauseVolume = 0f;
        _endFadeTime = fadeTime;
        UnPauseNow();
        _onFadeFinished = null;
        return _lineInstance;
    }

    /// <summary>Takes the current volumes of the sources as the start of a new fade.</summary>
    protected abstract void CaptureStartVolumes();

    protected abstract void StopNow();

    protected abstract void PauseNow();

    protected abstract void UnPauseNow();

    public abstract TLine SetPitch(float pitch);

    public abstract TLine SetLoop(bool isLoop);

    public virtual TLine OnComplete(Action? callback)
    {
        _onComplete = callback;
        return _lineInstance;
    }

    /// <summary>Progress of the current fade; a fade of no length (or a negative one) is complete at once.</summary>
    public virtual float GetFadeRate() => _endFadeTime <= 0f || Approximately(_endFadeTime, 0f) ? 1f : _fadeTimer / _endFadeTime;

    protected void FadeUpdate()
    {
        if (IsFadeFinished) return;
        _fadeTimer += _frameTime();
        if (!IsFadeFinished) return;
        var finished = _onFadeFinished;
        _onFadeFinished = null;
        finished?.Invoke();
    }

    protected void SetFadeVolume(AudioSource source, float startVolume, float rate) =>
        source.Volume = startVolume + Math.Clamp(rate, 0f, 1f) * (_fadeToVolume - startVolume);

    /// <summary>Zero and negative fade times act at once: such a fade never reaches a finishing update.</summary>
    protected static bool IsImmediate(float fadeTime) => fadeTime <= 0f || Approximately(fadeTime, 0f);

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
