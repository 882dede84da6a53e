/*
 * Exercises the content system from catalog to decoded asset: refusal of bad bundle names and file
 * paths, the choice of cache directory, decoding of sprites and sounds, and the shared lifetime of
 * templates. Loading tests build a catalog in memory, and Publish writes it and its bundles to a
 * temporary folder and returns an initialised system reading from there. Await then steps the host
 * until a load is done and hands back its result. The system is disposed before the host, because
 * using declarations unwind in reverse, and the folder is deleted after that.
 */
using Veluna.Platform.Audio;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Platform.Tests.Content;

public sealed class ContentSystemTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random part of the name
    /// keeps cases from sharing catalogs or cached bundles.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veluna-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only if a test published something, and deleting a missing directory
        // would throw.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>
    /// The names cover more than separators: ".." and "c:evil" contain no slash, so a check for
    /// slashes alone would let them pass.
    /// </summary>
    [Theory]
    [InlineData("../escape.bundle")]
    [InlineData("sub/dir.bundle")]
    [InlineData("..")]
    [InlineData("c:evil")]
    public void A_catalog_naming_a_bundle_outside_its_folder_is_refused(string bundleName)
    {
        // The other fields are filled in so that the name is what the parser has to object to. The
        // catalog goes through its JSON form, as one read from disk would.
        var catalog = new ContentCatalog
        {
            Bundles = [new ContentBundleInfo { Name = bundleName, Size = 1, Hash = new string('a', 64) }],
        };
        var error = Assert.Throws<ContentException>(() => ContentCatalog.Parse(catalog.ToJsonBytes())).Error;
        Assert.Equal(ContentErrorKind.Corrupt, error.Kind);
    }

    /// <summary>
    /// "a/../b.png" would resolve to a file inside the folder and is refused all the same: the rule
    /// is about the form of the path, not only about where it ends.
    /// </summary>
    [Theory]
    [InlineData("/abs.png")]
    [InlineData("a/../b.png")]
    [InlineData("a\\b.png")]
    public void A_bundle_refuses_unsafe_file_paths(string path) =>
        Assert.Throws<ArgumentException>(() => ContentBundleWriter.Build([new(path, [1])]));

    /// <summary>
    /// Only an absolute XDG path is used. A relative, empty or null one falls back to .cache under
    /// the home directory.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/xdg/veluna")]
    [InlineData("relative/dir", "/home/u/.cache/veluna")]
    [InlineData("", "/home/u/.cache/veluna")]
    [InlineData(null, "/home/u/.cache/veluna")]
    public void The_cache_lies_under_the_xdg_cache_directory(string? xdg, string expected) =>
        Assert.Equal(expected, ContentPaths.CacheDirectoryFor(xdg, "/home/u"));

    [Fact]
    public void Sprites_decode_without_a_window_and_reach_the_graphics_backend_on_first_use()
    {
        using var host = new HeadlessHost();
        var png = PngOf(3, 2);
        // Border and pivot travel as comma-separated text in the entry's properties and must come
        // back as vectors on the loaded sprite.
        using var system = Publish(host.Engine, new ContentCatalogBuilder()
            .Add("ui", "Sprite/Dot", ContentAssetTypes.Sprite, png, ".png", ["title"], new() { ["border"] = "1,0,1,0", ["pivot"] = "0,1" }));

        var sprite = Await(host, system.LoadAsset<SpriteAsset>("Sprite/Dot"));

        Assert.Equal((3, 2), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new RectangleF(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprite.Pivot);
        Assert.Equal(new System.Numerics.Vector4(1, 0, 1, 0), sprite.Border);
        // The first pixel carries the colour PngOf paints with, in RGBA byte order.
        Assert.Equal([200, 10, 20, 255], sprite.Texture.Pixels[..4]);
        // This has to be asked before GetTexture, since that call creates the graphics resource;
        // the second call must then return the same one.
        Assert.False(sprite.Texture.HasGpuResource);
        var texture = sprite.Texture.GetTexture(host.Graphics);
        Assert.Same(texture, sprite.Texture.GetTexture(host.Graphics));
        Assert.Equal(3, texture.Width);
    }

    [Fact]
    public void Sounds_of_a_label_decode_once_into_clips_named_by_their_key()
    {
        using var host = new HeadlessHost();
        // The four values are interleaved for two channels, so the clip has two samples per
        // channel, and Samples[1] is the right channel of the first.
        var wav = WavEncoder.Encode16([0f, 0.5f, -0.5f, 0.25f], 22050, 2);
        // The sprite carries the sound label too, so loading the label as AudioClip must leave it
        // out. Sound/a is named by its property, while Sound/b has none and takes the last part of
        // its key.
        using var system = Publish(host.Engine, new ContentCatalogBuilder()
            .Add("sound", "Sound/a", ContentAssetTypes.Audio, wav, ".wav", ["sound_title"], new() { ["name"] = "startup" })
            .Add("sound", "Sound/b", ContentAssetTypes.Audio, wav, ".wav", ["sound_title"], new())
            .Add("ui", "Sprite/Dot", ContentAssetTypes.Sprite, PngOf(1, 1), ".png", ["sound_title"], new()));

        var label = system.LoadAssets<AudioClip>("sound_title");
        var clips = Await(host, label);
        // The label's clips have not been released, so loading one by key must give the same
        // instance instead of decoding it again.
        var single = Await(host, system.LoadAsset<AudioClip>("Sound/a"));

        Assert.Equal(["b", "startup"], clips.Select(c => c.Name).Order());
        Assert.Same(clips.Single(c => c.Name == "startup"), single);
        Assert.Equal((22050, 2, 2), (single.SampleRate, single.Channels, single.SampleCount));
        // The tolerance covers 16-bit rounding, where one step is about 0.00003.
        Assert.Equal(0.5f, single.Samples[1], 1e-4f);
    }

    [Fact]
    public void A_sound_that_is_not_a_wav_fails_to_load_as_a_decode_error()
    {
        using var host = new HeadlessHost();
        using var system = Publish(host.Engine, new ContentCatalogBuilder()
            .Add("sound", "Sound/bad", ContentAssetTypes.Audio, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], ".wav", [], new()));

        // Await is not used here because it asserts that there is no error, and the error is what
        // this test reads.
        var op = system.LoadAsset<AudioClip>("Sound/bad");
        host.RunUntil(() => op.IsDone, int.MaxValue);

        Assert.Equal(ContentErrorKind.Decode, op.Error?.Kind);
    }

    [Fact]
    public void A_template_loads_as_one_sleeping_prototype_shared_until_the_last_release()
    {
        using var host = new HeadlessHost();
        var awakened = 0;
        host.Engine.Templates.Register("PL_Test", () =>
        {
            var obj = new SceneObject("PL_Test");
            obj.AddComponent<AwakeProbe>().OnAwake = () => awakened++;
            obj.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
            return obj;
        });
        // The catalog is empty, so the address can only be answered by the template registered
        // with the engine.
        using var system = Publish(host.Engine, new ContentCatalogBuilder());

        var first = system.LoadAsset<SceneObject>("PL_Test");
        var second = system.LoadAsset<ObjectTemplate>("PL_Test");
        var prototype = Await(host, first);
        Assert.Equal("PL_Test", Await(host, second).Address);
        Assert.False(prototype.ActiveSelf);
        Assert.Equal(0, awakened);
        // Both requests, though for different types, are served by one load; each still holds its
        // own claim, as the releases below show.
        Assert.Equal(1, system.LoadsStarted);

        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        // The copy wakes once and keeps its local position (1, 2, 3) under the parent at (10, 0,
        // 0); keeping the world position would have changed it. The marker component of the
        // prototype must not come along.
        var copy = ContentSystem.InstantiateTemplate(prototype.GetComponent<AwakeProbe>()!, parent.Transform)!;
        Assert.True(copy.ActiveSelf);
        Assert.Equal(1, awakened);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Null(copy.GetComponent<TemplatePrototype>());

        // The prototype lives as long as one operation still holds it, so only the second release
        // destroys it.
        first.Release();
        Assert.False(prototype.IsDestroyed);
        second.Release();
        Assert.True(prototype.IsDestroyed);
    }

    /// <summary>
    /// Initialisation is waited for on the spot, so callers can load at once. The caller owns the
    /// returned system and must dispose it.
    /// </summary>
    private ContentSystem Publish(Engine engine, ContentCatalogBuilder builder)
    {
        var catalog = builder.WriteBundles(Path.Combine(_root, "host", "bundles"), "bundles/", ContentSystem.DefaultShippedCatalogId, "test");
        var path = Path.Combine(_root, "host", "catalog.json");
        ContentCatalogBuilder.WriteCatalog(catalog, path);
        var system = new ContentSystem(new ContentSettings { ShippedCatalogPath = path, CacheDirectory = Path.Combine(_root, "cache") }, engine);
        Assert.NotNull(system.Initialize().Task.GetAwaiter().GetResult());
        return system;
    }

    /// <summary>
    /// The error is asserted before the result is read, so a failed load shows its error instead of
    /// a null result.
    /// </summary>
    private static T Await<T>(HeadlessHost host, ContentOperation<T> op)
    {
        // The load runs on the thread pool; the host's real-time limit bounds the wait.
        host.RunUntil(() => op.IsDone, int.MaxValue);
        Assert.Null(op.Error);
        return op.Result!;
    }

    /// <summary>
    /// Raylib builds and exports the image in main memory, so no window is needed. The image is
    /// native memory that the garbage collector does not free, hence the unload in the finally
    /// block, which also removes the temporary file if the export or read throws.
    /// </summary>
    private static byte[] PngOf(int width, int height)
    {
        var image = Raylib_cs.Raylib.GenImageColor(width, height, new Raylib_cs.Color(200, 10, 20, 255));
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Raylib_cs.Raylib.ExportImage(image, path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }

    private sealed class AwakeProbe : Component
    {
        /// <summary>
        /// Null until a test assigns it, so an Awake that ran inside AddComponent would be counted
        /// nowhere.
        /// </summary>
        public Action? OnAwake;

        protected override void Awake() => OnAwake?.Invoke();
    }
}
