/*
 * Plays one sound effect on one audio source, with a fade, an optional speaker to follow and an
 * optional link object. Initialize creates the source and must come first; PlayFade then starts a
 * clip at volume 0, and the setters adjust the source and return the line for chaining. DoUpdate
 * applies the fade and copies the speaker's position, but does not fire the completion callback.
 * That happens when IsUsing is read on a line that is neither playing nor paused, so SEPlayer uses
 * IsActive where it only wants to look.
 */
using System.Numerics;
using Veluna.Platform.Audio;
using Veluna.Platform.Core;

namespace Veluna.AppCore.Sound.PlayerAndLine;

public interface ISELine : ISoundLine<ISELine>
{
    bool IsUsing { get; }

    bool IsSameSound(AudioClip seClip);

    bool IsSameSound(AudioClip seClip, Transform? speaker);

    ISELine SetPosition(Vector3 position);

    ISELine SetSpatialBlend(float spatialBlend);

    ISELine SetSpeaker(Transform? speaker);

    ISELine SetLink(object? link);

    ISELine SetPriority(int priority);

    ISELine SetMinDistance(float min);

    ISELine SetMaxDistance(float max);

    ISELine SetRollOffMode(AudioRolloffMode mode);

    ISELine ClearClip();
}

/// <summary>An effect line: one source, optionally following a speaker.</summary>
public class SELine : SoundLine<ISELine>, ISELine
{
    private AudioSource? _audioSource;
    /// <summary>
    /// The volume a fade starts from; DoUpdate works from this and not from the source's current
    /// volume.
    /// </summary>
    private float _startVolume;
    private Transform? _targetSpeaker;
    /// <summary>
    /// Only stored and handed back through Link; nothing in the line acts on it.
    /// </summary>
    private object? _link;

    protected override ISELine _lineInstance => this;

    public override bool IsFadeFinished => _fadeTimer >= _endFadeTime;

    public AudioSource Source => _audioSource ?? throw new InvalidOperationException("line not initialised");

    public Transform? Speaker => _targetSpeaker;

    public object? Link => _link;

    /// <summary>Playing or paused. When neither, a pending completion callback fires once here.</summary>
    public virtual bool IsUsing
    {
        get
        {
            // A paused effect is still in use although its source is silent, so it must neither
            // complete nor count as finished.
            if (IsActive) return true;
            var complete = _onComplete;
            // Cleared before the call, so repeated reads fire it once and a callback registered
            // from inside it is kept.
            _onComplete = null;
            complete?.Invoke();
            return false;
        }
    }

    /// <summary>Playing or paused, like <see cref="IsUsing"/> but without firing the completion callback.</summary>
    internal bool IsActive => Source.IsPlaying || _pauseVolume > 0f;

    public override ISELine Initialize(AudioSystem audio, AudioMixerGroup mixerGroup, Func<float> frameTime)
    {
        _frameTime = frameTime;
        // The source is kept on a repeated call; only its settings are reset.
        _audioSource ??= audio.CreateSource();
        Source.Volume = 0f;
        Source.SpatialBlend = 1f;
        Source.RolloffMode = AudioRolloffMode.Linear;
        Source.MaxDistance = 100f;
        Source.OutputGroup = mixerGroup;
        Source.Spatialize = true;
        return this;
    }

    public override ISELine DoUpdate()
    {
        SetFadeVolume(Source, _startVolume, GetFadeRate());
        FadeUpdate();
        FollowUpdate();
        return this;
    }

    private void FollowUpdate()
    {
        if (_targetSpeaker == null) return;
        // When the speaker is destroyed the reference is dropped, and the effect plays on at the
        // last position copied.
        if (EngineObject.IsAlive(_targetSpeaker)) Source.Position = _targetSpeaker.Position;
        else _targetSpeaker = null;
    }

    public override ISELine PlayFade(AudioClip seClip, float volumeTo, float fadeTime)
    {
        _fadeTimer = 0f;
        _endFadeTime = fadeTime;
        _fadeToVolume = volumeTo;
        // Starts from 0 and not from the current volume as BGMLine does, because any level left on
        // the source belongs to another effect.
        _startVolume = 0f;
        // The line may have been taken from a paused effect.
        _pauseVolume = 0f;
        Source.Clip = seClip;
        Source.Volume = 0f;
        Source.PlayScheduled(Source.System.DspTime);
        // An effect cut by a new play loses its callbacks without firing them, so they are
        // registered after PlayFade.
        _onFadeFinished = null;
        _onComplete = null;
        return this;
    }

    /// <summary>A stopped effect follows no speaker any more.</summary>
    public override ISELine StopFade(float fadeTime)
    {
        // From here on the line stays where it is while it fades, and IsSameSound no longer
        // matches it to its old speaker.
        _targetSpeaker = null;
        return base.StopFade(fadeTime);
    }

    /// <summary>
    /// Compares references, so two clips with the same name or content count as different sounds.
    /// </summary>
    public virtual bool IsSameSound(AudioClip seClip) => ReferenceEquals(Source.Clip, seClip);

    /// <summary>
    /// A null speaker is no wildcard: it matches only a line that follows nobody.
    /// </summary>
    public virtual bool IsSameSound(AudioClip seClip, Transform? speaker) =>
        IsSameSound(seClip) && ReferenceEquals(_targetSpeaker, speaker);

    public virtual ISELine SetPosition(Vector3 position)
    {
        Source.Position = position;
        return this;
    }

    public virtual ISELine SetSpatialBlend(float spatialBlend)
    {
        Source.SpatialBlend = spatialBlend;
        return this;
    }

    public virtual ISELine SetSpeaker(Transform? speaker)
    {
        _targetSpeaker = speaker;
        // Copied at once, so the effect is in the right place before the next DoUpdate. Null ends
        // the following and leaves the position alone.
        if (speaker != null) Source.Position = speaker.Position;
        return this;
    }

    public virtual ISELine SetLink(object? link)
    {
        _link = link;
        return this;
    }

    public virtual ISELine SetPriority(int priority)
    {
        // The argument is an offset from the shared SE base: SEPlayer passes 0, 1, 2 and so on, so
        // the fourth line gets SE + 3.
        Source.Priority = priority + SoundConstants.Priority.SE;
        return this;
    }

    public virtual ISELine SetMinDistance(float min)
    {
        Source.MinDistance = min;
        return this;
    }

    public virtual ISELine SetMaxDistance(float max)
    {
        Source.MaxDistance = max;
        return this;
    }

    public virtual ISELine SetRollOffMode(AudioRolloffMode mode)
    {
        Source.RolloffMode = mode;
        return this;
    }

    public override ISELine SetPitch(float pitch)
    {
        Source.Pitch = pitch;
        return this;
    }

    public override ISELine SetLoop(bool isLoop)
    {
        Source.Loop = isLoop;
        return this;
    }

    public virtual ISELine ClearClip()
    {
        ClearNow();
        return this;
    }

    /// <summary>
    /// Records the level reached so far, so that a fade begun in the middle of another continues
    /// from there.
    /// </summary>
    protected override void CaptureStartVolumes() => _startVolume = Source.Volume;

    protected override void StopNow() => ClearNow();

    protected override void PauseNow() => Source.Pause();

    protected override void UnPauseNow() => Source.UnPause();

    private void ClearNow()
    {
        Source.Stop();
        // Without a clip the line no longer matches IsSameSound for the sound it played.
        Source.Clip = null;
    }
}
