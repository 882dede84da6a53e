using System.Text.Json;

namespace Veluna.Platform.Content;

/// <summary>
/// The disk cache of downloaded bundles (named by their hash, so a changed bundle never collides with the old one)
/// and of catalogs applied by an update.
/// </summary>
public sealed class ContentCache
{
    public ContentCache(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    private string BundlesDirectory => Path.Combine(Root, "bundles");

    private string CatalogsDirectory => Path.Combine(Root, "catalogs");

    public string BundlePath(ContentBundleInfo bundle) => Path.Combine(BundlesDirectory, bundle.Hash + ".bundle");

    public bool Contains(ContentBundleInfo bundle)
    {
        var info = new FileInfo(BundlePath(bundle));
        return info.Exists && info.Length == bundle.Size;
    }

    internal string NewTemporaryFile()
    {
        Directory.CreateDirectory(BundlesDirectory);
        return Path.Combine(BundlesDirectory, Guid.NewGuid().ToString("N") + ".part");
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

internal sealed class CachedCatalogRecord
{
    public string ShippedHash { get; set; } = "";
    public string RemoteHash { get; set; } = "";
    public string Catalog { get; set; } = "";
}
