namespace Veluna.Platform.Content;

/// <summary>One catalog in use: its id, its entries by address and where its bundles and its updates lie.</summary>
public sealed class ContentLocator
{
    private readonly Dictionary<string, ContentEntry> _byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentBundleInfo> _bundles = new(StringComparer.Ordinal);

    internal ContentLocator(string id, ContentCatalog catalog, string hash, Uri bundleRoot, Uri? updateAddress)
    {
        Id = id;
        Catalog = catalog;
        Hash = hash;
        BundleRoot = bundleRoot;
        UpdateAddress = updateAddress;
        foreach (var b in catalog.Bundles) _bundles[b.Name] = b;
        var keys = new List<string>(catalog.Entries.Count);
        foreach (var e in catalog.Entries)
            if (_byAddress.TryAdd(e.Address, e)) keys.Add(e.Address);
        Keys = keys;
    }

    public string Id { get; }

    public ContentCatalog Catalog { get; }

    /// <summary>SHA-256 of the catalog's bytes, compared with the hash file at <see cref="UpdateAddress"/>.</summary>
    public string Hash { get; }

    public Uri BundleRoot { get; }

    /// <summary>Where a newer version of this catalog is looked for; null when it is never updated.</summary>
    public Uri? UpdateAddress { get; }

    /// <summary>The addresses the catalog resolves, in catalog order.</summary>
    public IReadOnlyList<string> Keys { get; }

    public bool TryGetEntry(string address, out ContentEntry entry) => _byAddress.TryGetValue(address, out entry!);

    internal ContentBundleInfo? Bundle(string? name) => name is not null && _bundles.TryGetValue(name, out var b) ? b : null;

    internal Uri BundleAddress(ContentBundleInfo bundle) => new(BundleRoot, Uri.EscapeDataString(bundle.Name));
}

/// <summary>A resolved address: its primary key (the address), its type and the catalog it came from.</summary>
public sealed record ContentResourceLocation(string PrimaryKey, string Type, ContentLocator Locator);
