/*
 * Plays one piece of music on two audio sources and fades their volume. PlayFade starts a single
 * clip on the intro source, PlayFadeWithIntroLoop schedules both sources back to back, and _isLoop
 * tells which source AudioSource returns. The play and fade methods only record the start volumes,
 * target and duration; DoUpdate applies them, so it has to be called regularly or new music stays
 * at volume 0. Initialize must come first, because Intro and Loop throw until the sources exist.
 */
using Veluna.Platform.Audio;

namespace Veluna.AppCore.Sound.PlayerAndLine;

public interface IBGMLine : ISoundLine<IBGMLine>
{
    AudioSource AudioSource { get; }

    IBGMLine PlayFadeWithIntroLoop(AudioClip introClip, AudioClip loopClip, float volumeTo, float fadeTime);

    IBGMLine FadeVolume(float fadeTime, float fadeToVolume);

    IBGMLine SetStartTime(float startTime);
}

/// <summary>A music line: an intro source and a loop source that takes over on the sample where the intro ends.</summary>
public class BGMLine : SoundLine<IBGMLine>, IBGMLine
{
    private AudioSource? _introAudioSource;
    private AudioSource? _loopAudioSource;
    /// <summary>
    /// The clip of the last PlayFade, kept so that SetLoop can move it to the other source.
    /// </summary>
    private AudioClip? _currentClip;
    /// <summary>
    /// Each source has its own start volume, because the two may stand at different levels when a
    /// shared fade begins.
    /// </summary>
    private float _introAudioStartVolume;
    private float _loopAudioStartVolume;
    private bool _isLoop;

    protected override IBGMLine _lineInstance => this;

    /// <summary>
    /// A fade time of 0 counts as finished at once, since 0 &gt;= 0.
    /// </summary>
    public override bool IsFadeFinished => _fadeTimer >= _endFadeTime;

    public virtual AudioSource AudioSource => _isLoop ? Loop : Intro;

    public AudioSource IntroSource => Intro;

    public AudioSource LoopSource => Loop;

    public bool IsLoop => _isLoop;

    private AudioSource Intro => _introAudioSource ?? throw new InvalidOperationException("line not initialised");

    private AudioSource Loop => _loopAudioSource ?? throw new InvalidOperationException("line not initialised");

    public override IBGMLine Initialize(AudioSystem audio, AudioMixerGroup mixerGroup, Func<float> frameTime)
    {
        _frameTime = frameTime;
        // An existing source is kept, so a second Initialize only resets the settings.
        _introAudioSource ??= audio.CreateSource();
        _loopAudioSource ??= audio.CreateSource();
        foreach (var source in (ReadOnlySpan<AudioSource>)[Intro, Loop])
        {
            source.Volume = 0f;
            source.SpatialBlend = 0f;
            source.OutputGroup = mixerGroup;
        }
        Intro.Loop = false;
        Intro.Priority = SoundConstants.Priority.BGM;
        Loop.Priority = SoundConstants.Priority.BGM + 1;
        return this;
    }

    public override IBGMLine DoUpdate()
    {
        // Read once so that both sources stand at the same point of the fade.
        var rate = GetFadeRate();
        SetFadeVolume(Intro, _introAudioStartVolume, rate);
        SetFadeVolume(Loop, _loopAudioStartVolume, rate);
        CheckFinishedCallback();
        FadeUpdate();
        return this;
    }

    private void CheckFinishedCallback()
    {
        // Only the intro source decides completion, so in intro-loop music the intro's end counts,
        // not the loop's. A paused line is not playing either, but _pauseVolume above 0 shows that
        // it has not ended.
        if (_onComplete == null || Intro.IsPlaying || _pauseVolume > 0f) return;
        var complete = _onComplete;
        // Cleared before the call, so the callback runs once and may register a new one that
        // survives.
        _onComplete = null;
        complete();
    }

    /// <summary>
    /// Starts the clip on one source and silences and empties the other. It sets the volume to 0,
    /// so start volumes must be captured before this call if they matter.
    /// </summary>
    private static void SetAudioData(AudioSource from, AudioSource to, AudioClip? clip)
    {
        to.Stop();
        to.Clip = clip;
        to.Volume = 0f;
        to.PlayScheduled(to.System.DspTime);
        from.Stop();
        from.Clip = null;
    }

    protected override void CaptureStartVolumes()
    {
        _introAudioStartVolume = Intro.Volume;
        _loopAudioStartVolume = Loop.Volume;
    }

    public override IBGMLine PlayFade(AudioClip clip, float volumeTo, float fadeTime)
    {
        _currentClip = clip;
        _fadeTimer = 0f;
        _endFadeTime = fadeTime;
        _fadeToVolume = volumeTo;
        // A new play is never paused, whatever the line did before.
        _pauseVolume = 0f;
        // Must precede SetAudioData, which zeroes the volume. A line reused while still fading out
        // at 0.3 thus begins its new fade at 0.3.
        CaptureStartVolumes();
        SetAudioData(Loop, Intro, clip);
        // Callbacks belong to the previous clip and are dropped without firing; register new ones
        // after this call.
        _onFadeFinished = null;
        _onComplete = null;
        return this;
    }

    /// <summary>
    /// Each call restarts the clip on the source for that mode, even if the mode does not change,
    /// so it belongs right after PlayFade and not in the middle of the music.
    /// </summary>
    public override IBGMLine SetLoop(bool isLoop)
    {
        _isLoop = isLoop;
        Loop.Loop = isLoop;
        if (isLoop) SetAudioData(Intro, Loop, _currentClip);
        else SetAudioData(Loop, Intro, _currentClip);
        return this;
    }

    public virtual IBGMLine PlayFadeWithIntroLoop(AudioClip introClip, AudioClip loopClip, float volumeTo, float fadeTime)
    {
        _fadeTimer = 0f;
        // Taken before both volumes are zeroed below.
        CaptureStartVolumes();
        _endFadeTime = fadeTime;
        _fadeToVolume = volumeTo;
        _pauseVolume = 0f;
        _isLoop = true;
        Loop.Loop = true;
        _onFadeFinished = null;
        Intro.Stop();
        Loop.Stop();
        Intro.Clip = introClip;
        Loop.Clip = loopClip;
        Intro.Volume = 0f;
        Loop.Volume = 0f;
        // One clock reading serves both sources, so the gap between their starts is exactly the
        // length of the intro.
        var now = Intro.System.DspTime;
        Intro.PlayScheduled(now);
        // The cast keeps the fraction: 72000 samples at 48000 Hz give 1.5 s, where whole-number
        // division would give 1 and start the loop too early.
        Loop.PlayScheduled(now + introClip.SampleCount / (double)introClip.SampleRate);
        return this;
    }

    /// <summary>A fade of the playing music to another volume; it leaves pausing alone.</summary>
    public virtual IBGMLine FadeVolume(float fadeTime, float fadeToVolume)
    {
        if (IsPaused)
        {
            // Paused music stays paused; the new volume is where a resume goes. A silent one would end the
            // paused state with the sources still paused, and nothing could resume them.
            if (!Approximately(fadeToVolume, 0f)) _pauseVolume = fadeToVolume;
            return this;
        }
        // A line on its way to a stop stays on it.
        if (IsStopping) return this;
        _fadeTimer = 0f;
        // The new fade starts from the volumes reached now, so a change in the middle of a fade
        // does not jump.
        CaptureStartVolumes();
        _endFadeTime = fadeTime;
        _fadeToVolume = fadeToVolume;
        return this;
    }

    public override IBGMLine SetPitch(float pitch)
    {
        Intro.Pitch = pitch;
        Loop.Pitch = pitch;
        return this;
    }

    public virtual IBGMLine SetStartTime(float startTime)
    {
        // Applies to the source chosen by _isLoop. Call it after SetLoop, which moves the clip to
        // the other source and restarts it.
        AudioSource.Time = startTime;
        return this;
    }

    protected override void StopNow()
    {
        Intro.Stop();
        Loop.Stop();
        Intro.Clip = null;
        Loop.Clip = null;
    }

    protected override void PauseNow()
    {
        Intro.Pause();
        Loop.Pause();
    }

    protected override void UnPauseNow()
    {
        Intro.UnPause();
        Loop.UnPause();
    }
}
