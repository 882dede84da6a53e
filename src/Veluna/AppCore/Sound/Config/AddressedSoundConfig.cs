/*
 * Supplies clips by content label and turns a failed or cancelled load into null. LoadAsync passes
 * its label to the LabelLoader given at construction; the constructor without a loader uses
 * LoadFromContent, which asks AddressableManager and maps an error to null. The script and button
 * paths go straight to the SoundConfig base.
 */
using Veluna.Platform.Audio;
using Veluna.AppCore.Addressable;

namespace Veluna.AppCore.Sound.Config;

/// <summary>Loads the clips of a label through the content system.</summary>
public sealed class AddressedSoundConfig : SoundConfig
{
    /// <summary>Loads every clip asset carrying a label; null on failure.</summary>
    public delegate Task<IReadOnlyList<AudioClip>?> LabelLoader(string label, CancellationToken cancellationToken);

    private readonly LabelLoader _loader;
    /// <summary>
    /// Only handed out through LoadLabel. LoadAsync loads the label in its own argument, so a
    /// caller that wants this one has to pass it.
    /// </summary>
    private readonly string _loadLabel;

    /// <summary>Loads through the current engine's asset manager.</summary>
    public AddressedSoundConfig(string scriptFilePath = "", string loadLabel = "sound_title",
        string buttonSEDecide1 = "", string buttonSEDecide2 = "", string buttonSECancel = "")
        : this(LoadFromContent, scriptFilePath, loadLabel, buttonSEDecide1, buttonSEDecide2, buttonSECancel)
    {
    }

    public AddressedSoundConfig(LabelLoader loader, string scriptFilePath = "", string loadLabel = "sound_title",
        string buttonSEDecide1 = "", string buttonSEDecide2 = "", string buttonSECancel = "")
        : base(scriptFilePath, buttonSEDecide1, buttonSEDecide2, buttonSECancel)
    {
        _loader = loader;
        _loadLabel = loadLabel;
    }

    public string LoadLabel => _loadLabel;

    private static async Task<IReadOnlyList<AudioClip>?> LoadFromContent(string label, CancellationToken cancellationToken)
    {
        var (clips, error) = await AddressableManager.Instance.LoadAssetsByLabel<AudioClip>(label, cancellationToken);
        return error is null ? clips : null;
    }

    public override async Task<AudioClip[]?> LoadAsync(string loadLabel, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return null;
        try
        {
            var clips = await _loader(loadLabel, cancellationToken);
            // Tested again because cancellation may arrive during the await; clips that did load
            // are then dropped.
            if (clips == null || cancellationToken.IsCancellationRequested) return null;
            // Copied to a new array. An empty list becomes an empty array, which counts as a
            // successful load, unlike null.
            return [.. clips];
        }
        catch (Exception)
        {
            // Load failures, cancellation included, surface as no clips.
            return null;
        }
    }
}
