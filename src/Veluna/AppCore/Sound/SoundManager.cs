/*
 * Ties the music player and the effect player to one mixer, one clip database and one per-frame
 * tick. Create sets up the mixer groups and the players; Initialize then loads the title clips,
 * hands the database to both players and subscribes DoUpdate, which passes each tick on to them.
 * Volume setters work on the mixer alone, so they need no loaded clips. Dispose ends the tick and
 * hides the manager from Instance until Initialize runs again.
 */
using Veluna.AppCore.Sound.Config;
using Veluna.AppCore.Sound.PlayerAndLine;
using Veluna.Domain.Data;
using R3;
using Veluna.Platform.Audio;
using Veluna.Platform.Core;

namespace Veluna.AppCore.Sound;

public interface ISoundManager : IStartupInitializer
{
    ISoundDatabase? Database { get; }

    IBGMPlayer BGM { get; }

    ISEPlayer SE { get; }
}

/// <summary>The sound root: the two players, the mixer volumes and the clip database.</summary>
public sealed class SoundManager : ISoundManager
{
    public const string MasterVolumeKey = "Master_Volume";
    public const string BGMVolumeKey = "BGM_Volume";
    public const string SEVolumeKey = "SE_Volume";
    public const string TitleLabel = "sound_title";
    public const string CubeLabel = "sound_cube";

    /// <summary>Subscribes a handler to the per-frame tick; disposing the result ends it.</summary>
    public delegate IDisposable TickSubscriber(Action<float> onUpdate);

    /// <summary>
    /// RuntimeInitializer.Adopt fills this slot before the manager is initialised, which is why
    /// Instance also checks _initialized.
    /// </summary>
    internal static readonly OptionalPart<SoundManager> Part = new("SoundManager.Instance (the sound manager)",
        "the application object's sound manager, held by the start-up driver with it; null in a program without one");

    private bool _initialized;

    private readonly BGMPlayer _bgmPlayer;
    private readonly SEPlayer _sePlayer;
    private readonly AudioMixer _mixer;
    private readonly SoundConfig? _config;
    private readonly TickSubscriber _subscribeTick;
    /// <summary>
    /// Made once in the constructor, so a repeated Initialize subscribes the same delegate instead
    /// of allocating another.
    /// </summary>
    private readonly Action<float> _doUpdate;
    private ISoundDatabase? _database;
    /// <summary>
    /// The running tick subscription; null until an Initialize succeeds and again after Dispose.
    /// </summary>
    private IDisposable? _dispose;

    public SoundManager(BGMPlayer bgmPlayer, SEPlayer sePlayer, AudioMixer mixer, SoundConfig? config, TickSubscriber subscribeTick)
    {
        _bgmPlayer = bgmPlayer;
        _sePlayer = sePlayer;
        _mixer = mixer;
        _config = config;
        _subscribeTick = subscribeTick;
        _doUpdate = DoUpdate;
    }

    /// <summary>
    /// Builds the players on the mixer's "BGM" and "SE" groups and exposes the three volume parameters.
    /// </summary>
    public static SoundManager Create(AudioSystem audio, SoundConfig? config, Func<float> frameTime, TickSubscriber subscribeTick,
        int seLineCapacity = SEPlayer.DefaultLineCapacity)
    {
        var mixer = audio.Mixer;
        // An existing group of that name is reused and a new one is added only when none is found.
        var bgm = mixer.FindGroup("BGM") ?? mixer.AddGroup("BGM");
        var se = mixer.FindGroup("SE") ?? mixer.AddGroup("SE");
        // The keys exposed here have to be the ones the setters pass to SetVolume, which addresses
        // the mixer by key only.
        mixer.ExposeVolume(MasterVolumeKey, mixer.Master);
        mixer.ExposeVolume(BGMVolumeKey, bgm);
        mixer.ExposeVolume(SEVolumeKey, se);
        return new SoundManager(new BGMPlayer(audio, bgm, frameTime), new SEPlayer(audio, se, frameTime, seLineCapacity),
            mixer, config, subscribeTick);
    }

    /// <summary>A sound root on the engine's audio, frame time and per-frame tick.</summary>
    public static SoundManager Create(Engine engine, SoundConfig? config, int seLineCapacity = SEPlayer.DefaultLineCapacity)
    {
        var time = engine.Time;
        var onUpdate = engine.Loop.OnUpdate;
        // The lambda reads DeltaTime at each call; passing the value itself would freeze the fades
        // at one frame's length.
        return Create(engine.Audio.System, config, () => time.DeltaTime, handler => onUpdate.Subscribe(handler), seLineCapacity);
    }

    /// <summary>The current engine's sound manager once it was initialised; null before and after disposal.</summary>
    public static SoundManager? Instance => AppRoot.Current.Find(Part) is { _initialized: true } sound ? sound : null;

    public ISoundDatabase? Database => _database;

    public IBGMPlayer BGM => _bgmPlayer;

    public ISEPlayer SE => _sePlayer;

    public AudioMixer Mixer => _mixer;

    public Task Initialize(CancellationToken cancellationToken) => Initialize(_config, cancellationToken);

    public async Task Initialize(SoundConfig? soundConfig, CancellationToken cancellationToken)
    {
        // Set before loading starts, so Instance and Database are already available during the
        // load and stay so when it reports failure.
        _initialized = true;
        var database = new SoundDatabase();
        _database = database;
        var failed = await database.InitializeAndReportFailure(soundConfig, TitleLabel, cancellationToken);
        // After a failed load the players are not given the new database and no new tick is
        // subscribed.
        if (failed) return;
        _bgmPlayer.Initialize(database);
        _sePlayer.Initialize(database);
        // Ends the earlier subscription first; otherwise a second Initialize would update both
        // players twice per frame.
        _dispose?.Dispose();
        _dispose = _subscribeTick(_doUpdate);
    }

    public void Dispose()
    {
        // The null-conditional call and the cleared field make a second Dispose, or one before
        // Initialize, do nothing more.
        _dispose?.Dispose();
        _dispose = null;
        _database = null;
        _initialized = false;
    }

    public void SetMasterVolume(float volume) => SetVolume(MasterVolumeKey, volume);

    public void SetBGMVolume(float volume) => SetVolume(BGMVolumeKey, volume);

    public void SetSEVolume(float volume) => SetVolume(SEVolumeKey, volume);

    /// <summary>
    /// Takes a linear volume: 0.5 becomes about -6.02 dB, zero, negative or NaN becomes -80 dB, and
    /// 1 or more becomes 0 dB, so a setting can't amplify.
    /// </summary>
    public void SetVolume(string key, float volume) => _mixer.SetFloat(key, SoundUtility.CalculateDecibel(volume));

    /// <summary>Applies the user database's sound settings (<see cref="SettingDatabase.Sounds"/>).</summary>
    public void ApplySoundSettings(IEnumerable<SettingDatabase.Sound?> sounds) =>
        ApplySoundSettings(sounds.OfType<SettingDatabase.Sound>().Select(static s => (s.Name, s.Volume, s.Mute)));

    /// <summary>Applies stored sound settings rows in order; names other than MASTER, BGM and SE are ignored.</summary>
    public void ApplySoundSettings(IEnumerable<(string Name, float Volume, bool Mute)> sounds)
    {
        foreach (var (name, volume, mute) in sounds)
        {
            // A muted row acts as volume 0, which reaches the mixer as -80 dB; the row's own
            // volume is left as it is.
            var linear = mute ? 0f : volume;
            // The match is case-sensitive, and when a name occurs twice the later row wins.
            switch (name)
            {
                case "MASTER":
                    SetMasterVolume(linear);
                    break;
                case "BGM":
                    SetBGMVolume(linear);
                    break;
                case "SE":
                    SetSEVolume(linear);
                    break;
            }
        }
    }

    /// <summary>
    /// The delta goes unused because the players were given their own frame-time delegate at
    /// construction; the parameter is there to fit the tick's handler type.
    /// </summary>
    public void DoUpdate(float delta)
    {
        _bgmPlayer.DoUpdate();
        _sePlayer.DoUpdate();
    }

    public async Task<bool> LoadSoundWithLabel(string loadLabel, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return false;
        // The local copy keeps the null check and the call on the same object even if Dispose
        // clears the field in between. Before the first Initialize and after Dispose the result is
        // false.
        var database = _database;
        return database != null && await database.LoadWithLabel(loadLabel, cancellationToken);
    }
}
