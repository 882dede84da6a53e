namespace Veluna.Service.Data;

/// <summary>
/// Where the device keeps this application's files. The start-up code points it at the platform's persistent-data
/// directory; until then it is a per-user folder.
/// </summary>
public static class StoragePaths
{
    private static string _persistentDataPath =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Veluna");

    public static string PersistentDataPath
    {
        get => _persistentDataPath;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _persistentDataPath = value;
        }
    }
}
