/*
 * Plays sound effects on a fixed set of SELine objects that move between a free and a playing
 * queue. Play3D takes a free line, or the oldest playing one if none is free; Play2D does the same
 * and sets the spatial blend to 0. DoUpdate drives the fades and returns finished lines to the
 * free queue. Stops return their lines at once, so free lines may still be fading and are updated
 * too. Until InitializePlayer has run, plays return null and the other calls do nothing.
 */
using System.Numerics;
using Veluna.Platform.Audio;
using Veluna.Platform.Core;

namespace Veluna.AppCore.Sound.PlayerAndLine;

public interface ISEPlayer
{
    ISELine? Play2D(string seClipName, float volumeTo, float fadeTime);

    ISELine? Play2D(AudioClip seClip, float volumeTo, float fadeTime);

    ISELine? Play3D(string seClipName, float volumeTo, float fadeTime);

    ISELine? Play3D(AudioClip seClip, float volumeTo, float fadeTime);

    ISEPlayer Stop(string seClipName, float fadeTime);

    ISEPlayer Stop(AudioClip seClip, float fadeTime);

    ISEPlayer Stop(string seClipName, Transform? speaker, float fadeTime);

    ISEPlayer Stop(AudioClip seClip, Transform? speaker, float fadeTime);

    ISEPlayer StopAll(float fadeTime);

    ISEPlayer PauseAll(float fadeTime);

    ISEPlayer ResumeAll(float fadeTime);

    ISEPlayer ClearClip();

    ISEPlayer SetPitch(float pitch);

    ISEPlayer SetPosition(Vector3 position);

    ISEPlayer SetLoop(bool loop);

    ISEPlayer SetSpatialBlend(float spatialBlend);

    ISEPlayer OnComplete(Action? callback);

    ISEPlayer SetSpeaker(Transform? speaker);

    ISEPlayer SetLink(object? link);
}

/// <summary>A fixed pool of effect lines; when all are busy the oldest playing effect is cut.</summary>
public class SEPlayer : SoundPlayer<SELine, ISEPlayer>, ISEPlayer
{
    public const int DefaultLineCapacity = 32;

    private readonly int _lineCapacity;
    /// <summary>
    /// Lines are taken from the front and returned at the back, so the line stopped last is reused
    /// last and has the most time to fade out.
    /// </summary>
    private Queue<SELine>? _freeSELineQueue;
    private Queue<SELine>? _playingSELineQueue;
    /// <summary>
    /// Empty between updates. DoUpdate collects the surviving lines here and then exchanges it with
    /// the playing queue, which avoids allocation.
    /// </summary>
    private Queue<SELine>? _nextPlayingQueue;
    // Stops have their own spare queue: a completion callback may stop effects in the middle of the update.
    private Queue<SELine>? _stopSpareQueue;
    /// <summary>
    /// Gives each line its own priority offset, 0 to 31 with the default capacity.
    /// </summary>
    private int _createdLines;

    public SEPlayer(AudioSystem audio, AudioMixerGroup mixerGroup, Func<float> frameTime,
        int lineCapacity = DefaultLineCapacity, Func<SELine>? lineTemplate = null)
        : base(audio, mixerGroup, frameTime, lineTemplate ?? (static () => new SELine()))
    {
        // A capacity of 0 or less becomes 1, since Play3D needs at least one line to take from
        // either queue.
        _lineCapacity = Math.Max(1, lineCapacity);
    }

    protected override ISEPlayer _playerInstance => this;

    public int LineCapacity => _lineCapacity;

    public IReadOnlyCollection<SELine> FreeLines => _freeSELineQueue ?? (IReadOnlyCollection<SELine>)[];

    /// <summary>Oldest first.</summary>
    public IReadOnlyCollection<SELine> PlayingLines => _playingSELineQueue ?? (IReadOnlyCollection<SELine>)[];

    protected override void InitializePlayer()
    {
        // Keeps a second initialisation from replacing the queues and losing the lines in them.
        if (_freeSELineQueue != null) return;
        // The queues come before the lines, because InitializeLine enqueues each new line as free.
        // Any one queue has room for them all.
        _freeSELineQueue = new Queue<SELine>(_lineCapacity);
        _playingSELineQueue = new Queue<SELine>(_lineCapacity);
        _nextPlayingQueue = new Queue<SELine>(_lineCapacity);
        _stopSpareQueue = new Queue<SELine>(_lineCapacity);
        for (var i = 0; i < _lineCapacity; i++) CreateLine();
    }

    protected override SELine InitializeLine(SELine line)
    {
        line.Initialize(_audio, _mixerGroup, _frameTime);
        line.SetPriority(_createdLines++);
        _freeSELineQueue!.Enqueue(line);
        return line;
    }

    public void DoUpdate()
    {
        if (_freeSELineQueue == null) return;
        // Rotated rather than enumerated: a completion callback may play an effect and take a free line.
        for (var i = _freeSELineQueue.Count; i > 0 && _freeSELineQueue.TryDequeue(out var free); i--)
        {
            // Put back before IsUsing is read, because that read may fire a callback that plays an
            // effect. The count taken at the start limits the loop to one turn, after which A, B,
            // C stand in the order A, B, C again.
            _freeSELineQueue.Enqueue(free);
            // Idle lines skip the update, but reading IsUsing still fires a completion callback
            // left on a line that was stopped.
            if (free.IsUsing) free.DoUpdate();
        }

        if (_playingSELineQueue!.Count == 0) return;
        var next = _nextPlayingQueue!;
        // The field is read anew on each turn, because a callback that stops effects replaces the
        // queue. An effect started by a callback joins this queue and is handled in the same pass.
        while (_playingSELineQueue.TryDequeue(out var line))
        {
            if (line.IsActive)
            {
                // Survivors keep their order, which Play3D relies on to find the oldest effect.
                next.Enqueue(line);
                line.DoUpdate();
                continue;
            }
            // Back in the pool before its completion callback runs, so the callback always finds a line to play on.
            _freeSELineQueue.Enqueue(line);
            line.DoUpdate();
            // Read only for its side effect, the completion callback.
            _ = line.IsUsing;
        }
        // The drained queue is empty now and serves as the spare for the next update.
        _nextPlayingQueue = _playingSELineQueue;
        _playingSELineQueue = next;
    }

    public ISELine? Play2D(string seClipName, float volumeTo, float fadeTime)
    {
        if (volumeTo <= 0f) volumeTo = 0f;
        if (fadeTime <= 0f) fadeTime = 0f;
        var clip = GetAudioClip(seClipName);
        return clip == null ? null : Play2D(clip, volumeTo, fadeTime);
    }

    /// <summary>
    /// Play3D returns null before initialisation, and the conditional call passes that on.
    /// </summary>
    public ISELine? Play2D(AudioClip seClip, float volumeTo, float fadeTime) =>
        Play3D(seClip, volumeTo, fadeTime)?.SetSpatialBlend(0f);

    public ISELine? Play3D(string seClipName, float volumeTo, float fadeTime)
    {
        var clip = GetAudioClip(seClipName);
        return clip == null ? null : Play3D(clip, volumeTo, fadeTime);
    }

    public ISELine? Play3D(AudioClip seClip, float volumeTo, float fadeTime)
    {
        if (_freeSELineQueue == null || !IsInitialized) return null;
        // With 32 lines all busy, the 33rd effect takes the front of the playing queue and cuts
        // the oldest sound.
        var line = _freeSELineQueue.Count > 0 ? _freeSELineQueue.Dequeue() : _playingSELineQueue!.Dequeue();
        // A reused line still has the pitch of its previous effect.
        line.SetPitch(1f);
        // Added at the back even if it was just taken from the front, so the queue stays ordered
        // from oldest to newest.
        _playingSELineQueue!.Enqueue(line);
        return line.PlayFade(seClip, volumeTo, fadeTime);
    }

    public ISEPlayer Stop(string seClipName, float fadeTime)
    {
        var clip = GetAudioClip(seClipName);
        // An unknown name has nothing to stop; the player is returned so that chained calls go on.
        return clip == null ? this : Stop(clip, fadeTime);
    }

    public ISEPlayer Stop(AudioClip seClip, float fadeTime) => StopInternal(seClip, false, null, fadeTime);

    public ISEPlayer Stop(string seClipName, Transform? speaker, float fadeTime)
    {
        var clip = GetAudioClip(seClipName);
        return clip == null ? this : Stop(clip, speaker, fadeTime);
    }

    /// <summary>
    /// Here a null speaker selects effects that follow nobody, while the overload without a speaker
    /// stops the clip whoever it follows.
    /// </summary>
    public ISEPlayer Stop(AudioClip seClip, Transform? speaker, float fadeTime) => StopInternal(seClip, true, speaker, fadeTime);

    public ISEPlayer StopAll(float fadeTime) => StopInternal(null, false, null, fadeTime);

    // A null clip matches every line; stopped lines go to the free queue at once, still fading.
    private SEPlayer StopInternal(AudioClip? clip, bool bySpeaker, Transform? speaker, float fadeTime)
    {
        if (_playingSELineQueue == null) return this;
        var next = _stopSpareQueue!;
        while (_playingSELineQueue.TryDequeue(out var line))
        {
            // For StopAll the clip is null and the test ends there, so neither IsSameSound
            // overload is asked.
            var same = clip == null || (bySpeaker ? line.IsSameSound(clip, speaker) : line.IsSameSound(clip));
            if (same)
            {
                line.StopFade(fadeTime);
                // Once out of the playing queue, the line is no longer reached by PauseAll or the
                // setters, while DoUpdate still drives its fade.
                _freeSELineQueue!.Enqueue(line);
            }
            else
            {
                // Lines that play on are moved in order, so the oldest stays in front.
                next.Enqueue(line);
            }
        }
        // The emptied queue becomes the spare for the next stop.
        _stopSpareQueue = _playingSELineQueue;
        _playingSELineQueue = next;
        return this;
    }

    public ISEPlayer PauseAll(float fadeTime) => EachPlaying(fadeTime, static (line, a) => line.PauseFade(a));

    public ISEPlayer ResumeAll(float fadeTime) => EachPlaying(fadeTime, static (line, a) => line.ResumeFade(a));

    public ISEPlayer ClearClip()
    {
        // Covers both queues, because a free line may still be fading out with its clip. No line
        // changes queue here.
        foreach (var line in PlayingLines) line.ClearClip();
        foreach (var line in FreeLines) line.ClearClip();
        return this;
    }

    public ISEPlayer SetPitch(float pitch) => EachPlaying(pitch, static (line, a) => line.SetPitch(a));

    public ISEPlayer SetPosition(Vector3 position) => EachPlaying(position, static (line, a) => line.SetPosition(a));

    /// <summary>
    /// A looping effect does not end by itself, so it holds its line until it is stopped or cut by
    /// a newer one.
    /// </summary>
    public ISEPlayer SetLoop(bool loop) => EachPlaying(loop, static (line, a) => line.SetLoop(a));

    public ISEPlayer SetSpatialBlend(float spatialBlend) => EachPlaying(spatialBlend, static (line, a) => line.SetSpatialBlend(a));

    /// <summary>
    /// Reaches only the effects playing now; a line that starts another effect later loses the
    /// callback in PlayFade.
    /// </summary>
    public ISEPlayer OnComplete(Action? callback) => EachPlaying(callback, static (line, a) => line.OnComplete(a));

    public ISEPlayer SetSpeaker(Transform? speaker) => EachPlaying(speaker, static (line, a) => line.SetSpeaker(a));

    public ISEPlayer SetLink(object? link) => EachPlaying(link, static (line, a) => line.SetLink(a));

    private SEPlayer EachPlaying<T>(T argument, Action<SELine, T> operation)
    {
        // Enumerates the live queue, so an operation must not play or stop effects; changing the
        // queue here would throw.
        if (_playingSELineQueue != null)
            foreach (var line in _playingSELineQueue) operation(line, argument);
        return this;
    }
}
