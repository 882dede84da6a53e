using BenchmarkDotNet.Attributes;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;

namespace Veluna.Bench.World;

/// <summary>
/// What the full garbage collection after each notice banner costs the main thread: the client's heap as it is in
/// the cube (cube 1, the characters, the title's and the chat's content loaded, a few decoded banners held), then one
/// blocking collection of every generation, against one ordinary frame of the same world. Needs the content folder.
/// </summary>
[MemoryDiagnoser]
public class BannerCollectionBench
{
    private static readonly string[] Loaded = ["CUBE_1", "LIGHT_Sun", "CHR_Tibbo", "CHR_Quillo", "CHR_Morvel", "CHR_Ozmund", "CHR_Karuvi"];

    private HeadlessHost _host = null!;
    private ContentSystem _system = null!;
    private string _cache = null!;
    private readonly List<byte[]> _banners = [];

    [GlobalSetup]
    public void Setup()
    {
        _cache = Path.Combine(Path.GetTempPath(), "veluna-bench-" + Guid.NewGuid().ToString("N"));
        _host = TestApp.Host(new HeadlessHostOptions { Width = 540, Height = 960, AppVersion = "1.0.0" });
        _system = GeneratedContent.Open(_host, _cache);
        Await(_system.Initialize());
        foreach (var a in Loaded) Await(_system.LoadAsset<SceneObject>(a));
        foreach (var label in new[] { "title", "chat" })
        {
            var keys = _system.LoadResourceLocations(label);
            Await(keys);
            foreach (var key in keys.Result!) Await(_system.LoadAsset<object>(key.PrimaryKey));
        }
        var t = _host.Engine.Templates;
        t.Instantiate("CUBE_1");
        RenderSettings.For(_host.Engine).Sun = t.Instantiate("LIGHT_Sun").GetComponent<Light>();
        for (var i = 0; i < 10; i++) t.Instantiate(Loaded[2 + i % 5]);
        // Four banners as the notices page decodes them (940 x 270, four bytes a pixel).
        for (var i = 0; i < 4; i++) _banners.Add(new byte[940 * 270 * 4]);
        _host.Step(60);
        GC.Collect();
        Console.WriteLine($"// managed heap after set-up: {GC.GetTotalMemory(false) / (1024 * 1024)} MB");
    }

    private void Await(ContentOperation op) => GeneratedContent.Await(_host, op);

    [GlobalCleanup]
    public void Cleanup()
    {
        _system.Dispose();
        _host.Dispose();
        if (Directory.Exists(_cache)) Directory.Delete(_cache, true);
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _host.Step();

    /// <summary>The step after a banner's download: every generation collected, the main thread waiting for it.</summary>
    [Benchmark]
    public void FullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
    }
}
