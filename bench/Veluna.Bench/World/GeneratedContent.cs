using Veluna.Platform.Content;
using Veluna.Platform.Hosting;

namespace Veluna.Bench.World;

/// <summary>The content folder the desktop program's build writes, opened for a benchmark's engine.</summary>
internal static class GeneratedContent
{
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
