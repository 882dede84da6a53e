/*
 * Wraps the content system so that catalogs, key lookups and downloads are awaited tasks whose
 * load failures come back as values. Most operations start a handle on the system, poll it once
 * per frame through Wait, copy out the result and release the handle. Initialize records the
 * runtime catalog, which the catalog methods then answer from without loading; other catalogs are
 * kept by address until released. Multi-key downloads run as separate flows that share one
 * DownloadState. Content requests get their credential from a hook the constructor sets.
 */
using System.Net.Http.Headers;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.AppCore.Extensions;

namespace Veluna.AppCore.Addressable;

public sealed partial class AddressableManager : IAddressableManager
{
    /// <summary>
    /// Holds a Lazy, so filling the part does not yet build a content system; the first read of
    /// Instance does.
    /// </summary>
    internal static readonly RequiredPart<Lazy<IAddressableManager>> Part =
        new("AddressableManager.Instance (the asset manager)", "RuntimeInitializer.Compose");

    private readonly ContentSystem _system;
    /// <summary>
    /// One slot per path whatever type is asked for; ordinal comparison makes paths that differ
    /// only in case separate loads.
    /// </summary>
    private readonly Dictionary<string, AssetSlot> _assetHandles = new(StringComparer.Ordinal);
    /// <summary>
    /// Each instance has its own load handle here, so two instances of one path are two entries,
    /// each released with its instance.
    /// </summary>
    private List<(ContentOperation Handle, SceneObject Instance, string AssetPath)> _instanceHandles = [];
    /// <summary>
    /// Catalogs loaded by address, each also registered with the system as a locator. The runtime
    /// catalog is held in _runtimeCatalogHandle instead.
    /// </summary>
    private Dictionary<string, ContentLocator> _catalogHandles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Scene> _sceneHandles = new(StringComparer.Ordinal);
    /// <summary>
    /// The type is part of the key, so one label loaded as two asset types keeps two holds, and
    /// reloading one does not release the other.
    /// </summary>
    private readonly Dictionary<(string Label, Type Type), ContentOperation> _labelHandles = [];
    private CatalogHandle? _runtimeCatalogHandle;

    private readonly Func<GameConfig?> _config;
    private readonly IInputBlockCounter _inputBlock;

    /// <param name="config">The configuration in force, read at every request; <see cref="GameCoreConfig.Current"/> unless given.</param>
    /// <param name="inputBlock">Where world input is blocked while a load is waited for; the current engine's block count unless given.</param>
    public AddressableManager(ContentSystem system, Func<GameConfig?>? config = null, IInputBlockCounter? inputBlock = null)
    {
        _system = system;
        _config = config ?? (() => GameCoreConfig.Current);
        // Bound to the engine current now, so without a given inputBlock the constructor throws
        // where no engine is current.
        _inputBlock = inputBlock ?? new WorldInputBlock(AppRoot.Current);
        // The configuration is fetched inside the hook, so a credential or host changed later
        // applies from the next request on.
        _system.WebRequestOverride = request => AuthorizeContentRequest(request, _config());
    }

    /// <summary>
    /// The current engine's manager, made on its first use: over the content folder and the disk cache unless the
    /// composition was given another.
    /// </summary>
    public static IAddressableManager Instance => AppRoot.Current.Get(Part).Value;

    /// <summary>The manager of the shipped content folder and the disk cache, on the current engine.</summary>
    internal static IAddressableManager CreateDefault() => new AddressableManager(CreateDefaultSystem());

    internal ContentSystem System => _system;

    /// <summary>
    /// Empty until Initialize has succeeded.
    /// </summary>
    public string RuntimeCatalogURL => _runtimeCatalogHandle?.LocaterId ?? "";

    /// <summary>
    /// Unlike the credential, the remote catalog address is worked out once, here, from the
    /// configuration and app version of this moment. Without a content folder there is no shipped
    /// catalog path, and without a configuration no remote address.
    /// </summary>
    private static ContentSystem CreateDefaultSystem()
    {
        var folder = ContentFolder.Find();
        return new ContentSystem(new ContentSettings
        {
            ShippedCatalogPath = folder is null ? null : Path.Combine(folder, "catalog.json"),
            // The shipped catalog's bundles and updates live with the main content catalog on the host.
            ShippedCatalogRemoteAddress = GameCoreConfig.Current is { } config
                ? MainContentCatalogUrl(config, Engine.Current?.Device.AppVersion ?? "")
                : null,
        }, Engine.Current);
    }

    /// <summary>BASE/AssetBundle/PLATFORM[Feature]/catalog_VERSION.json of a configuration.</summary>
    public static string MainContentCatalogUrl(GameConfig? config, string version)
    {
        var platform = config?.Platform ?? PlatformTypes.Undefined;
        // Joined to the platform name with no separator, so a platform folder X becomes XFeature.
        var feature = config?.Environment == EnvironmentTypes.Feature ? "Feature" : "";
        return ContentBase(config) + "/AssetBundle/" + platform + feature + "/catalog_" + version + ".json";
    }

    /// <summary>
    /// Where content comes from: the configured host, or for a build that needs no server the content folder beside
    /// the program (as a file address), so it runs without any peer.
    /// </summary>
    public static string ContentBase(GameConfig? config, string? contentFolder = null)
    {
        // Both conditions must hold: an offline build for which no content folder is found falls
        // through to the configured host. The trailing slash is cut because MainContentCatalogUrl
        // appends a path that begins with one.
        if (config?.OfflineStub == true && (contentFolder ?? ContentFolder.Find()) is { } folder)
            return new Uri(Path.GetFullPath(folder)).AbsoluteUri.TrimEnd('/');
        return config?.ContentDelivery ?? "";
    }

    /// <summary>
    /// Sets "Authorization: Basic ..." from the configured credential, only on requests for the configured content
    /// host: the credential must not reach any other server.
    /// </summary>
    internal static void AuthorizeContentRequest(HttpRequestMessage request, GameConfig? config)
    {
        if (config is null || string.IsNullOrEmpty(config.ContentDeliveryCredential) || request.RequestUri is null) return;
        if (!IsContentHost(request.RequestUri, config.ContentDelivery)) return;
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", config.ContentDeliveryCredential.StringToBase64());
    }

    /// <summary>
    /// Compares scheme, host and port, not the path. Uri fills in default ports, so an https
    /// address without a port matches one that spells out 443, while http and https on the same
    /// host differ. A contentDelivery that is not an absolute address matches nothing.
    /// IsAbsoluteUri is tested before target's other parts because reading those on a relative Uri
    /// throws.
    /// </summary>
    internal static bool IsContentHost(Uri target, string contentDelivery) =>
        Uri.TryCreate(contentDelivery, UriKind.Absolute, out var host)
        && target.IsAbsoluteUri
        && string.Equals(target.Scheme, host.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(target.IdnHost, host.IdnHost, StringComparison.OrdinalIgnoreCase)
        && target.Port == host.Port;

    /// <summary>Polls the handle once per frame in the update phase until it is done.</summary>
    private static Task Wait(ContentOperation handle, CancellationToken cancellationToken = default) =>
        handle.IsDone ? Task.CompletedTask : EngineTask.WaitUntil(() => handle.IsDone, cancellationToken);

    /// <summary>
    /// Cancellation gets its own error value so that callers can tell it from a failure; any other
    /// exception keeps only its message.
    /// </summary>
    private static ContentError FromException(Exception e) =>
        e is OperationCanceledException ? ContentError.Cancelled : new ContentError(ContentErrorKind.InvalidOperation, e.Message);

    // ---- catalogs -------------------------------------------------------------------------------------------

    public async Task<bool> Initialize(CancellationToken cancellationToken)
    {
        // Cancellation, an exception and a missing result all end in false, and none of them
        // touches the runtime catalog recorded earlier.
        if (cancellationToken.IsCancellationRequested) return false;
        var handle = _system.Initialize();
        try
        {
            await Wait(handle, cancellationToken);
        }
        catch (Exception)
        {
            return false;
        }
        if (handle.Result is not { } locator) return false;
        _runtimeCatalogHandle = new CatalogHandle(locator.Id, locator);
        return true;
    }

    public async Task<(IReadOnlyList<string>? Catalogs, ContentError? Error)> CheckForCatalogUpdates()
    {
        var handle = _system.CheckForCatalogUpdates();
        try
        {
            await Wait(handle);
            return (handle.Result, handle.Error);
        }
        catch (Exception e)
        {
            return (handle.Result, FromException(e));
        }
        finally
        {
            handle.Release();
        }
    }

    public async Task<ContentError?> UpdateCatalogs(IEnumerable<string> catalogs)
    {
        var handle = _system.UpdateCatalogs(catalogs);
        try
        {
            await Wait(handle);
        }
        catch (Exception e)
        {
            handle.Release();
            return FromException(e);
        }
        // Only the locator is swapped. LocaterId stays the same, so RuntimeCatalogURL and
        // comparisons with it go on working after an update.
        if (_runtimeCatalogHandle is { } runtime && handle.Result?.FirstOrDefault(l => l.Id == runtime.LocaterId) is { } updated)
            runtime.Catalog = updated;
        // A loaded catalog that was updated is kept under its address with its new keys.
        foreach (var l in handle.Result ?? [])
            if (_catalogHandles.ContainsKey(l.Id)) _catalogHandles[l.Id] = l;
        handle.Release();
        return handle.Error;
    }

    public Task<(IReadOnlyList<string>? Keys, ContentError? Error)> LoadCatalog(CancellationToken cancellationToken) =>
        LoadCatalog(RuntimeCatalogURL, cancellationToken);

    public async Task<(IReadOnlyList<string>? Keys, ContentError? Error)> LoadCatalog(string catalogURL, CancellationToken cancellationToken)
    {
        // The runtime catalog and those already stored are answered from memory, so a repeated
        // call picks up new keys only after UpdateCatalogs has replaced the locator.
        if (_runtimeCatalogHandle is { } runtime && catalogURL == runtime.LocaterId)
            return (runtime.Catalog?.Keys ?? [], null);
        if (_catalogHandles.TryGetValue(catalogURL, out var stored)) return (stored.Keys, null);
        var handle = _system.LoadContentCatalog(catalogURL);
        try
        {
            await Wait(handle);
        }
        catch (Exception e)
        {
            handle.Release();
            return (null, FromException(e));
        }
        if (handle.Result is not { } locator)
        {
            handle.Release();
            return (null, handle.Error);
        }
        // Registered and stored together: ReleaseCatalog and ReleaseAllCatalog find the locator to
        // remove through this table.
        _system.AddLocator(locator);
        _catalogHandles[catalogURL] = locator;
        return (locator.Keys, null);
    }

    /// <summary>
    /// Looks only at catalogs already held and loads nothing; null means the address is not known
    /// here.
    /// </summary>
    public IReadOnlyList<string>? GetKeysByCatalog(string catalogURL)
    {
        if (_runtimeCatalogHandle is { } runtime && catalogURL == runtime.LocaterId) return runtime.Catalog?.Keys;
        return _catalogHandles.TryGetValue(catalogURL, out var stored) ? stored.Keys : null;
    }

    public void ReleaseAllCatalog()
    {
        // The locators must leave the system before the table is dropped, as the table is what
        // names them.
        foreach (var locator in _catalogHandles.Values) _system.RemoveLocator(locator);
        _catalogHandles = new Dictionary<string, ContentLocator>(StringComparer.Ordinal);
    }

    public void ReleaseCatalog(string catalogURL)
    {
        // Releasing an address that is not stored, or was released before, does nothing.
        if (!_catalogHandles.Remove(catalogURL, out var locator)) return;
        _system.RemoveLocator(locator);
    }

    public async Task<(IReadOnlyList<string>? Keys, ContentError? Error)> GetKeysByLabel(string label)
    {
        var handle = _system.LoadResourceLocations(label);
        try
        {
            await Wait(handle);
            if (handle.Error is { } error) return (null, error);
            // ToArray copies the keys out before the finally block releases the handle; a lazy
            // query would read the result after that.
            return (handle.Result!.Select(l => l.PrimaryKey).ToArray(), null);
        }
        catch (Exception e)
        {
            return (null, FromException(e));
        }
        finally
        {
            handle.Release();
        }
    }

    /// <summary>
    /// Asks for the labels one after another and joins their keys without duplicates, in order of
    /// first appearance: labels giving a, b and b, c return a, b, c. The first label that fails
    /// discards what was gathered.
    /// </summary>
    public async Task<(IReadOnlyList<string>? Keys, ContentError? Error)> GetKeysByLabels(string[] labels)
    {
        var keys = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var label in labels)
        {
            var (found, error) = await GetKeysByLabel(label);
            if (error is not null) return (null, error);
            foreach (var k in found!)
                if (seen.Add(k)) keys.Add(k);
        }
        return (keys, null);
    }

    // ---- downloads ------------------------------------------------------------------------------------------

    public Task<(long Size, ContentError? Error)> GetDownloadSize(string key) => GetDownloadSize([key]);

    public async Task<(long Size, ContentError? Error)> GetDownloadSize(IEnumerable<string> keys)
    {
        var handle = _system.GetDownloadSize(keys);
        try
        {
            await Wait(handle);
            // The result and error are read before the finally block releases the handle.
            return (handle.Result, handle.Error);
        }
        catch (Exception e)
        {
            return (0, FromException(e));
        }
        finally
        {
            handle.Release();
        }
    }

    public void ClearDependencyCache(IEnumerable<string> keys) => _system.ClearDependencyCache(keys);

    public void ClearDependencyCache(string key) => _system.ClearDependencyCache(key);

    public async Task<ContentError?> DownloadDependencies(IReadOnlyList<string> keys, DownloadProgressCallback callback, int maxConcurrentLoadCount)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Misuse throws through the task instead of returning an error. A limit of 0 would make
        // the start loop wait forever, since 0 started >= 0 finished + 0 holds from the outset.
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrentLoadCount, 1);
        var state = new DownloadState(keys.Count, callback);
        foreach (var key in keys)
        {
            while (state.Started >= state.Finished + maxConcurrentLoadCount) await EngineTask.NextFrame();
            // DownloadOne raises Started before its first await, so the loop condition already
            // counts this key. With a limit of 2, two started and none finished gives 2 >= 2 and
            // waits; one finish gives 2 >= 3, and the third key starts.
            DownloadOne(key, state).Forget();
        }
        while (state.Finished < state.Total) await EngineTask.NextFrame();
        // One failed key does not stop the others. The error carries the total of failures but the
        // kind and message of the first.
        return state.Failed == 0
            ? null
            : new ContentError(state.FirstError?.Kind ?? ContentErrorKind.Network,
                $"{state.Failed} of {state.Total} keys failed to download: {state.FirstError?.Message}");
    }

    private async Task DownloadOne(string key, DownloadState state)
    {
        state.Started++;
        var handle = _system.DownloadDependencies(key);
        var counted = false;
        try
        {
            while (!handle.IsDone)
            {
                await EngineTask.NextFrame();
                state.Callback(key, state.Total, state.Finished, handle.PercentComplete);
            }
            if (handle.Error is { } error) state.Fail(error);
            handle.Release();
            state.Finished++;
            counted = true;
            // Finished already includes this key, so its progress is reported as 0: the first of 4
            // keys to end reports 1 finished plus 0, and a caller adding the two does not count it
            // twice. Failed keys report this too.
            state.Callback(key, state.Total, state.Finished, 0f);
        }
        catch (Exception e)
        {
            handle.Release();
            // A final callback that raises leaves the key counted as it ended.
            if (counted) return;
            state.Fail(FromException(e));
            // A key that ends by exception, such as one raised by a progress callback, must still
            // count as finished, or DownloadDependencies would wait for it forever.
            state.Finished++;
        }
    }

    public long ReceivedBytes => _system.ReceivedBundleBytes;

    /// <summary>
    /// The callback runs only after a frame spent waiting, so a download that is done at once never
    /// reports progress. An exception from the callback ends the wait and comes back as the error.
    /// </summary>
    public async Task<ContentError?> DownloadDependencies(string key, Action<float> callback)
    {
        var handle = _system.DownloadDependencies(key);
        try
        {
            while (!handle.IsDone)
            {
                await EngineTask.NextFrame();
                callback(handle.PercentComplete);
            }
            return handle.Error;
        }
        catch (Exception e)
        {
            return FromException(e);
        }
        finally
        {
            handle.Release();
        }
    }

    /// <summary>
    /// Shared by the flows of one multi-key download. Finished counts failed keys as well, so
    /// Started minus Finished is the number in flight. The counters are plain fields without a
    /// lock, so these flows must not run in parallel.
    /// </summary>
    private sealed class DownloadState(int total, DownloadProgressCallback callback)
    {
        public readonly int Total = total;
        public readonly DownloadProgressCallback Callback = callback;
        public int Started;
        public int Finished;
        public int Failed;
        public ContentError? FirstError;

        public void Fail(ContentError error)
        {
            Failed++;
            FirstError ??= error;
        }
    }

    /// <summary>
    /// Pairs a fixed address with a replaceable locator, which lets UpdateCatalogs renew the keys
    /// in place.
    /// </summary>
    private sealed class CatalogHandle(string locaterId, ContentLocator? catalog)
    {
        public string LocaterId { get; } = locaterId;
        public ContentLocator? Catalog { get; set; } = catalog;
    }
}
