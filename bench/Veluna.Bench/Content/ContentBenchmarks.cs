/*
 * Times the parsing of a synthetic content catalog and two label queries on an initialized
 * ContentSystem. ContentFixtures builds the catalog for both classes: the parse benchmark keeps it
 * in memory as JSON bytes, while the lookup benchmark writes it to a unique temporary directory
 * and has the content system load it from there.
 */
using BenchmarkDotNet.Attributes;
using Veluna.Platform.Content;

namespace Veluna.Bench.Content;

/// <summary>Parsing a catalog of 2,000 addresses, as the main content catalog will grow to.</summary>
[MemoryDiagnoser]
public class CatalogParseBenchmark
{
    private byte[] _json = [];

    [GlobalSetup]
    public void Setup() => _json = ContentFixtures.Catalog(2000).ToJsonBytes();

    [Benchmark]
    public int Parse() => ContentCatalog.Parse(_json).Entries.Count;
}

/// <summary>Label lookup and download-size query over 2,000 registered addresses.</summary>
[MemoryDiagnoser]
public class LabelLookupBenchmark
{
    private ContentSystem _system = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "veluna-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "catalog.json");
        File.WriteAllBytes(path, ContentFixtures.Catalog(2000).ToJsonBytes());
        _system = new ContentSystem(new ContentSettings { ShippedCatalogPath = path, CacheDirectory = Path.Combine(_dir, "cache") });
        // Waits for initialization, so that the catalog's loading stays out of the measured
        // queries.
        _system.Initialize().Task.GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The system goes first because its cache directory lies inside the directory deleted
        // next.
        _system.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public int TitleLabel() => _system.LoadResourceLocations("title").Result!.Count;

    [Benchmark]
    public long DownloadSizeOfTitle() => _system.GetDownloadSize("title").Result;
}

internal static class ContentFixtures
{
    /// <summary>
    /// Pass a multiple of 20: 2000 gives 100 bundles, but 30 would give only group0 while entries
    /// 20 to 29 name group1.
    /// </summary>
    public static ContentCatalog Catalog(int count)
    {
        var c = new ContentCatalog { Id = "runtime", BundleRoot = "../bundles/" };
        for (var b = 0; b < count / 20; b++)
            c.Bundles.Add(new ContentBundleInfo { Name = $"group{b}.bundle", Size = 1000 + b, Hash = new string((char)('a' + b % 6), 64) });
        // Every tenth entry is labelled "title": 200 of 2000, two in each bundle, so that label
        // spans all 100 bundles.
        for (var i = 0; i < count; i++)
            c.Entries.Add(new ContentEntry
            {
                Address = $"Sprite/Group{i / 20}/Item{i}",
                Type = ContentAssetTypes.Sprite,
                Labels = i % 10 == 0 ? ["title"] : ["cube"],
                Bundle = $"group{i / 20}.bundle",
                File = $"Sprite/Group{i / 20}/Item{i}.png",
            });
        return c;
    }
}
