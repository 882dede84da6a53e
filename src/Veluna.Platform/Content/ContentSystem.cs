using Veluna.Platform.Core;

namespace Veluna.Platform.Content;

public sealed class ContentSettings
{
    /// <summary>The catalog shipped with the program (a file); null for a program that starts with none.</summary>
    public string? ShippedCatalogPath { get; set; }

    /// <summary>Where the shipped catalog's bundles and its updates live (an http(s) or file address of a catalog).</summary>
    public string? ShippedCatalogRemoteAddress { get; set; }

    public string CacheDirectory { get; set; } = ContentPaths.DefaultCacheDirectory();

    /// <summary>Bundle downloads one operation runs at once.</summary>
    public int MaxParallelBundleDownloads { get; set; } = 8;

    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>For tests: the handler under the HTTP client.</summary>
    public HttpMessageHandler? HttpHandler { get; set; }
}

/// <summary>
/// Our content system: catalogs, labels, bundle downloads into a disk cache, and assets loaded by address with one
/// reference-counted load per address. Every operation returns a <see cref="ContentOperation{T}"/> that the caller
/// polls; its work runs on the thread pool and never touches engine objects.
/// </summary>
public sealed partial class ContentSystem : IDisposable
{
    public const string DefaultShippedCatalogId = "runtime";

    private readonly ContentSettings _settings;
    private readonly HttpClient _http;
    private readonly ContentDownloader _downloader;
    private readonly CancellationTokenSource _life = new();
    private readonly Lock _gate = new();
    private readonly List<ContentLocator> _locators = [];
    private readonly Dictionary<string, AssetRecord> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task> _downloadsInFlight = new(StringComparer.Ordinal);
    private string _shippedHash = "";
    private int _loadsStarted;
    private int _bundleDownloadsStarted;

    public ContentSystem(ContentSettings settings, Engine? engine = null)
    {
        _settings = settings;
        _engine = engine;
        Cache = new ContentCache(settings.CacheDirectory);
        _http = settings.HttpHandler is null ? new HttpClient() : new HttpClient(settings.HttpHandler, disposeHandler: false);
        _http.Timeout = settings.RequestTimeout;
        _downloader = new ContentDownloader(_http, () => WebRequestOverride);
    }

    /// <summary>Runs for every HTTP request the system sends (catalogs, hash files, bundles), just before it goes out.</summary>
    public Action<HttpRequestMessage>? WebRequestOverride { get; set; }

    public ContentDecoders Decoders { get; } = new();

    public ContentCache Cache { get; }

    /// <summary>Asset loads started since construction (a shared or repeated load of a loaded address starts none).</summary>
    public int LoadsStarted => Volatile.Read(ref _loadsStarted);

    public int BundleDownloadsStarted => Volatile.Read(ref _bundleDownloadsStarted);

    /// <summary>Addresses whose asset is held by at least one handle.</summary>
    public int LoadedAssetCount
    {
        get { lock (_gate) return _assets.Count; }
    }

    public IReadOnlyList<ContentLocator> Locators
    {
        get { lock (_gate) return _locators.ToArray(); }
    }

    private CancellationToken Life => _life.Token;

    private ContentOperation<T> Run<T>(Func<CancellationToken, Task<T>> work) =>
        new(Task.Run(() => work(Life), Life));

    private static ContentException Fail(ContentErrorKind kind, string message) => new(new ContentError(kind, message));

    // ---- catalogs -------------------------------------------------------------------------------------------

    /// <summary>
    /// Loads the shipped catalog (or the update of it kept in the cache) and registers it first; what downloads cut
    /// short left in the cache goes.
    /// </summary>
    public ContentOperation<ContentLocator> Initialize() => Run(async ct =>
    {
        Cache.RemoveLeftovers();
        var path = _settings.ShippedCatalogPath;
        byte[] shipped;
        if (path is null)
        {
            shipped = new ContentCatalog { Id = DefaultShippedCatalogId }.ToJsonBytes();
        }
        else
        {
            if (!File.Exists(path)) throw Fail(ContentErrorKind.NotFound, $"no shipped catalog at {path}");
            shipped = await File.ReadAllBytesAsync(path, ct).ConfigureAwait(false);
        }
        var shippedHash = ContentCatalog.ComputeHash(shipped);
        var catalog = ContentCatalog.Parse(shipped);
        var id = catalog.Id.Length > 0 ? catalog.Id : DefaultShippedCatalogId;
        var hash = shippedHash;
        if (Cache.TryLoadUpdatedCatalog(id, shippedHash) is { } cached)
        {
            try
            {
                var bytes = Convert.FromBase64String(cached.Catalog);
                catalog = ContentCatalog.Parse(bytes);
                hash = ContentCatalog.ComputeHash(bytes);
            }
            catch (Exception e) when (e is ContentException or FormatException)
            {
                // A damaged cache entry falls back to the shipped catalog.
            }
        }
        var remote = _settings.ShippedCatalogRemoteAddress is { } r ? ToUri(r) : null;
        var baseUri = remote ?? (path is null ? new Uri(Path.GetFullPath(".") + "/") : new Uri(Path.GetFullPath(path)));
        var locator = new ContentLocator(id, catalog, hash, new Uri(baseUri, catalog.BundleRoot), remote);
        lock (_gate)
        {
            _shippedHash = shippedHash;
            _locators.RemoveAll(l => l.Id == id);
            _locators.Insert(0, locator);
        }
        return locator;
    });

    /// <summary>Downloads a catalog; the caller registers it with <see cref="AddLocator"/>.</summary>
    public ContentOperation<ContentLocator> LoadContentCatalog(string address) => Run(async ct =>
    {
        var uri = ToUri(address);
        var bytes = await _downloader.GetBytesAsync(uri, ContentDownloader.MaxCatalogSize, ct).ConfigureAwait(false);
        var catalog = ContentCatalog.Parse(bytes);
        return new ContentLocator(address, catalog, ContentCatalog.ComputeHash(bytes), new Uri(uri, catalog.BundleRoot), uri);
    });

    public void AddLocator(ContentLocator locator)
    {
        lock (_gate)
        {
            _locators.RemoveAll(l => l.Id == locator.Id);
            _locators.Add(locator);
        }
    }

    public void RemoveLocator(ContentLocator locator)
    {
        lock (_gate) _locators.Remove(locator);
    }

    /// <summary>The ids of registered catalogs whose hash file on the host differs from the catalog in use.</summary>
    public ContentOperation<IReadOnlyList<string>> CheckForCatalogUpdates() => Run<IReadOnlyList<string>>(async ct =>
    {
        var updated = new List<string>();
        // Catalogs that share an update address (the shipped one and the main one loaded from its address) share
        // one fetch of its hash file.
        var remoteHashes = new Dictionary<Uri, string>();
        foreach (var locator in Locators)
        {
            if (locator.UpdateAddress is not { } address) continue;
            if (!remoteHashes.TryGetValue(address, out var remoteHash))
                remoteHashes[address] = remoteHash = await FetchHashAsync(address, ct).ConfigureAwait(false);
            if (remoteHash != locator.Hash) updated.Add(locator.Id);
        }
        return updated;
    });

    /// <summary>
    /// Downloads the named catalogs again and puts them in place of the old ones, all or none. The shipped catalog's
    /// update is kept in the cache for the next start.
    /// </summary>
    public ContentOperation<IReadOnlyList<ContentLocator>> UpdateCatalogs(IEnumerable<string> ids)
    {
        var wanted = ids.ToArray();
        return Run<IReadOnlyList<ContentLocator>>(async ct =>
        {
            var fresh = new List<(ContentLocator Old, ContentLocator New, byte[] Bytes)>();
            // One download and one hash check per address, whichever catalogs are updated from it.
            var fetched = new Dictionary<Uri, (byte[] Bytes, string Hash, ContentCatalog Catalog)>();
            foreach (var id in wanted.Distinct())
            {
                var old = Locators.FirstOrDefault(l => l.Id == id)
                    ?? throw Fail(ContentErrorKind.UnknownKey, $"no catalog '{id}' is registered");
                if (old.UpdateAddress is not { } address) throw Fail(ContentErrorKind.InvalidOperation, $"catalog '{id}' has no update address");
                if (!fetched.TryGetValue(address, out var update))
                {
                    var bytes = await _downloader.GetBytesAsync(address, ContentDownloader.MaxCatalogSize, ct).ConfigureAwait(false);
                    var hash = ContentCatalog.ComputeHash(bytes);
                    var expected = await FetchHashAsync(address, ct).ConfigureAwait(false);
                    if (expected != hash) throw Fail(ContentErrorKind.Corrupt, $"catalog {address} does not match its hash file");
                    fetched[address] = update = (bytes, hash, ContentCatalog.Parse(bytes));
                }
                fresh.Add((old, new ContentLocator(id, update.Catalog, update.Hash, new Uri(address, update.Catalog.BundleRoot), address), update.Bytes));
            }
            string shippedHash;
            lock (_gate)
            {
                foreach (var (old, now, _) in fresh)
                {
                    var i = _locators.FindIndex(l => l.Id == old.Id);
                    if (i >= 0) _locators[i] = now;
                    else _locators.Add(now);
                }
                shippedHash = _shippedHash;
            }
            foreach (var (old, now, bytes) in fresh)
                if (old.Id == ShippedId) Cache.SaveUpdatedCatalog(now.Id, shippedHash, now.Hash, bytes);
            return fresh.Select(f => f.New).ToArray();
        });
    }

    private string? ShippedId
    {
        get { lock (_gate) return _locators.Count > 0 && _shippedHash.Length > 0 ? _locators[0].Id : null; }
    }

    private async Task<string> FetchHashAsync(Uri catalogAddress, CancellationToken ct)
    {
        var hashUri = new Uri(ContentCatalog.HashAddressOf(catalogAddress.AbsoluteUri));
        var bytes = await _downloader.GetBytesAsync(hashUri, 1024, ct).ConfigureAwait(false);
        return System.Text.Encoding.ASCII.GetString(bytes).Trim().ToLowerInvariant();
    }

    private static Uri ToUri(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme is "http" or "https" or "file")) return uri;
        if (Path.IsPathRooted(address)) return new Uri(Path.GetFullPath(address));
        throw Fail(ContentErrorKind.InvalidOperation, $"'{address}' is not an http(s) or file address");
    }

    // ---- resolving ------------------------------------------------------------------------------------------

    /// <summary>The locations of every address carrying <paramref name="label"/>, newest catalog first, each address once.</summary>
    public ContentOperation<IReadOnlyList<ContentResourceLocation>> LoadResourceLocations(string label, string? type = null)
    {
        try
        {
            return ContentOperation<IReadOnlyList<ContentResourceLocation>>.FromResult(ResolveLabel(label, type));
        }
        catch (ContentException e)
        {
            return ContentOperation<IReadOnlyList<ContentResourceLocation>>.FromError(e.Error);
        }
    }

    private List<ContentResourceLocation> ResolveLabel(string label, string? type)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<ContentResourceLocation>();
        var locators = Locators;
        for (var i = locators.Count - 1; i >= 0; i--)
            foreach (var e in locators[i].Catalog.Entries)
                if (e.Labels.Contains(label) && (type is null || e.Type == type) && seen.Add(e.Address))
                    result.Add(new ContentResourceLocation(e.Address, e.Type, locators[i]));
        return result;
    }

    private bool TryResolve(string address, out ContentLocator locator, out ContentEntry entry)
    {
        var locators = Locators;
        for (var i = locators.Count - 1; i >= 0; i--)
            if (locators[i].TryGetEntry(address, out entry))
            {
                locator = locators[i];
                return true;
            }
        locator = null!;
        entry = null!;
        return false;
    }

    /// <summary>The bundles an address or label needs, with the entries' dependencies followed.</summary>
    private List<(ContentLocator Locator, ContentBundleInfo Bundle)> BundlesOf(IEnumerable<string> keys)
    {
        var bundles = new Dictionary<string, (ContentLocator, ContentBundleInfo)>(StringComparer.Ordinal);
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        foreach (var key in keys)
        {
            if (TryResolve(key, out _, out _)) pending.Push(key);
            else
            {
                var labelled = ResolveLabel(key, null);
                if (labelled.Count == 0) throw Fail(ContentErrorKind.UnknownKey, $"no catalog knows '{key}'");
                foreach (var l in labelled) pending.Push(l.PrimaryKey);
            }
        }
        while (pending.Count > 0)
        {
            var address = pending.Pop();
            if (!visited.Add(address)) continue;
            if (!TryResolve(address, out var locator, out var entry))
                throw Fail(ContentErrorKind.UnknownKey, $"no catalog knows the dependency '{address}'");
            if (locator.Bundle(entry.Bundle) is { } b) bundles.TryAdd(b.Hash, (locator, b));
            foreach (var d in entry.Dependencies) pending.Push(d);
        }
        return [.. bundles.Values];
    }

    private bool TryBundlesOf(IEnumerable<string> keys, out List<(ContentLocator Locator, ContentBundleInfo Bundle)> bundles,
        out ContentOperation<bool> failed)
    {
        try
        {
            bundles = BundlesOf(keys);
            failed = null!;
            return true;
        }
        catch (ContentException e)
        {
            bundles = [];
            failed = ContentOperation<bool>.FromError(e.Error);
            return false;
        }
    }

    // ---- downloads and the cache ----------------------------------------------------------------------------

    private long _receivedBundleBytes;

    /// <summary>Bytes of bundles received so far and kept (a failed download's bytes are taken back out).</summary>
    public long ReceivedBundleBytes => Interlocked.Read(ref _receivedBundleBytes);

    /// <summary>Bytes still to download for the keys (addresses or labels); 0 when the cache holds everything.</summary>
    public ContentOperation<long> GetDownloadSize(IEnumerable<string> keys)
    {
        try
        {
            var size = BundlesOf(keys).Where(b => !Cache.Contains(b.Bundle)).Sum(b => b.Bundle.Size);
            return ContentOperation<long>.FromResult(size);
        }
        catch (ContentException e)
        {
            return ContentOperation<long>.FromError(e.Error);
        }
    }

    public ContentOperation<long> GetDownloadSize(string key) => GetDownloadSize([key]);

    /// <summary>Brings the bundles of the keys into the cache; fails with the first failure once every download has ended.</summary>
    public ContentOperation<bool> DownloadDependencies(IEnumerable<string> keys)
    {
        if (!TryBundlesOf(keys, out var bundles, out var failed)) return failed;
        ContentOperation<bool>? op = null;
        op = Run(async ct =>
        {
            var missing = bundles.Where(b => !Cache.Contains(b.Bundle)).ToArray();
            var total = Math.Max(1, missing.Sum(b => b.Bundle.Size));
            long done = 0;
            using var gate = new SemaphoreSlim(Math.Max(1, _settings.MaxParallelBundleDownloads));
            var tasks = missing.Select(async b =>
            {
                await gate.WaitAsync(ct).ConfigureAwait(false);
                try
                {
                    long last = 0;
                    await EnsureBundleAsync(b.Locator, b.Bundle, n =>
                    {
                        var add = n - last;
                        last = n;
                        op?.ReportProgress((float)Interlocked.Add(ref done, add) / total);
                    }, ct).ConfigureAwait(false);
                }
                finally
                {
                    gate.Release();
                }
            }).ToArray();
            try
            {
                await Task.WhenAll(tasks).ConfigureAwait(false);
            }
            catch
            {
                // Report the first failure, after every download has ended.
                throw tasks.First(t => t.IsFaulted).Exception!.InnerException!;
            }
            return true;
        });
        return op;
    }

    public ContentOperation<bool> DownloadDependencies(string key) => DownloadDependencies([key]);

    /// <summary>Downloads one bundle unless it is cached; concurrent requests for one bundle share a download.</summary>
    private Task EnsureBundleAsync(ContentLocator locator, ContentBundleInfo bundle, Action<long> progress, CancellationToken ct)
    {
        if (Cache.Contains(bundle)) return Task.CompletedTask;
        lock (_gate)
        {
            if (_downloadsInFlight.TryGetValue(bundle.Hash, out var running)) return running;
            var task = DownloadBundleAsync(locator, bundle, progress, ct);
            _downloadsInFlight[bundle.Hash] = task;
            return task;
        }
    }

    private async Task DownloadBundleAsync(ContentLocator locator, ContentBundleInfo bundle, Action<long> progress, CancellationToken ct)
    {
        await Task.Yield();
        try
        {
            Interlocked.Increment(ref _bundleDownloadsStarted);
            var temporary = Cache.NewTemporaryFile();
            long counted = 0;
            void Received(long n)
            {
                Interlocked.Add(ref _receivedBundleBytes, n - counted);
                counted = n;
                progress(n);
            }
            try
            {
                await _downloader.DownloadVerifiedAsync(locator.BundleAddress(bundle), temporary, bundle.Size, bundle.Hash, Received, ct).ConfigureAwait(false);
            }
            catch
            {
                // What a failed download received is thrown away with it.
                Interlocked.Add(ref _receivedBundleBytes, -counted);
                throw;
            }
            Cache.Commit(temporary, bundle);
        }
        finally
        {
            lock (_gate) _downloadsInFlight.Remove(bundle.Hash);
        }
    }

    /// <summary>Deletes the cached bundles the keys depend on (those not being downloaded right now).</summary>
    public ContentOperation<bool> ClearDependencyCache(IEnumerable<string> keys)
    {
        if (!TryBundlesOf(keys, out var bundles, out var failed)) return failed;
        return Run(_ =>
        {
            var any = false;
            foreach (var (_, b) in bundles)
            {
                lock (_gate)
                    if (_downloadsInFlight.ContainsKey(b.Hash)) continue;
                any |= Cache.Delete(b);
            }
            return Task.FromResult(any);
        });
    }

    public ContentOperation<bool> ClearDependencyCache(string key) => ClearDependencyCache([key]);

    /// <summary>Deletes every cached bundle and catalog update.</summary>
    public void ClearCache() => Cache.Clear();

    public void Dispose()
    {
        _life.Cancel();
        _http.Dispose();
        lock (_gate)
        {
            foreach (var r in _assets.Values) r.DisposeAsset();
            _assets.Clear();
        }
    }
}
