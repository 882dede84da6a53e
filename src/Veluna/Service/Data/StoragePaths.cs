using Veluna.Platform.Core;

namespace Veluna.Service.Data;

/// <summary>Where the device keeps this application's files: the platform's persistent-data directory.</summary>
public static class StoragePaths
{
    private static string? _override;

    public static string PersistentDataPath
    {
        get => _override
            ?? Engine.Current?.Device.PersistentDataPath
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Veluna");
        set => _override = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The save-file directory, "/save_data" appended as plain text.</summary>
    public static string SaveDataDirectory => PersistentDataPath + "/save_data";
}
