/*
 * Keeps loaded clips in a dictionary for lookup by name. InitializeAndReportFailure comes first,
 * because it sets the configuration that LoadWithLabel needs; both await LoadAsync and pass the
 * clips to Store. Their results have opposite senses: true means failure in the first and success
 * in the second.
 */
using Veluna.AppCore.Sound.Config;
using Veluna.Platform.Audio;

namespace Veluna.AppCore.Sound;

public interface ISoundDatabase
{
    ISoundConfig? Config { get; }

    /// <summary>Loads the first label. The result is TRUE WHEN IT FAILED (no configuration, or its load failed).</summary>
    Task<bool> InitializeAndReportFailure(ISoundConfig? config, string loadLabel, CancellationToken cancellationToken);

    AudioClip? GetAudioClip(string name);

    /// <summary>Adds the clips of a label; true when they were added.</summary>
    Task<bool> LoadWithLabel(string loadLabel, CancellationToken cancellationToken);
}

public sealed class SoundDatabase : ISoundDatabase
{
    private readonly Dictionary<string, AudioClip> _dict = new(StringComparer.Ordinal);
    private ISoundConfig? _config;

    public ISoundConfig? Config => _config;

    public async Task<bool> InitializeAndReportFailure(ISoundConfig? config, string loadLabel, CancellationToken cancellationToken)
    {
        if (config == null) return true;
        // A cancelled start-up is not a load failure.
        if (cancellationToken.IsCancellationRequested) return false;
        // Set before the await, so LoadWithLabel can still be used after a first load that failed.
        _config = config;
        var clips = await config.LoadAsync(loadLabel, cancellationToken);
        // Tested before the null check, because LoadAsync also returns null on cancellation and
        // that would be reported as a failure.
        if (cancellationToken.IsCancellationRequested) return false;
        if (clips == null) return true;
        Store(clips);
        return false;
    }

    /// <summary>
    /// The lookup is ordinal, so case matters; an unknown name gives null.
    /// </summary>
    public AudioClip? GetAudioClip(string name) => _dict.GetValueOrDefault(name);

    public async Task<bool> LoadWithLabel(string loadLabel, CancellationToken cancellationToken)
    {
        if (_config == null || cancellationToken.IsCancellationRequested) return false;
        var clips = await _config.LoadAsync(loadLabel, cancellationToken);
        if (clips == null || cancellationToken.IsCancellationRequested) return false;
        Store(clips);
        return true;
    }

    private void Store(AudioClip[] clips)
    {
        // Adds to what is already there. A later clip of the same name replaces the earlier one.
        foreach (var clip in clips)
            if (clip != null) _dict[clip.Name] = clip;
    }
}
