using Veluna.AppCore;
using Veluna.AppCore.SaveData;

namespace Veluna.Service.Data;

/// <summary>
/// The save store as the services use it: on its first use on an engine it initialises a store with the save directory
/// and the cipher settings of the configuration in force, then forwards by base file name.
/// </summary>
public static class SaveDataService
{
    /// <summary>Null when written; any failure, a failed final rename included, comes back as the value.</summary>
    public static async Task<Exception?> Save(object target, string fileName, CancellationToken cancellationToken)
    {
        if (!TryGetManager(out SaveDataManager? manager, out Exception? error))
        {
            return error;
        }

        try
        {
            return await manager.Save(target, fileName, cancellationToken);
        }
        catch (Exception e)
        {
            return e;
        }
    }

    public static async Task<(Exception? Error, T? Record)> Load<T>(string fileName, CancellationToken cancellationToken)
    {
        if (!TryGetManager(out SaveDataManager? manager, out Exception? error))
        {
            return (error, default);
        }

        return await manager.Load<T>(fileName, cancellationToken);
    }

    /// <summary>Waits for a read or write of the same file in flight, then deletes; a missing file is no error.</summary>
    public static async Task<Exception?> Delete(string fileName)
    {
        if (!TryGetManager(out SaveDataManager? manager, out Exception? error))
        {
            return error;
        }

        return await manager.Delete(fileName);
    }

    public static bool Exists(string fileName) => TryGetManager(out SaveDataManager? manager, out _) && manager.Exist(fileName);

    private static bool TryGetManager(
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SaveDataManager? manager, out Exception? error)
    {
        manager = SaveDataManager.Instance;
        error = null;
        if (manager.IsInitialized)
        {
            return true;
        }

        GameConfig? config = GameCoreConfig.Current;
        if (config == null)
        {
            manager = null;
            error = new InvalidOperationException("The save store is used before a build configuration is current.");
            return false;
        }

        try
        {
            manager.Initialize(StoragePaths.SaveDataDirectory, config.SaveDataKey, config.SaveDataSalt, config.SaveDataIv);
            return true;
        }
        catch (Exception e)
        {
            manager = null;
            error = e;
            return false;
        }
    }
}
