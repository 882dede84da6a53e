using Veluna.Platform.Audio;

namespace Veluna.AppCore.Sound.Config;

public interface ISoundConfig
{
    string ScriptFilePath { get; }

    string GetButtonSEPath(SoundConstants.ButtonSEType buttonSEType);

    /// <summary>All clips of the label, or null on cancellation or failure.</summary>
    Task<AudioClip[]?> LoadAsync(string loadLabel, CancellationToken cancellationToken);
}

public abstract class SoundConfig : ISoundConfig
{
    public abstract string ScriptFilePath { get; }

    public abstract string GetButtonSEPath(SoundConstants.ButtonSEType buttonSEType);

    public abstract Task<AudioClip[]?> LoadAsync(string loadLabel, CancellationToken cancellationToken);

    private protected static string ButtonPath(SoundConstants.ButtonSEType buttonSEType, string decide1, string decide2, string cancel) =>
        buttonSEType switch
        {
            SoundConstants.ButtonSEType.Decide1 => decide1,
            SoundConstants.ButtonSEType.Decide2 => decide2,
            SoundConstants.ButtonSEType.Cancel => cancel,
            _ => throw new ArgumentOutOfRangeException(nameof(buttonSEType), buttonSEType, null),
        };
}
