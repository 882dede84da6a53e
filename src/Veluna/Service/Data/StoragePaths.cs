using Veluna.AppCore;
using Veluna.Platform.Core;

namespace Veluna.Service.Data;

/// <summary>Where the device keeps this application's files: the platform's persistent-data directory.</summary>
public static class StoragePaths
{
    internal static readonly OptionalPart<string> Part = new("StoragePaths.PersistentDataPath (the data folder)",
        "the folder the composition was given; null: the device's persistent-data folder");

    /// <summary>The current engine's: the composition's folder, or the device's.</summary>
    public static string PersistentDataPath =>
        AppRoot.Current.Find(Part)
            ?? Engine.Current?.Device.PersistentDataPath
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Veluna");

    /// <summary>The save-file directory, "/save_data" appended as plain text.</summary>
    public static string SaveDataDirectory => PersistentDataPath + "/save_data";
}
