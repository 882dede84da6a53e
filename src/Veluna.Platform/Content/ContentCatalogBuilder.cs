namespace Veluna.Platform.Content;

/// <summary>Collects assets into named bundles and writes the bundles and the catalog that lists them.</summary>
public sealed class ContentCatalogBuilder
{
    private readonly Dictionary<string, List<KeyValuePair<string, byte[]>>> _bundles = new(StringComparer.Ordinal);
    private readonly List<(ContentEntry Entry, string? Bundle)> _entries = [];

    /// <summary>Adds an asset file; its name inside the bundle is the address followed by <paramref name="extension"/>.</summary>
    public ContentCatalogBuilder Add(string bundle, string address, string type, byte[] bytes, string extension, IEnumerable<string> labels,
        Dictionary<string, string>? properties = null, IEnumerable<string>? dependencies = null)
    {
        var file = address + extension;
        if (!_bundles.TryGetValue(bundle, out var files)) _bundles[bundle] = files = [];
        files.Add(new(file, bytes));
        _entries.Add((new ContentEntry
        {
            Address = address,
            Type = type,
            Labels = [.. labels],
            File = file,
            Properties = properties ?? [],
            Dependencies = [.. dependencies ?? []],
        }, bundle));
        return this;
    }

    /// <summary>An asset built in code (an object template, a scene): listed for its labels, with no bundle.</summary>
    public ContentCatalogBuilder AddCodeAsset(string address, string type, IEnumerable<string> labels)
    {
        _entries.Add((new ContentEntry { Address = address, Type = type, Labels = [.. labels] }, null));
        return this;
    }

    /// <summary>
    /// Writes each bundle into <paramref name="bundleDirectory"/> as "group_hash.bundle" (unchanged files are left
    /// alone, other files there are removed) and returns the catalog. <paramref name="bundleRoot"/> is where the
    /// bundles lie seen from the catalog's own address.
    /// </summary>
    public ContentCatalog WriteBundles(string bundleDirectory, string bundleRoot, string id, string build)
    {
        Directory.CreateDirectory(bundleDirectory);
        var infos = new Dictionary<string, ContentBundleInfo>(StringComparer.Ordinal);
        foreach (var (group, files) in _bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            var bytes = ContentBundleWriter.Build(files);
            var hash = ContentCatalog.ComputeHash(bytes);
            var info = new ContentBundleInfo { Name = $"{group}_{hash[..12]}.bundle", Size = bytes.Length, Hash = hash };
            WriteIfChanged(Path.Combine(bundleDirectory, info.Name), bytes);
            infos[group] = info;
        }
        foreach (var stale in Directory.EnumerateFiles(bundleDirectory).Where(f => infos.Values.All(i => i.Name != Path.GetFileName(f))))
            File.Delete(stale);
        return new ContentCatalog
        {
            Id = id,
            Build = build,
            BundleRoot = bundleRoot,
            Bundles = [.. infos.Values],
            Entries = [.. _entries.Select(e => Copy(e.Entry, e.Bundle is null ? null : infos[e.Bundle].Name))],
        };
    }

    /// <summary>Writes the catalog's JSON and its ".hash" file beside it.</summary>
    public static void WriteCatalog(ContentCatalog catalog, string jsonPath)
    {
        var json = catalog.ToJsonBytes();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(jsonPath))!);
        WriteIfChanged(jsonPath, json);
        WriteIfChanged(ContentCatalog.HashAddressOf(jsonPath), System.Text.Encoding.ASCII.GetBytes(ContentCatalog.ComputeHash(json)));
    }

    public static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }

    private static ContentEntry Copy(ContentEntry e, string? bundle) => new()
    {
        Address = e.Address,
        Type = e.Type,
        Labels = [.. e.Labels],
        Bundle = bundle,
        File = e.File,
        Dependencies = [.. e.Dependencies],
        Properties = new(e.Properties),
    };
}
