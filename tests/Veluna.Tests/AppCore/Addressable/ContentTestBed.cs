using Veluna.AppCore;
using Veluna.AppCore.Addressable;
using Veluna.Platform.Content;
using Veluna.Platform.Hosting;
using Veluna.Service.App;
using Veluna.TestSupport;
using Veluna.AppCore.Startup;
using Veluna.Domain.Data;
using Veluna.Domain.Data.SaveData;
using Veluna.Service.Api;
using Veluna.Service.Data;
using Veluna.Tests.AppCore.SaveData;

namespace Veluna.Tests.AppCore.Addressable;

/// <summary>The asset manager and service over a loopback content host, a headless engine and a private cache.</summary>
public sealed class ContentTestBed : IAsyncDisposable
{
    public const string Version = "1.0.0";
    public const string Credential = "user:pass1234";
    public const string MasterFile = "master";
    public static readonly string ExpectedAuthorization = "Basic " + Convert.ToBase64String("user:pass1234"u8.ToArray());

    private readonly string _root;

    private ContentTestBed(LoopbackContentHost host, string root)
    {
        Host = host;
        _root = root;
        Config = new GameConfig(PlatformTypes.Desktop, EnvironmentTypes.Local, null, "", host.BaseAddress, "", MasterFile, "", "",
            Credential, SaveSettings.Key, SaveSettings.Salt, SaveSettings.Iv);
        Engine = NewEngine();
    }

    // The engine's asset manager is the one the bed boots.
    private HeadlessHost NewEngine() => TestApp.Host(new HeadlessHostOptions { AppVersion = Version }, new AppOverrides
    {
        Config = Config,
        Content = () => Manager ?? throw new InvalidOperationException("The content bed was not booted."),
    });

    public LoopbackContentHost Host { get; }
    public HeadlessHost Engine { get; private set; }
    public GameConfig Config { get; }
    public ContentSystem Content { get; private set; } = null!;
    public AddressableManager Manager { get; private set; } = null!;
    public string CacheDirectory => Path.Combine(_root, "cache");
    public string MainCatalogPath => $"AssetBundle/Desktop/catalog_{Version}.json";

    /// <summary>The manager's world-input block; set to null before booting to use the engine's count.</summary>
    public CountingInputBlock? InputBlock { get; set; } = new();

    public static async Task<ContentTestBed> StartAsync()
    {
        var host = await LoopbackContentHost.StartAsync(ExpectedAuthorization);
        return new ContentTestBed(host, Path.Combine(Path.GetTempPath(), "veluna-content-test-" + Guid.NewGuid().ToString("N")));
    }

    /// <summary>Serves the catalog and its bundle files at the main catalog's address.</summary>
    public void Publish(ContentCatalog catalog, IEnumerable<(string Name, byte[] Bytes)> bundles)
    {
        var json = catalog.ToJsonBytes();
        Host.Put(MainCatalogPath, json);
        Host.Put(ContentCatalog.HashAddressOf(MainCatalogPath), System.Text.Encoding.ASCII.GetBytes(ContentCatalog.ComputeHash(json)));
        foreach (var (name, bytes) in bundles) Host.Put("AssetBundle/bundles/" + name, bytes);
    }

    /// <summary>
    /// Makes the manager with <paramref name="shipped"/> as the catalog shipped with the program, and initialises it;
    /// again, a new start over the same cache.
    /// </summary>
    public void Boot(ContentCatalog shipped)
    {
        // The engine was made current in StartAsync's own flow, which has ended; the test's flow takes it here.
        Engine.Engine.MakeCurrent();
        Directory.CreateDirectory(_root);
        var path = Path.Combine(_root, "catalog.json");
        File.WriteAllBytes(path, shipped.ToJsonBytes());
        // Booted again: the program starts anew (a new engine) over the same cache.
        if (Content is not null)
        {
            Content.Dispose();
            Engine.Dispose();
            Engine = NewEngine();
            Engine.Engine.MakeCurrent();
        }
        Content = new ContentSystem(new ContentSettings
        {
            ShippedCatalogPath = path,
            ShippedCatalogRemoteAddress = Host.BaseAddress + "/" + MainCatalogPath,
            CacheDirectory = CacheDirectory,
        }, Engine.Engine);
        Manager = new AddressableManager(Content, () => Config, InputBlock);
        Assert.True(Run(() => AddressableService.Initialize(CancellationToken.None)));
    }

    /// <summary>Saves master data on the device, in the engine's save folder, as a master data update would.</summary>
    public void SaveMasterData()
    {
        Assert.Null(Run(() => SaveDataService.Save(new MasterDataSaveData(new MasterDatabase()), MasterFile, CancellationToken.None)));
        Assert.True(MasterService.ExistLocalMasterData());
    }

    /// <summary>Hosts the catalog and its bundles and boots with the same catalog shipped.</summary>
    public void PublishAndBoot((ContentCatalog Catalog, List<(string Name, byte[] Bytes)> Bundles) content)
    {
        Publish(content.Catalog, content.Bundles);
        Boot(content.Catalog);
    }

    /// <summary>Runs the work on the engine's main thread and steps frames until it ends.</summary>
    public T Run<T>(Func<Task<T>> work)
    {
        var task = Engine.Run(work);
        StepUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> work) => Run(async () => { await work(); return 0; });

    /// <summary>
    /// Steps frames until the condition holds, letting the thread pool and the loopback host run between them; bounded
    /// by the host's real-time limit, not by a frame count a busy machine could use up before a reply arrives.
    /// </summary>
    public void StepUntil(Func<bool> condition) => Engine.RunUntil(condition, int.MaxValue);

    /// <summary>A catalog of raw-byte assets, each alone in its own bundle named after it.</summary>
    public static (ContentCatalog Catalog, List<(string Name, byte[] Bytes)> Bundles) RawCatalog(
        IEnumerable<(string Address, byte[] Bytes, string[] Labels)> assets, string build = "1")
    {
        var catalog = new ContentCatalog { Id = ContentSystem.DefaultShippedCatalogId, Build = build, BundleRoot = "../bundles/" };
        var bundles = new List<(string, byte[])>();
        foreach (var (address, bytes, labels) in assets)
        {
            var name = address.Replace('/', '_') + ".bundle";
            catalog.Bundles.Add(new ContentBundleInfo { Name = name, Size = bytes.Length, Hash = ContentCatalog.ComputeHash(bytes) });
            catalog.Entries.Add(new ContentEntry { Address = address, Type = ContentAssetTypes.Bytes, Labels = [.. labels], Bundle = name, File = address });
            bundles.Add((name, bytes));
        }
        return (catalog, bundles);
    }

    /// <summary>A catalog of text assets in zip bundles, one bundle per asset.</summary>
    public static (ContentCatalog Catalog, List<(string Name, byte[] Bytes)> Bundles) TextCatalog(params (string Address, string Text)[] assets) =>
        ZipCatalog(ContentAssetTypes.Text, ".txt", assets.Select(a => (a.Address, System.Text.Encoding.UTF8.GetBytes(a.Text), new[] { "title" })));

    /// <summary>A catalog of assets of one type in zip bundles, one bundle per asset.</summary>
    public static (ContentCatalog Catalog, List<(string Name, byte[] Bytes)> Bundles) ZipCatalog(string type, string extension,
        IEnumerable<(string Address, byte[] Bytes, string[] Labels)> assets)
    {
        var catalog = new ContentCatalog { Id = ContentSystem.DefaultShippedCatalogId, BundleRoot = "../bundles/" };
        var bundles = new List<(string, byte[])>();
        foreach (var (address, file, labels) in assets)
        {
            var bytes = ContentBundleWriter.Build([new(address + extension, file)]);
            var name = address.Replace('/', '_') + ".bundle";
            catalog.Bundles.Add(new ContentBundleInfo { Name = name, Size = bytes.Length, Hash = ContentCatalog.ComputeHash(bytes) });
            catalog.Entries.Add(new ContentEntry { Address = address, Type = type, Labels = [.. labels], Bundle = name, File = address + extension });
            bundles.Add((name, bytes));
        }
        return (catalog, bundles);
    }

    public async ValueTask DisposeAsync()
    {
        Content?.Dispose();
        Engine.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>Counts the manager's world-input blocks instead of touching the engine's count.</summary>
public sealed class CountingInputBlock : IInputBlockCounter
{
    public int Count { get; private set; }

    public int Raised { get; private set; }

    public void AddBlockCount()
    {
        Count++;
        Raised++;
    }

    public void SubBlockCount() => Count--;
}
