/*
 * Checks the cache that downloads notice banners and shares their sprites by path. The cache is
 * given a fake downloader, the content host and a collection callback, and the fake records each
 * address and the order of steps. A test can hold an address open before loading it, which lets it
 * observe a load in progress, a second waiter, a clear or a cancellation, and then release the
 * result by hand. Loads run inside a headless host that has to be stepped for them to finish.
 */
using Veluna.Platform.Graphics;
using Veluna.Platform.Hosting;
using Veluna.Presentation.Screen.Cube.Menu.Component;
using Veluna.Service.App;
using Cache = Veluna.Presentation.Screen.Cube.Menu.Component.NoticeSubView.LoadtetImageManager;

namespace Veluna.Tests.Presentation.Screen.Cube.Menu.Component;

public sealed class NoticeBannerCacheTests : IDisposable
{
    // 5 x 3 blue PNG.
    internal static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADAQMAAABh+Fe7AAAAA1BMVEUAAP+KeNJXAAAAC0lEQVQI12NgAAEAAAYAAWb0yWwAAAAASUVORK5CYII=");

    private const string Host = "http://127.0.0.1:5082";

    private readonly HeadlessHost _host = TestApp.Host();
    private readonly List<string> _requested = [];
    /// <summary>
    /// Keyed by full address; a download listed here stays pending until its test completes the
    /// source.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource<ImageDownload>> _held = [];
    private readonly Cache _cache;

    /// <summary>
    /// Downloads and collections share one list so that their relative order can be compared.
    /// </summary>
    private readonly List<string> _steps = [];

    public NoticeBannerCacheTests() => _cache = new Cache(Download, () => Host, () => _steps.Add("collect"));

    public void Dispose() => _host.Dispose();

    private Task<ImageDownload> Download(string address, CancellationToken cancellationToken)
    {
        _requested.Add(address);
        _steps.Add("download");
        // WaitAsync lets the token end this wait while the held source stays uncompleted.
        // Addresses not held are answered at once, with a failure for missing.png and the sample
        // image for the rest.
        if (_held.TryGetValue(address, out var held)) return held.Task.WaitAsync(cancellationToken);
        return Task.FromResult(address.EndsWith("missing.png") ? ImageDownload.Failed("HTTP/1.1 404 Not Found") : ImageDownload.Of(Png));
    }

    /// <summary>
    /// Call this before the load starts, because the downloader looks the address up at the moment
    /// it is asked. The continuations run asynchronously so that SetResult does not run the cache's
    /// code inline in the test.
    /// </summary>
    private TaskCompletionSource<ImageDownload> Hold(string path)
    {
        var source = new TaskCompletionSource<ImageDownload>(TaskCreationOptions.RunContinuationsAsynchronously);
        _held[Host + "/" + path] = source;
        return source;
    }

    /// <summary>
    /// Runs the load to its end, whereas Start below returns its task while the load may still be
    /// pending.
    /// </summary>
    private void Load(string path) => _host.RunUntil(_host.Run(() => _cache.LoadImage(path)), 1000);

    private Task Start(string path) => _host.Run(() => _cache.LoadImage(path));

    [Fact]
    public void A_path_is_downloaded_once_from_the_content_host_and_its_sprite_is_shared()
    {
        Load("banner/a.png");
        Load("banner/a.png");
        Assert.Equal([Host + "/banner/a.png"], _requested);
        var sprite = _cache.GetSpriteFromPath("banner/a.png");
        Assert.NotNull(sprite);
        Assert.Equal((5, 3), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Same(sprite, _cache.GetSpriteFromPath("banner/a.png"));
        Assert.Equal(Cache.Loaded, _cache.CheckLoadedFromIndex(0));
        // Paths are compared with case, so this one counts as never loaded.
        Assert.Null(_cache.GetSpriteFromPath("banner/A.png"));
    }

    [Fact]
    public void Every_download_with_or_without_an_image_is_followed_by_a_collection_before_its_load_ends()
    {
        var held = Hold("slow.png");
        var slow = Start("slow.png");
        _host.Step(2);
        // While the download is pending no collection may have run.
        Assert.Equal(["download"], _steps);
        held.SetResult(ImageDownload.Of(Png));
        _host.RunUntil(slow, 1000);
        Assert.Equal(["download", "collect"], _steps);

        Load("missing.png");
        // The image is already cached, so this load adds neither a download nor a collection; the
        // second pair below belongs to missing.png.
        Load("slow.png");
        Assert.Equal(["download", "collect", "download", "collect"], _steps);
    }

    [Fact]
    public void Two_requests_for_one_path_share_the_download_and_both_end_with_the_image()
    {
        var held = Hold("b.png");
        var first = Start("b.png");
        var second = Start("b.png");
        _host.Step(3);
        // The second caller must wait for the running download and not return early without an
        // image.
        Assert.False(first.IsCompleted || second.IsCompleted);
        Assert.Equal(Cache.NotLoaded, _cache.CheckLoadedFromIndex(_cache.GetIndex("b.png")));
        held.SetResult(ImageDownload.Of(Png));
        _host.RunUntil(Task.WhenAll(first, second), 1000);
        Assert.Single(_requested);
        Assert.NotNull(_cache.GetSpriteFromPath("b.png"));
    }

    [Fact]
    public void A_failed_download_is_marked_failed_ends_every_wait_and_is_tried_again_when_asked_again()
    {
        var held = Hold("c.png");
        var first = Start("c.png");
        var waiting = Start("c.png");
        _host.Step(2);
        held.SetResult(ImageDownload.Failed("HTTP/1.1 500 Internal Server Error"));
        // The waiter has to be released by the failure as well, or it would hang on a download
        // that has already ended.
        _host.RunUntil(Task.WhenAll(first, waiting), 1000);
        Assert.True(_cache.IsFailed("c.png"));
        Assert.Null(_cache.GetSpriteFromPath("c.png"));
        Assert.Equal(Cache.Failed, _cache.CheckLoadedFromIndex(0));

        // Without the held entry the fake answers with the image, so the new attempt succeeds. Two
        // requests show that a failed path is not treated as finished.
        _held.Clear();
        Load("c.png");
        Assert.Equal(2, _requested.Count);
        Assert.NotNull(_cache.GetSpriteFromPath("c.png"));
    }

    [Fact]
    public void A_banner_whose_download_fails_has_no_image_and_no_wait()
    {
        Load("missing.png");
        Assert.True(_cache.IsFailed("missing.png"));
        Assert.Null(_cache.GetSpriteFromPath("missing.png"));
    }

    [Theory]
    [InlineData("//evil.example/x.png")]
    [InlineData("@evil.example/x.png")]
    [InlineData("../../x.png")]
    public void Every_banner_is_asked_of_the_content_host(string path)
    {
        Load(path);
        // The slash after the host matters: joined without it, a path beginning with @ would turn
        // the content host into user information and name another server. The parsed host is
        // therefore checked as well as the prefix.
        Assert.StartsWith(Host + "/", Assert.Single(_requested), StringComparison.Ordinal);
        Assert.Equal("127.0.0.1", new Uri(_requested[0]).Host);
    }

    [Fact]
    public void Bytes_that_are_not_an_image_mark_the_path_failed()
    {
        var held = Hold("d.png");
        var load = Start("d.png");
        _host.Step();
        // The download itself succeeds here; it is the decoding that fails, and it must end in the
        // same failed state without leaving a texture counted.
        held.SetResult(ImageDownload.Of("<html>oops</html>"u8.ToArray()));
        _host.RunUntil(load, 1000);
        Assert.True(_cache.IsFailed("d.png"));
        Assert.Equal(0, _cache.TextureCount);
    }

    [Fact]
    public void Clear_forgets_every_path_and_destroys_every_texture_so_the_next_load_downloads_again()
    {
        Load("e.png");
        Load("f.png");
        // The textures are picked up before the clear, since afterwards the paths no longer lead
        // to them.
        var textures = new[] { _cache.GetSpriteFromPath("e.png")!, _cache.GetSpriteFromPath("f.png")! }
            .Select(s => (Texture)s.Texture.Handle!).ToArray();
        Assert.Equal(2, _cache.TextureCount);

        _cache.Clear();
        Assert.All(textures, t => Assert.True(t.IsDestroyed));
        Assert.Equal(0, _cache.TextureCount);
        Assert.True(_cache.CheckUnknownIndex(0));
        Assert.Equal(Cache.Unknown, _cache.CheckLoadedFromIndex(0));
        Assert.Null(_cache.GetSpriteFromPath("e.png"));

        Load("e.png");
        // Three requests are e, f and e again.
        Assert.Equal(3, _requested.Count);
    }

    [Fact]
    public void A_clear_during_a_download_ends_the_waits_and_the_finished_download_stores_nothing()
    {
        var held = Hold("g.png");
        var first = Start("g.png");
        var waiting = Start("g.png");
        _host.Step(2);
        _host.Run(() => _cache.Clear());
        // The waiter ends while the download is still held, so it is the clear that releases it.
        _host.RunUntil(waiting, 1000);
        held.SetResult(ImageDownload.Of(Png));
        _host.RunUntil(first, 1000);
        // The late result finds its path forgotten and must not bring it back; −1 is the index of
        // an unknown path.
        Assert.Equal(-1, _cache.GetIndex("g.png"));
        Assert.Equal(0, _cache.TextureCount);
    }

    [Fact]
    public void A_cancelled_load_neither_hangs_nor_leaves_its_path_downloading()
    {
        // The source is never completed, so the cancelled token is what ends this load.
        Hold("h.png");
        using var cancel = new CancellationTokenSource();
        var load = _host.Run(() => _cache.LoadImage("h.png", cancel.Token));
        _host.Step();
        cancel.Cancel();
        _host.RunUntil(load, 1000);
        // Failed, unlike downloading, is a state from which a later load tries again.
        Assert.True(_cache.IsFailed("h.png"));
    }

    [Fact]
    public void Each_engine_keeps_one_cache_of_its_own()
    {
        // The cache is looked up from inside Run because the static property answers for the
        // engine that is running: the same instance within one host, another in a second host.
        var mine = _host.Run(() => NoticeSubView.LoadedImage);
        Assert.Same(mine, _host.Run(() => NoticeSubView.LoadedImage));
        using var other = TestApp.Host();
        Assert.NotSame(mine, other.Run(() => NoticeSubView.LoadedImage));
    }
}
