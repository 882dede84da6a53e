using Veluna.Platform.Content;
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
