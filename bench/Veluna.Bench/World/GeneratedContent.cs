using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Bench.World;

/// <summary>The content folder the desktop program's build writes, opened for a benchmark's engine.</summary>
internal static class GeneratedContent
{
    /// <summary>Steps the host until the operation ends; a failure ends the set-up.</summary>
    public static void Await(HeadlessHost host, ContentOperation op)
    {
        host.RunUntil(() => op.IsDone, int.MaxValue);
        if (op.Status != ContentOperationStatus.Succeeded) throw new InvalidOperationException(op.Error?.ToString());
    }

    public static ContentSystem Open(HeadlessHost host, string cacheDirectory)
    {
        var folder = ContentFolder.Find() ?? throw new InvalidOperationException("build the desktop program first: the content folder is missing");
        return new ContentSystem(new ContentSettings
        {
            ShippedCatalogPath = Path.Combine(folder, "catalog.json"),
            ShippedCatalogRemoteAddress = new Uri(Path.Combine(folder, "AssetBundle", "Desktop", "catalog_1.0.0.json")).AbsoluteUri,
            CacheDirectory = cacheDirectory,
        }, host.Engine);
    }
}

/// <summary>A 540 x 960 headless engine with the generated content open, its templates loaded, and a cache of its own.</summary>
internal sealed class GeneratedWorld : IDisposable
{
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "veluna-bench-" + Guid.NewGuid().ToString("N"));

    public GeneratedWorld(IEnumerable<string> templates)
    {
        Host = TestApp.Host(new HeadlessHostOptions { Width = 540, Height = 960, AppVersion = "1.0.0" });
        Content = GeneratedContent.Open(Host, _cache);
        Await(Content.Initialize());
        foreach (var a in templates) Await(Content.LoadAsset<SceneObject>(a));
    }

    public HeadlessHost Host { get; }

    public ContentSystem Content { get; }

    private void Await(ContentOperation op) => GeneratedContent.Await(Host, op);

    public void Dispose()
    {
        Content.Dispose();
        Host.Dispose();
        if (Directory.Exists(_cache)) Directory.Delete(_cache, true);
    }
}
