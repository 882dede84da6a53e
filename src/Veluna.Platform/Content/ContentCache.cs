using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;

namespace Veluna.Platform.Content;

/// <summary>
/// The disk cache of downloaded bundles (named by their hash, so a changed bundle never collides with the old one)
/// and of catalogs applied by an update.
/// </summary>
public sealed class ContentCache
{
    private const string TemporaryExtension = ".part";

    private readonly ConcurrentDictionary<string, (FileState State, bool Whole)> _checked = new(StringComparer.Ordinal);

    public ContentCache(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    private string BundlesDirectory => Path.Combine(Root, "bundles");

    private string CatalogsDirectory => Path.Combine(Root, "catalogs");

    public string BundlePath(ContentBundleInfo bundle) => Path.Combine(BundlesDirectory, bundle.Hash + ".bundle");

    /// <summary>
    /// Whether the cache holds the bundle whole: its size and, where the catalog gives one, its hash match. A file
    /// that does not match counts as missing, so it is downloaded again (over it).
    /// </summary>
    public bool Contains(ContentBundleInfo bundle)
    {
        var path = BundlePath(bundle);
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != bundle.Size) return false;
        if (string.IsNullOrEmpty(bundle.Hash)) return true;
        // A file is hashed once as long as it stays as it is; a file written again is checked again.
        var state = new FileState(info.Length, info.LastWriteTimeUtc.Ticks, bundle.Hash);
        if (_checked.TryGetValue(path, out var known) && known.State == state) return known.Whole;
        bool whole;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 81920);
            whole = Convert.ToHexStringLower(SHA256.HashData(stream)) == bundle.Hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        _checked[path] = (state, whole);
        return whole;
    }

    internal string NewTemporaryFile()
    {
        Directory.CreateDirectory(BundlesDirectory);
        return Path.Combine(BundlesDirectory, Guid.NewGuid().ToString("N") + TemporaryExtension);
    }

    /// <summary>
    /// Deletes what downloads cut short left behind (a program killed mid-way). A download still running, in this
    /// program or another one sharing the cache, holds its file exclusively and is left alone.
    /// </summary>
    public int RemoveLeftovers()
    {
        if (!Directory.Exists(BundlesDirectory)) return 0;
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(BundlesDirectory, "*" + TemporaryExtension))
            {
                try
                {
                    using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // In use, or gone meanwhile.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder went or cannot be read: nothing to tidy.
        }
        return removed;
    }

    internal void Commit(string temporaryFile, ContentBundleInfo bundle) =>
        File.Move(temporaryFile, BundlePath(bundle), overwrite: true);

    /// <summary>Deletes one cached bundle; true when a file was there.</summary>
    public bool Delete(ContentBundleInfo bundle)
    {
        var path = BundlePath(bundle);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>Deletes every cached bundle and catalog.</summary>
    public void Clear()
    {
        if (Directory.Exists(BundlesDirectory)) Directory.Delete(BundlesDirectory, recursive: true);
        if (Directory.Exists(CatalogsDirectory)) Directory.Delete(CatalogsDirectory, recursive: true);
    }

    public long BundleBytes()
    {
        if (!Directory.Exists(BundlesDirectory)) return 0;
        long total = 0;
        try
        {
            foreach (var file in new DirectoryInfo(BundlesDirectory).EnumerateFiles("*.bundle"))
            {
                try
                {
                    total += file.Length;
                }
                catch (FileNotFoundException)
                {
                    // Deleted by a cache clear while the folder was being read; it no longer counts.
                }
            }
        }
        catch (DirectoryNotFoundException)
        {
            // The whole folder went while it was being read.
        }
        return total;
    }

    /// <summary>
    /// Keeps an updated catalog for the shipped catalog it replaces; <paramref name="shippedHash"/> ties it to that
    /// shipped catalog, so a program shipped with newer content does not start from an older update.
    /// </summary>
    internal void SaveUpdatedCatalog(string id, string shippedHash, string remoteHash, byte[] json)
    {
        Directory.CreateDirectory(CatalogsDirectory);
        var record = new CachedCatalogRecord { ShippedHash = shippedHash, RemoteHash = remoteHash, Catalog = Convert.ToBase64String(json) };
        var path = CatalogFile(id);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(record, ContentJsonContext.Default.CachedCatalogRecord));
        File.Move(tmp, path, overwrite: true);
    }

    internal CachedCatalogRecord? TryLoadUpdatedCatalog(string id, string shippedHash)
    {
        var path = CatalogFile(id);
        if (!File.Exists(path)) return null;
        try
        {
            var record = JsonSerializer.Deserialize(File.ReadAllBytes(path), ContentJsonContext.Default.CachedCatalogRecord);
            return record is not null && record.ShippedHash == shippedHash ? record : null;
        }
        catch (Exception e) when (e is JsonException or IOException or FormatException)
        {
            return null;
        }
    }

    private string CatalogFile(string id) => Path.Combine(CatalogsDirectory, ContentCatalog.ComputeHash(System.Text.Encoding.UTF8.GetBytes(id)) + ".json");
}

internal readonly record struct FileState(long Length, long WrittenTicks, string Hash);

internal sealed class CachedCatalogRecord
{
    public string ShippedHash { get; set; } = "";
    public string RemoteHash { get; set; } = "";
    public string Catalog { get; set; } = "";
}
