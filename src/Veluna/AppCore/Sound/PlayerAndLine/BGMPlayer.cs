/*
 * Plays music by cross-fading between two BGMLine objects on a stack. A play by name looks up its
 * clip first; SwapLines then fades out the top line and brings up the other, which starts the new
 * clip and is returned for further settings. Stop, Pause, Resume and the setters go through Each
 * to both lines, so they also reach music that is still fading out. DoUpdate has to be called
 * regularly to move the fades. Before initialisation the plays return null and the broadcasts do
 * nothing.
 */
using Veluna.Platform.Audio;

namespace Veluna.AppCore.Sound.PlayerAndLine;

public interface IBGMPlayer
{
    AudioSource? CurrentAudioSource { get; }

    IBGMLine? Play(string bgmClipName, float volumeTo, float fadeTime);

    IBGMLine? PlayWithIntroLoop(string introClipName, string loopClipName, float volumeTo, float fadeTime);

    IBGMLine? Play(AudioClip bgmClip, float volumeTo, float fadeTime);

    IBGMLine? PlayWithIntroLoop(AudioClip introClip, AudioClip loopClip, float volumeTo, float fadeTime);

    IBGMPlayer Stop(float fadeTime);

    IBGMPlayer Pause(float fadeTime);

    IBGMPlayer Resume(float fadeTime);

    IBGMPlayer FadeTo(float fadeTime, float fadeToVolume);

    IBGMPlayer SetPitch(float pitch);

    IBGMPlayer SetLoop(bool loop);

    IBGMPlayer SetStartTime(float startTime);

    IBGMPlayer OnComplete(Action? onPlayFinishedCallback);
}

/// <summary>Two music lines that cross-fade; the top of the stack is the current one.</summary>
public class BGMPlayer : SoundPlayer<BGMLine, IBGMPlayer>, IBGMPlayer
{
    private const string NotFound = "が見つかりません nullを返します";

    /// <summary>
    /// Snapshot for DoUpdate, reused so that an update allocates nothing. Its size must match the
    /// number of lines made in InitializePlayer.
    /// </summary>
    private readonly BGMLine[] _updateOrder = new BGMLine[2];
    /// <summary>
    /// Null until InitializePlayer has run; the other methods use that as their test for an unready
    /// player.
    /// </summary>
    private Stack<BGMLine>? _bgmLines;

    /// <summary>
    /// A lineTemplate replaces the default factory, for instance to supply a class derived from
    /// BGMLine.
    /// </summary>
    public BGMPlayer(AudioSystem audio, AudioMixerGroup mixerGroup, Func<float> frameTime, Func<BGMLine>? lineTemplate = null)
        : base(audio, mixerGroup, frameTime, lineTemplate ?? (static () => new BGMLine()))
    {
    }

    protected override IBGMPlayer _playerInstance => this;

    /// <summary>The lines from the current one down.</summary>
    public IEnumerable<BGMLine> Lines => _bgmLines ?? Enumerable.Empty<BGMLine>();

    public AudioSource? CurrentAudioSource => _bgmLines is { Count: > 0 } ? _bgmLines.Peek().AudioSource : null;

    protected override void InitializePlayer()
    {
        // A second initialisation must not add lines: four would not fit into _updateOrder.
        if (_bgmLines != null) return;
        // Created before the lines, because InitializeLine pushes each one onto it.
        _bgmLines = new Stack<BGMLine>(2);
        CreateLine();
        CreateLine();
    }

    protected override BGMLine InitializeLine(BGMLine line)
    {
        line.Initialize(_audio, _mixerGroup, _frameTime);
        _bgmLines!.Push(line);
        return line;
    }

    public void DoUpdate()
    {
        if (_bgmLines == null) return;
        // A completion callback may start new music and swap the stack under us.
        _bgmLines.CopyTo(_updateOrder, 0);
        foreach (var line in _updateOrder) line.DoUpdate();
    }

    public IBGMLine? Play(string bgmClipName, float volumeTo, float fadeTime)
    {
        if (!IsInitialized) return null;
        var clip = GetAudioClip(bgmClipName);
        if (clip == null)
        {
            SoundLog.Error(bgmClipName + NotFound);
            return null;
        }
        return Play(clip, volumeTo, fadeTime);
    }

    public IBGMLine? PlayWithIntroLoop(string introClipName, string loopClipName, float volumeTo, float fadeTime)
    {
        if (!IsInitialized) return null;
        var intro = GetAudioClip(introClipName);
        if (intro == null)
        {
            SoundLog.Error(introClipName + NotFound);
            return null;
        }
        // Both clips are looked up before any line is swapped, so a missing loop clip leaves the
        // current music playing.
        var loop = GetAudioClip(loopClipName);
        if (loop == null)
        {
            SoundLog.Error(loopClipName + NotFound);
            return null;
        }
        return PlayWithIntroLoop(intro, loop, volumeTo, fadeTime);
    }

    /// <summary>
    /// The same fadeTime serves the outgoing and the incoming music, so both fades take equally
    /// long.
    /// </summary>
    public IBGMLine? Play(AudioClip bgmClip, float volumeTo, float fadeTime) =>
        SwapLines(fadeTime)?.PlayFade(bgmClip, volumeTo, fadeTime);

    public IBGMLine? PlayWithIntroLoop(AudioClip introClip, AudioClip loopClip, float volumeTo, float fadeTime) =>
        SwapLines(fadeTime)?.PlayFadeWithIntroLoop(introClip, loopClip, volumeTo, fadeTime);

    // The cross-fade: the current line fades out and the other one becomes current.
    private BGMLine? SwapLines(float fadeTime)
    {
        if (_bgmLines == null || !IsInitialized) return null;
        // With a on top of b, both are popped and pushed back in the order a, b, which leaves b on
        // top. The next call swaps them again. If music is changed twice quickly, the line still
        // fading out is the one reused, and its old clip is cut.
        var a = _bgmLines.Pop();
        var b = _bgmLines.Pop();
        _bgmLines.Push(a);
        _bgmLines.Push(b);
        a.StopFade(fadeTime);
        return b;
    }

    public IBGMPlayer Stop(float fadeTime) => Each(fadeTime, static (line, a) => line.StopFade(a));

    public IBGMPlayer Pause(float fadeTime) => Each(fadeTime, static (line, a) => line.PauseFade(a));

    public IBGMPlayer Resume(float fadeTime) => Each(fadeTime, static (line, a) => line.ResumeFade(a));

    /// <summary>
    /// Sent to both lines, but BGMLine.FadeVolume ignores a line that is stopping, so the outgoing
    /// music is not turned up again.
    /// </summary>
    public IBGMPlayer FadeTo(float fadeTime, float fadeToVolume) => Each((fadeTime, fadeToVolume), static (line, a) => line.FadeVolume(a.Item1, a.Item2));

    public IBGMPlayer SetPitch(float pitch) => Each(pitch, static (line, a) => line.SetPitch(a));

    public IBGMPlayer SetLoop(bool loop) => Each(loop, static (line, a) => line.SetLoop(a));

    public IBGMPlayer SetStartTime(float startTime) => Each(startTime, static (line, a) => line.SetStartTime(a));

    /// <summary>
    /// Call this after Play: PlayFade clears the callback of the line it starts.
    /// </summary>
    public IBGMPlayer OnComplete(Action? onPlayFinishedCallback)
    {
        if (_bgmLines != null)
            foreach (var line in _bgmLines) line.OnComplete(onPlayFinishedCallback);
        return this;
    }

    // Static lambdas with their argument passed through keep broadcasts free of allocation.
    private BGMPlayer Each<T>(T argument, Action<BGMLine, T> operation)
    {
        // Enumerates the live stack, so an operation must not start music; the swap would change
        // the stack and end the loop with an exception.
        if (_bgmLines != null)
            foreach (var line in _bgmLines) operation(line, argument);
        return this;
    }
}
