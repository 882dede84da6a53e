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

    protected abstract TLine _lineInstance { get; }

    public abstract bool IsFadeFinished { get; }

    public bool IsPaused => !Approximately(_pauseVolume, 0f);

    public abstract TLine Initialize(AudioSystem audio, AudioMixerGroup mixerGroup, Func<float> frameTime);

    public abstract TLine DoUpdate();

    public abstract TLine PlayFade(AudioClip clip, float volumeTo, float fadeTime);

    public abstract TLine StopFade(float fadeTime);

    public abstract TLine PauseFade(float fadeTime);

    public abstract TLine ResumeFade(float fadeTime);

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
