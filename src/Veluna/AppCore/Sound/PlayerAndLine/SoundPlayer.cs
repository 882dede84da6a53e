/*
 * Gives derived players their line creation and clip lookup. Initialize stores the database and
 * then calls the derived InitializePlayer, which can build lines through CreateLine; each line
 * comes from the template delegate and passes through InitializeLine. Clip lookups return null
 * until a database has been set.
 */
using Veluna.Platform.Audio;

namespace Veluna.AppCore.Sound.PlayerAndLine;

/// <summary>Owns a fixed set of lines created once and looks clips up by key.</summary>
public abstract class SoundPlayer<TLine, TPlayer>
    where TLine : class
{
    protected readonly Func<TLine> _lineTemplate;
    protected readonly AudioSystem _audio;
    protected readonly AudioMixerGroup _mixerGroup;
    protected readonly Func<float> _frameTime;
    protected ISoundDatabase? _soundDatabase;

    protected SoundPlayer(AudioSystem audio, AudioMixerGroup mixerGroup, Func<float> frameTime, Func<TLine> lineTemplate)
    {
        _audio = audio;
        _mixerGroup = mixerGroup;
        _frameTime = frameTime;
        _lineTemplate = lineTemplate;
    }

    protected abstract TPlayer _playerInstance { get; }

    public bool IsInitialized => _soundDatabase != null;

    protected abstract void InitializePlayer();

    protected virtual TLine InitializeLine(TLine line) => line;

    /// <summary>Takes the database; the lines are made on the first call only.</summary>
    public TPlayer Initialize(ISoundDatabase database)
    {
        // Set before InitializePlayer runs, so the override already sees IsInitialized as true and
        // can look clips up.
        _soundDatabase = database;
        InitializePlayer();
        return _playerInstance;
    }

    protected TLine CreateLine() => InitializeLine(_lineTemplate());

    protected AudioClip? GetAudioClip(string clipName)
    {
        // Without a database the result is null and nothing is logged; only a key the database
        // lacks is reported.
        if (_soundDatabase == null) return null;
        var clip = _soundDatabase.GetAudioClip(clipName);
        if (clip == null) SoundLog.Error("SoundDatabaseに次のファイルが読み込まれていません。:" + clipName);
        return clip;
    }
}
