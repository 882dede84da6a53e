using Veluna.AppCore;
using Veluna.Platform.Core;

namespace Veluna.Service.Data;

/// <summary>Where the device keeps this application's files: the platform's persistent-data directory.</summary>
public static class StoragePaths
{
    private static readonly RootSlot<string> OverrideSlot = new("StoragePaths.PersistentDataPath's override", "whoever sets it");

    /// <summary>The current engine's; setting it (empty goes back to the device's) holds for that engine only.</summary>
    public static string PersistentDataPath
    {
        get => AppRoot.Current.Find(OverrideSlot)
            ?? Engine.Current?.Device.PersistentDataPath
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Veluna");
        set => AppRoot.Current.Install(OverrideSlot, string.IsNullOrEmpty(value) ? null : value);
    }

    /// <summary>The save-file directory, "/save_data" appended as plain text.</summary>
    public static string SaveDataDirectory => PersistentDataPath + "/save_data";
}
