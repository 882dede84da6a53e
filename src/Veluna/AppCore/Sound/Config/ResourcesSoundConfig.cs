/*
 * Reads the WAV files at or below one folder under a resource root. LoadAsync does the whole job
 * in LoadFolder before it returns a completed task, so the caller's thread waits for the disk and
 * the cancellation token has no effect. A missing folder, a folder outside the root or a read
 * error gives null.
 */
using Veluna.Platform.Audio;

namespace Veluna.AppCore.Sound.Config;

/// <summary>Loads every WAV file of one folder of the shipped resources; ignores labels.</summary>
public sealed class ResourcesSoundConfig : SoundConfig
{
    private readonly string _resourcesRoot;
    private readonly string _resourcesFilePath;

    public ResourcesSoundConfig(string resourcesRoot, string resourcesFilePath = "", string scriptFilePath = "",
        string buttonSEDecide1 = "", string buttonSEDecide2 = "", string buttonSECancel = "")
        : base(scriptFilePath, buttonSEDecide1, buttonSEDecide2, buttonSECancel)
    {
        // Made absolute here so that LoadFolder compares two normalised paths.
        _resourcesRoot = Path.GetFullPath(resourcesRoot);
        _resourcesFilePath = resourcesFilePath;
    }

    public string ResourceFilePath => _resourcesFilePath;

    public override Task<AudioClip[]?> LoadAsync(string loadLabel, CancellationToken cancellationToken) =>
        Task.FromResult(LoadFolder());

    private AudioClip[]? LoadFolder()
    {
        try
        {
            var folder = Path.GetFullPath(Path.Combine(_resourcesRoot, _resourcesFilePath));
            // The folder setting must not lead outside the resources.
            var root = Path.EndsInDirectorySeparator(_resourcesRoot) ? _resourcesRoot : _resourcesRoot + Path.DirectorySeparatorChar;
            // The trailing separator matters: with root /res the prefix is /res/, so /res/bgm
            // passes while /res2 does not.
            if (folder != _resourcesRoot && !folder.StartsWith(root, StringComparison.Ordinal)) return null;
            if (!Directory.Exists(folder)) return null;
            var clips = new List<AudioClip>();
            // Sorted because the file system promises no order, and SoundDatabase keeps the last
            // clip of a name. A file that cannot be decoded is skipped and does not fail the load.
            foreach (var file in Directory.EnumerateFiles(folder, "*.wav", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                if (WavDecoder.TryDecode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file), out var clip, out _))
                    clips.Add(clip);
            return [.. clips];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
