/*
 * Defines what the sound system asks of a configuration and implements the part that does not
 * depend on where clips come from. SoundConfig keeps the script path and the button paths from
 * construction, and derived classes add the loading.
 */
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
    private readonly string _scriptFilePath;
    private readonly string _buttonSEDecide1;
    private readonly string _buttonSEDecide2;
    private readonly string _buttonSECancel;

    protected SoundConfig(string scriptFilePath, string buttonSEDecide1, string buttonSEDecide2, string buttonSECancel)
    {
        _scriptFilePath = scriptFilePath;
        _buttonSEDecide1 = buttonSEDecide1;
        _buttonSEDecide2 = buttonSEDecide2;
        _buttonSECancel = buttonSECancel;
    }

    public virtual string ScriptFilePath => _scriptFilePath;

    /// <summary>
    /// Returns the path as it was constructed, without checking that it exists. A type outside the
    /// listed ones throws instead of falling back to another button's sound.
    /// </summary>
    public virtual string GetButtonSEPath(SoundConstants.ButtonSEType buttonSEType) =>
        buttonSEType switch
        {
            SoundConstants.ButtonSEType.Decide1 => _buttonSEDecide1,
            SoundConstants.ButtonSEType.Decide2 => _buttonSEDecide2,
            SoundConstants.ButtonSEType.Cancel => _buttonSECancel,
            _ => throw new ArgumentOutOfRangeException(nameof(buttonSEType), buttonSEType, null),
        };

    /// <summary>
    /// SoundDatabase tests the result only for null, so a load that merely finds no clips should
    /// return an empty array.
    /// </summary>
    public abstract Task<AudioClip[]?> LoadAsync(string loadLabel, CancellationToken cancellationToken);
}
