using Veluna.AppCore;
using Veluna.AppCore.Addressable;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Service.App;

public enum CacheClearErrorType
{
    None = 0,
    NoCache = 1,
    Failed = 2,
}

/// <summary>What deleting the saved master data did.</summary>
public enum MasterDeleteResult
{
    Success = 0,
    NotExists = 1,
    Failed = 2,
}

/// <summary>The system's facade over the asset manager: plain values out, failures absorbed.</summary>
public static class AddressableService
{
    public const string TitleLabel = "title";
    public const int DownloadBound = 30;

    /// <summary>Content is downloaded only when at least this many bytes are missing.</summary>
    public const long DownloadSizeThreshold = 2;

    // Not cached here, so a manager set on the asset manager at start-up is the one used.
    private static IAddressableManager Manager => AddressableManager.Instance;

    internal static readonly RequiredPart<Func<Task<MasterDeleteResult>>> DeleteMasterPart =
        new("AddressableService.TryDeleteMaster (the master data delete)", "RuntimeInitializer.Compose");

    /// <summary>
    /// Deletes the saved master data for <see cref="ClearCache"/>: the master data service's delete, which waits for a
    /// save of the same file in flight; the composition installs it in the current engine's root.
    /// </summary>
    public static Func<Task<MasterDeleteResult>> TryDeleteMaster => AppRoot.Current.Get(DeleteMasterPart);

    public static Task<bool> Initialize(CancellationToken cancellationToken) => Manager.Initialize(cancellationToken);

    /// <summary>
    /// Brings the title's content up to date; false when it could not (the content host out of reach, a download that
    /// failed), so the title can say so and offer another try instead of showing without its pictures.
    /// </summary>
    public static async Task<bool> UpdateTitleCatalog(CancellationToken cancellationToken)
    {
        var (titleKeys, error) = await Manager.GetKeysByLabel(TitleLabel);
        if (error is not null || titleKeys is null) return false;
        return await UpdateCatalogInternal(cancellationToken, _ => titleKeys);
    }

    /// <summary>
    /// Brings the whole content up to date; true when it is all there (nothing was missing, or everything missing
    /// arrived), false when the catalog could not be read or a download failed, so the caller can offer another try.
    /// <paramref name="onBytes"/> hears the bytes received so far and the bytes the update needs, on the main thread:
    /// (0, total) when the download starts, then as it goes on, and (total, total) once it is complete; it is never
    /// called when nothing was to be downloaded.
    /// </summary>
    public static Task<bool> UpdateCatalog(CancellationToken cancellationToken, Action<long, long>? onBytes = null) =>
        UpdateCatalogInternal(cancellationToken, null, onBytes);

    /// <summary>The update of <see cref="UpdateCatalog"/> over the keys the filter keeps; true when they are all there.</summary>
    public static async Task<bool> UpdateCatalogInternal(CancellationToken cancellationToken, Func<IReadOnlyList<string>, IReadOnlyList<string>>? filterFunc = null,
        Action<long, long>? onBytes = null)
    {
        await Manager.CheckForCatalogUpdates();
        var (keys, loadError) = await Manager.LoadCatalog(GetaMainContentCatalogUrl(), cancellationToken);
        if (loadError is not null || keys is null) return false;
        var targets = filterFunc is null ? keys : filterFunc(keys);
        var (size, sizeError) = await Manager.GetDownloadSize(targets);
        if (sizeError is not null) return false;
        if (size < DownloadSizeThreshold) return true;
        DownloadProgressCallback progress = static (_, _, _, _) => { };
        if (onBytes is not null)
        {
            var start = Manager.ReceivedBytes;
            onBytes(0, size);
            progress = (_, _, _, _) => onBytes(Math.Clamp(Manager.ReceivedBytes - start, 0, size), size);
        }
        var downloadError = await Manager.DownloadDependencies(targets, progress, DownloadBound);
        // Catalogs are not moved past content that failed to arrive; the next update tries again.
        if (downloadError is not null) return false;
        onBytes?.Invoke(size, size);
        var (catalogs, _) = await Manager.CheckForCatalogUpdates();
        if (catalogs is { Count: > 0 }) await Manager.UpdateCatalogs(catalogs);
        return true;
    }

    /// <summary>The addresses carrying the label; none when the catalog cannot tell.</summary>
    public static async Task<IReadOnlyList<string>> KeysByLabel(string label)
    {
        var (keys, error) = await Manager.GetKeysByLabel(label);
        return error is null && keys is not null ? keys : [];
    }

    public static async Task<T?> LoadAsset<T>(string address, CancellationToken cancellationToken) where T : class
    {
        var (asset, error) = await Manager.LoadAsset<T>(address, cancellationToken);
        return error is null ? asset : null;
    }

    /// <summary>Every asset of the type carrying the label, or null when any of them failed to load.</summary>
    public static async Task<IReadOnlyList<T>?> LoadAssetsByLabel<T>(string label, CancellationToken cancellationToken) where T : class
    {
        var (assets, error) = await Manager.LoadAssetsByLabel<T>(label, cancellationToken);
        return error is null ? assets : null;
    }

    /// <summary>The component of the loaded template's prototype; callers instantiate from it.</summary>
    public static async Task<T?> LoadAssetComponent<T>(string address, CancellationToken cancellationToken) where T : class
    {
        var obj = await LoadAsset<SceneObject>(address, cancellationToken);
        return obj?.GetComponent<T>();
    }

    public static void ReleaseAsset(string address) => Manager.ReleaseAsset(address, CancellationToken.None).Forget();

    public static async Task<SceneObject?> LoadAndInstantiate(string address)
    {
        var (instance, error) = await Manager.LoadAndInstantiate(address);
        return error is null ? instance : null;
    }

    public static async Task<(bool Success, CacheClearErrorType Error)> ClearCache(CancellationToken cancellationToken)
    {
        var (keys, error) = await Manager.LoadCatalog(cancellationToken);
        if (error is not null) return (false, CacheClearErrorType.Failed);
        if (keys is null || keys.Count == 0) return (true, CacheClearErrorType.NoCache);
        Manager.ClearDependencyCache(keys);
        MasterDeleteResult deleted = await TryDeleteMaster();
        return deleted switch
        {
            MasterDeleteResult.NotExists => (true, CacheClearErrorType.NoCache),
            MasterDeleteResult.Failed => (false, CacheClearErrorType.Failed),
            _ => (true, CacheClearErrorType.None),
        };
    }

    /// <summary>BASE/AssetBundle/PLATFORM[Feature]/catalog_VERSION.json from the configuration in force.</summary>
    public static string GetaMainContentCatalogUrl() => AddressableManager.MainContentCatalogUrl(GameCoreConfig.Current, AppVersion());

    private static string AppVersion() => Engine.Current?.Device.AppVersion ?? "";
}
