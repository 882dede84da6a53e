using Veluna.Platform.Audio;

namespace Veluna.AppCore.Sound.Config;

/// <summary>Loads the clips of a label through the content system.</summary>
public sealed class AddressedSoundConfig : SoundConfig
{
    /// <summary>Loads every clip asset carrying a label; null on failure. Supplied by the asset service.</summary>
    public delegate Task<IReadOnlyList<AudioClip>?> LabelLoader(string label, CancellationToken cancellationToken);

    private readonly LabelLoader _loader;
    private readonly string _scriptFilePath;
    private readonly string _loadLabel;
    private readonly string _buttonSEDecide1;
    private readonly string _buttonSEDecide2;
    private readonly string _buttonSECancel;

    public AddressedSoundConfig(LabelLoader loader, string scriptFilePath = "", string loadLabel = "sound_title",
        string buttonSEDecide1 = "", string buttonSEDecide2 = "", string buttonSECancel = "")
    {
        _loader = loader;
        _scriptFilePath = scriptFilePath;
        _loadLabel = loadLabel;
        _buttonSEDecide1 = buttonSEDecide1;
        _buttonSEDecide2 = buttonSEDecide2;
        _buttonSECancel = buttonSECancel;
    }

    public override string ScriptFilePath => _scriptFilePath;

    public string LoadLabel => _loadLabel;

    public override string GetButtonSEPath(SoundConstants.ButtonSEType buttonSEType) =>
        ButtonPath(buttonSEType, _buttonSEDecide1, _buttonSEDecide2, _buttonSECancel);

    public override async Task<AudioClip[]?> LoadAsync(string loadLabel, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return null;
        try
        {
            var clips = await _loader(loadLabel, cancellationToken);
            if (clips == null || cancellationToken.IsCancellationRequested) return null;
            return [.. clips];
        }
        catch (Exception)
        {
            // Load failures, cancellation included, surface as no clips.
            return null;
        }
    }
}
