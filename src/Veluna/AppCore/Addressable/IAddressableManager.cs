using Veluna.Platform.Content;
using Veluna.Platform.Core;

namespace Veluna.AppCore.Addressable;

/// <summary>Progress of one key of a multi-key download: key, total keys, finished keys, progress of this key.</summary>
public delegate void DownloadProgressCallback(string key, int totalCount, int finishedCount, float progress);

/// <summary>The system's one wrapper over the content system. Failures come back as values, never thrown.</summary>
public interface IAddressableManager
{
    string RuntimeCatalogURL { get; }

    Task<bool> Initialize(CancellationToken cancellationToken);

    Task<(IReadOnlyList<string>? Catalogs, ContentError? Error)> CheckForCatalogUpdates();

    Task<ContentError?> UpdateCatalogs(IEnumerable<string> catalogs);

    Task<(IReadOnlyList<string>? Keys, ContentError? Error)> LoadCatalog(CancellationToken cancellationToken);

    Task<(IReadOnlyList<string>? Keys, ContentError? Error)> LoadCatalog(string catalogURL, CancellationToken cancellationToken);

    IReadOnlyList<string>? GetKeysByCatalog(string catalogURL);

    void ReleaseAllCatalog();

    void ReleaseCatalog(string catalogURL);

    /// <summary>Downloads with at most <paramref name="maxConcurrentLoadCount"/> keys in flight; fails when any key failed.</summary>
    Task<ContentError?> DownloadDependencies(IReadOnlyList<string> keys, DownloadProgressCallback callback, int maxConcurrentLoadCount);

    Task<ContentError?> DownloadDependencies(string key, Action<float> callback);

    /// <summary>Bytes of content received by downloads so far, for progress across several downloads.</summary>
    long ReceivedBytes { get; }

    Task<(T? Asset, ContentError? Error)> LoadAsset<T>(string assetPath, CancellationToken cancellationToken) where T : class;

    Task ReleaseAllAsset(CancellationToken cancellationToken);

    Task ReleaseAsset(string assetPath, CancellationToken cancellationToken);

    Task<(SceneObject? Instance, ContentError? Error)> LoadAndInstantiate(string assetPath);

    void ReleaseAllInstance();

    void ReleaseInstance(SceneObject obj);

    void ReleaseInstance(string assetPath);

    Task<(Scene? Scene, ContentError? Error)> LoadScene(string sceneName, LoadSceneMode loadSceneMode);

    Task<ContentError?> UnloadScene(string sceneName);

    Task<(long Size, ContentError? Error)> GetDownloadSize(IEnumerable<string> keys);

    Task<(long Size, ContentError? Error)> GetDownloadSize(string key);

    void ClearDependencyCache(IEnumerable<string> keys);

    void ClearDependencyCache(string key);

    Task<(IReadOnlyList<string>? Keys, ContentError? Error)> GetKeysByLabel(string label);

    Task<(IReadOnlyList<string>? Keys, ContentError? Error)> GetKeysByLabels(string[] labels);

    /// <summary>Loads every asset of type <typeparamref name="T"/> carrying the label; the load is kept for the life of the process.</summary>
    Task<(IReadOnlyList<T>? Assets, ContentError? Error)> LoadAssetsByLabel<T>(string label, CancellationToken cancellationToken) where T : class;
}

/// <summary>The world-input block count raised while an asset load is waited for.</summary>
public interface IInputBlockCounter
{
    void AddBlockCount();

    void SubBlockCount();
}

/// <summary>
/// One engine's count of reasons to ignore world input, bound when made: a load that ends on a flow where another
/// engine, or none, is current still releases the engine that blocked.
/// </summary>
public sealed class WorldInputBlock(AppRoot root) : IInputBlockCounter
{
    public void AddBlockCount() => Veluna.Domain.Input.InputActionReceiver.AddBlockCount(root);

    public void SubBlockCount() => Veluna.Domain.Input.InputActionReceiver.SubBlockCount(root);
}
