/*
 * Opens the built content folder through a ContentSystem on a headless host. The constructor
 * returns only after initialisation has finished without error, so Load and Instantiate can be
 * used at once. Both run the host until their operation is done; the owner must call Dispose.
 */
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.ContentBuild;

/// <summary>The content folder the build writes, opened headless in a host of its own with a cache that goes with it.</summary>
internal sealed class GeneratedContent : IDisposable
{
    /// <summary>
    /// A new name each time, so fixtures running side by side do not share cached bundles.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "veluna-content-" + Guid.NewGuid().ToString("N"));

    public GeneratedContent()
    {
        Host = TestApp.Host(new HeadlessHostOptions { AppVersion = "1.0.0" });
        var folder = ContentFolder.Find() ?? throw new InvalidOperationException("the content folder is not built");
        System = new ContentSystem(new ContentSettings
        {
            ShippedCatalogPath = Path.Combine(folder, "catalog.json"),
            ShippedCatalogRemoteAddress = new Uri(Path.Combine(folder, "AssetBundle", "Desktop", "catalog_1.0.0.json")).AbsoluteUri,
            CacheDirectory = _cache,
        }, Host.Engine);
        var init = System.Initialize();
        Host.RunUntil(() => init.IsDone, int.MaxValue);
        // A failed initialisation stops here instead of surfacing in a later load.
        Assert.Null(init.Error);
    }

    public HeadlessHost Host { get; }
    public ContentSystem System { get; }

    public T Load<T>(string address) where T : class
    {
        var op = System.LoadAsset<T>(address);
        Host.RunUntil(() => op.IsDone, int.MaxValue);
        Assert.True(op.Error is null, $"{address}: {op.Error}");
        return op.Result!;
    }

    /// <summary>A copy of the template at <paramref name="address"/>.</summary>
    public SceneObject Instantiate(string address)
    {
        // The result is dropped; the load must finish before the template is instantiated by
        // address.
        Load<SceneObject>(address);
        return Host.Engine.Templates.Instantiate(address);
    }

    public void Dispose()
    {
        // The content system goes before the host whose engine it was given.
        System.Dispose();
        Host.Dispose();
        // The folder may not exist if nothing was cached.
        if (Directory.Exists(_cache)) Directory.Delete(_cache, true);
    }
}
