using Veluna.Platform.Content;

namespace Veluna.ContentBuild;

/// <summary>
/// The content folder as the host serves it: AssetBundle/bundles/ with every bundle, one catalog per platform folder
/// at AssetBundle/PLATFORM/catalog_VERSION.json with its hash file, and catalog.json, the shipped catalog.
/// </summary>
internal static class ContentLayout
{
    public static readonly string[] PlatformFolders =
        ["Undefined", "iOS", "Android", "Desktop", "iOSFeature", "AndroidFeature", "DesktopFeature"];

    public static void Write(ContentCatalogBuilder builder, string outDir, string version)
    {
        var root = Path.Combine(outDir, "AssetBundle");
        var catalog = builder.WriteBundles(Path.Combine(root, "bundles"), "../bundles/", ContentSystem.DefaultShippedCatalogId, version);
        foreach (var folder in PlatformFolders)
            ContentCatalogBuilder.WriteCatalog(catalog, Path.Combine(root, folder, $"catalog_{version}.json"));
        // The shipped catalog is the same bytes as the hosted ones, so the first update check finds nothing new.
        ContentCatalogBuilder.WriteIfChanged(Path.Combine(outDir, "catalog.json"), catalog.ToJsonBytes());
    }
}
