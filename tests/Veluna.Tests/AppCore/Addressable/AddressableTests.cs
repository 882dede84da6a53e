/*
 * Runs content updates, downloads, loads and releases from end to end against a test server. Most
 * tests publish a hosted catalog with its bundles, boot a shipped one, and then call
 * AddressableService or the manager beneath it. The bed's Run carries work through to its result,
 * while Engine.Run only starts it and StepUntil moves it on. Closing the host's gate keeps
 * downloads in flight, so a test can look at or change the state half way. Outcomes are read from
 * the server's request log, the catalogs' build and the counts of holds and loaded assets. The
 * last tests need no server and cover only addresses and the credential.
 */
using Veluna.AppCore;
using Veluna.AppCore.Addressable;
using Veluna.AppCore.Startup;
using Veluna.Platform.Content;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Tests.AppCore.Addressable;

public sealed class AddressableTests
{
    /// <summary>
    /// The title bundle is the only download the title update asks for, so its size decides: at one
    /// byte the update is left alone, at two it is downloaded and applied.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public async Task Title_update_downloads_and_applies_the_catalog_update_only_from_two_bytes(int bundleSize, bool downloads)
    {
        await using var bed = await ContentTestBed.StartAsync();
        var bytes = Enumerable.Range(1, bundleSize).Select(i => (byte)i).ToArray();
        (string, byte[], string[])[] assets = [("Sprite/Title", bytes, ["title"]), ("Sprite/Cube", [9, 9, 9], ["cube"])];
        var (shipped, _) = ContentTestBed.RawCatalog(assets, build: "1");
        // Same assets under another build, so the hosted catalog's hash differs and the check
        // finds an update although the bundles are the same.
        var (hosted, bundles) = ContentTestBed.RawCatalog(assets, build: "2");
        bed.Publish(hosted, bundles);
        bed.Boot(shipped);
        // Read before the update runs, because an applied update changes the hash of the runtime
        // catalog.
        var shippedHash = bed.Content.Locators[0].Hash;

        bed.Run(() => AddressableService.UpdateTitleCatalog(CancellationToken.None));

        Assert.Equal(downloads ? 1 : 0, bed.Host.CountRequests(p => p.EndsWith("Sprite_Title.bundle")));
        // The cube bundle lacks the title label, so it must stay on the server even when the title
        // update goes through.
        Assert.Equal(0, bed.Host.CountRequests(p => p.EndsWith("Sprite_Cube.bundle")));
        var runtime = bed.Content.Locators.Single(l => l.Id == bed.Manager.RuntimeCatalogURL);
        Assert.Equal(downloads, runtime.Hash != shippedHash);
        Assert.Equal(downloads ? "2" : "1", runtime.Catalog.Build);
        // Holds for hash files and catalogs as well as for bundles, since the log has every
        // request the host received.
        Assert.All(bed.Host.Requests, r => Assert.Equal(ContentTestBed.ExpectedAuthorization, r.Authorization));
    }

    [Fact]
    public async Task A_failed_download_is_reported_and_the_catalog_update_is_not_applied()
    {
        await using var bed = await ContentTestBed.StartAsync();
        (string, byte[], string[])[] assets = [("Sprite/Title", [1, 2, 3, 4], ["title"])];
        var (shipped, _) = ContentTestBed.RawCatalog(assets, build: "1");
        var (hosted, bundles) = ContentTestBed.RawCatalog(assets, build: "2");
        bed.Publish(hosted, bundles);
        bed.Boot(shipped);
        // Makes just the next request for this bundle fail; later ones are answered normally.
        bed.Host.FailNext("AssetBundle/bundles/Sprite_Title.bundle", 1);

        // The manager hands the failure back as a value and does not throw, so the test can read
        // its message directly.
        var error = bed.Run(() => bed.Manager.DownloadDependencies(["Sprite/Title"], (_, _, _, _) => { }, 30));
        Assert.NotNull(error);
        Assert.StartsWith("1 of 1 keys failed", error.Message);

        // The first failure has been used up by the download above, so it is set again. The
        // service call then ends without throwing, and only the unchanged build shows that the
        // update was held back.
        bed.Host.FailNext("AssetBundle/bundles/Sprite_Title.bundle", 1);
        bed.Run(() => AddressableService.UpdateTitleCatalog(CancellationToken.None));
        Assert.Equal("1", bed.Content.Locators[0].Catalog.Build);

        // The caller retries and the update goes through.
        bed.Run(() => AddressableService.UpdateTitleCatalog(CancellationToken.None));
        Assert.Equal("2", bed.Content.Locators[0].Catalog.Build);
    }

    [Fact]
    public async Task Catalogs_updated_from_one_address_fetch_its_files_once_per_check_and_update()
    {
        // The shipped catalog's updates live at the main catalog's address, so once the main catalog is loaded two
        // catalogs share one address.
        await using var bed = await ContentTestBed.StartAsync();
        (string, byte[], string[])[] assets = [("Sprite/Title", [1, 2, 3, 4], ["title"])];
        var (shipped, _) = ContentTestBed.RawCatalog(assets, build: "1");
        var (hosted, bundles) = ContentTestBed.RawCatalog(assets, build: "2");
        bed.Publish(hosted, bundles);
        bed.Boot(shipped);
        var hashFile = ContentCatalog.HashAddressOf(bed.MainCatalogPath);

        bed.Run(() => AddressableService.UpdateTitleCatalog(CancellationToken.None));

        // One check before the main catalog is loaded, one after the download: one fetch of the hash file each; the
        // update fetches the catalog once and checks it against its hash file once.
        Assert.Equal(3, bed.Host.CountRequests(p => p == hashFile));
        // One fetch loads the main catalog and one serves the update, although two catalogs take
        // their update from this address.
        Assert.Equal(2, bed.Host.CountRequests(p => p == bed.MainCatalogPath));
        Assert.Equal("2", bed.Content.Locators[0].Catalog.Build);
        // Both catalogs that share the address end at build 2, not just the shipped one.
        Assert.Equal(2, bed.Content.Locators.Count(l => l.Catalog.Build == "2"));

        // Marks the end of the log so far, so that the requests of the next check can be looked at
        // alone.
        var before = bed.Host.Requests.Count;
        var check = bed.Content.CheckForCatalogUpdates();
        bed.StepUntil(() => check.IsDone);
        Assert.Empty(check.Result!);
        // Two catalogs are checked but the shared hash file is asked for once, and with nothing
        // new the catalog itself is not fetched.
        Assert.Equal([hashFile], bed.Host.Requests.Skip(before).Select(r => r.Path));
    }

    [Fact]
    public async Task The_full_update_says_whether_the_content_is_all_there()
    {
        await using var bed = await ContentTestBed.StartAsync();
        (string, byte[], string[])[] assets = [("Sprite/Cube", [1, 2, 3, 4], ["cube"])];
        var (shipped, _) = ContentTestBed.RawCatalog(assets, build: "1");
        var (hosted, bundles) = ContentTestBed.RawCatalog(assets, build: "2");
        bed.Publish(hosted, bundles);
        bed.Boot(shipped);

        // The three runs fail at different depths: first the main catalog cannot be fetched, then
        // the catalog arrives but a bundle does not, and last everything arrives. Only the last
        // may return true and move the build to 2.
        bed.Host.FailNext(bed.MainCatalogPath, 1);
        Assert.False(bed.Run(() => AddressableService.UpdateCatalog(CancellationToken.None)));
        bed.Host.FailNext("AssetBundle/bundles/Sprite_Cube.bundle", 1);
        Assert.False(bed.Run(() => AddressableService.UpdateCatalog(CancellationToken.None)));
        Assert.Equal("1", bed.Content.Locators[0].Catalog.Build);

        Assert.True(bed.Run(() => AddressableService.UpdateCatalog(CancellationToken.None)));
        Assert.Equal("2", bed.Content.Locators[0].Catalog.Build);
        // Nothing left to download is all there too.
        Assert.True(bed.Run(() => AddressableService.UpdateCatalog(CancellationToken.None)));
    }

    [Fact]
    public async Task A_content_update_reports_the_bytes_received_against_the_bytes_it_needs()
    {
        await using var bed = await ContentTestBed.StartAsync();
        (string, byte[], string[])[] assets =
        [
            ("Sound/A", [.. Enumerable.Range(0, 30_000).Select(i => (byte)i)], ["cube"]),
            ("Sound/B", [.. Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7))], ["cube"]),
        ];
        var (shipped, _) = ContentTestBed.RawCatalog(assets, build: "1");
        var (hosted, bundles) = ContentTestBed.RawCatalog(assets, build: "2");
        bed.Publish(hosted, bundles);
        bed.Boot(shipped);
        // Summed from the published bundles, so the expected total does not depend on the code
        // under test.
        var total = bundles.Sum(b => (long)b.Bytes.Length);
        var heard = new List<(long Received, long Total)>();
        bed.Host.CloseGate();
        // The host sends 20,000 bytes and then waits at the gate, which gives the test a fixed
        // half-way figure to wait for.
        bed.Host.SendBundleBytesBeforeGate(20_000);

        // Only started here: the update cannot finish while the gate is closed, so running it to
        // its end would never return.
        var update = bed.Engine.Run(() => AddressableService.UpdateCatalog(CancellationToken.None, (r, t) => heard.Add((r, t))));
        bed.StepUntil(() => heard.Count > 0 && heard[^1].Received == 20_000);
        // The first report comes with nothing received and the full total already known.
        Assert.Equal((0, total), heard[0]);
        bed.Host.OpenGate();
        bed.StepUntil(() => update.IsCompleted);
        await update;

        Assert.Equal((total, total), heard[^1]);
        Assert.All(heard, h => Assert.Equal(total, h.Total));
        // The list equals its own sorted copy only if the received count never falls; equal
        // neighbours are allowed.
        Assert.Equal(heard.Select(h => h.Received).Order(), heard.Select(h => h.Received));

        // Up to date, nothing is downloaded and nothing is heard.
        heard.Clear();
        bed.Run(() => AddressableService.UpdateCatalog(CancellationToken.None, (r, t) => heard.Add((r, t))));
        Assert.Empty(heard);
    }

    [Fact]
    public async Task Forty_five_keys_download_with_at_most_thirty_in_flight()
    {
        await using var bed = await ContentTestBed.StartAsync();
        var assets = Enumerable.Range(0, 45).Select(i => ($"Key/{i}", new[] { (byte)i, (byte)(i + 1) }, Array.Empty<string>())).ToArray();
        var (catalog, bundles) = ContentTestBed.RawCatalog(assets);
        bed.Publish(catalog, bundles);
        // The same catalog is booted and hosted, so no catalog update gets mixed into the count of
        // requests.
        bed.Boot(catalog);
        var lastCall = new Dictionary<string, (int Finished, float Progress)>();
        bed.Host.CloseGate();

        // The last argument, 30, is the limit on downloads at one time; with 45 keys, 15 must wait
        // for a free place.
        var task = bed.Engine.Run(() => bed.Manager.DownloadDependencies(assets.Select(a => a.Item1).ToArray(),
            (key, total, finished, progress) =>
            {
                Assert.Equal(45, total);
                lastCall[key] = (finished, progress);
            }, 30));
        bed.StepUntil(() => bed.Host.InFlight == 30);
        // The gate is still closed, so nothing can finish in these steps. A 31st request that was
        // merely slow to start would show up here.
        for (var i = 0; i < 10; i++) bed.Engine.Step();
        Assert.Equal(30, bed.Host.InFlight);
        bed.Host.OpenGate();
        bed.StepUntil(() => task.IsCompleted);

        Assert.Null(await task);
        // Checked again after the gate opened, because the limit must also hold while finished
        // downloads are replaced by waiting ones.
        Assert.Equal(30, bed.Host.MaxInFlight);
        // Each key's last call comes as it finishes, with 0 as its progress.
        Assert.Equal(45, lastCall.Count);
        Assert.All(lastCall.Values, c => Assert.Equal(0f, c.Progress));
        // The finished counts in the last calls are 1 to 45 with no gap or repeat, so each
        // finishing key raised the count by exactly one.
        Assert.Equal(Enumerable.Range(1, 45), lastCall.Values.Select(c => c.Finished).Order());
        // A size of zero means that each bundle is now in the cache.
        Assert.Equal(0L, bed.Run(() => bed.Manager.GetDownloadSize(assets.Select(a => a.Item1))).Size);
    }

    [Fact]
    public async Task Loads_of_one_address_share_one_asset_until_the_last_holder_releases_it()
    {
        await using var bed = await ContentTestBed.StartAsync();
        var content = ContentTestBed.TextCatalog(("Text/Hello", "hello"));
        bed.PublishAndBoot(content);

        var (first, second) = bed.Run(async () =>
        {
            // Both loads are started before either is awaited, so the second meets the first still
            // under way and has to join it.
            var a = AddressableService.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None);
            var b = AddressableService.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None);
            return (await a, await b);
        });
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("hello", first.Text);
        Assert.Equal(1, bed.Content.LoadsStarted);
        // One load but two holds: each call takes its own, and each needs its own release.
        Assert.Equal(2, bed.Manager.HoldersOf("Text/Hello"));

        bed.Run(() => bed.Manager.ReleaseAsset("Text/Hello", CancellationToken.None));
        // The first release only lowers the holders from 2 to 1, so the asset has to stay loaded.
        Assert.Equal(1, bed.Content.LoadedAssetCount);
        bed.Run(() => bed.Manager.ReleaseAsset("Text/Hello", CancellationToken.None));
        Assert.Equal(0, bed.Content.LoadedAssetCount);
        Assert.Equal(0, bed.Manager.HeldAssetCount);

        var third = bed.Run(() => AddressableService.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None));
        // The last release dropped the asset, so loading the address again starts a second load
        // and gives a new object.
        Assert.NotSame(first, third);
        Assert.Equal(2, bed.Content.LoadsStarted);
    }

    [Fact]
    public async Task World_input_is_blocked_only_while_a_load_is_waited_for()
    {
        await using var bed = await ContentTestBed.StartAsync();
        bed.PublishAndBoot(ContentTestBed.TextCatalog(("Text/Hello", "hello")));
        var block = bed.InputBlock!;

        bed.Run(() => bed.Manager.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None));
        // Raised counts how often the block was put up, Count how many are up now: one wait, and
        // it has ended. The second load below must leave both numbers as they are.
        Assert.Equal((1, 0), (block.Raised, block.Count));

        // Already loaded: nothing to wait for.
        bed.Run(() => bed.Manager.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None));
        Assert.Equal((1, 0), (block.Raised, block.Count));
    }

    [Fact]
    public async Task A_label_load_keeps_its_assets_and_a_failed_one_gives_nothing()
    {
        await using var bed = await ContentTestBed.StartAsync();
        var wav = Veluna.Platform.Audio.WavEncoder.Encode16([0.25f, -0.25f], 22050, 1);
        bed.PublishAndBoot(ContentTestBed.ZipCatalog(ContentAssetTypes.Audio, ".wav",
            [("Sound/startup", wav, ["sound_title"]), ("Sound/walk_1", wav, ["sound_cube"])]));

        var clips = bed.Run(() => AddressableService.LoadAssetsByLabel<Veluna.Platform.Audio.AudioClip>("sound_title", CancellationToken.None));
        // The clip is named after the last part of its address: "Sound/startup" gives "startup".
        Assert.Equal(["startup"], clips!.Select(c => c.Name));
        Assert.Equal(1, bed.Content.LoadedAssetCount);

        bed.Host.FailNext("AssetBundle/bundles/Sound_walk_1.bundle", 1);
        Assert.Null(bed.Run(() => AddressableService.LoadAssetsByLabel<Veluna.Platform.Audio.AudioClip>("sound_cube", CancellationToken.None)));
        // The failed label gives null and leaves nothing behind; the one asset still loaded
        // belongs to the first label.
        Assert.Equal(1, bed.Content.LoadedAssetCount);
    }

    /// <summary>
    /// The labels are loaded one after another in the order given. In the third row four loads
    /// touch two labels, so two holds, two assets and two started loads are expected.
    /// </summary>
    [Theory]
    [InlineData("sound_title", 1)]
    [InlineData("sound_title,sound_title", 1)]
    [InlineData("sound_title,sound_cube,sound_title,sound_cube", 2)]
    public async Task A_label_loaded_again_keeps_one_hold_and_its_assets(string labels, int kept)
    {
        await using var bed = await ContentTestBed.StartAsync();
        var wav = Veluna.Platform.Audio.WavEncoder.Encode16([0.25f, -0.25f], 22050, 1);
        bed.PublishAndBoot(ContentTestBed.ZipCatalog(ContentAssetTypes.Audio, ".wav",
            [("Sound/startup", wav, ["sound_title"]), ("Sound/walk_1", wav, ["sound_cube"])]));

        foreach (var label in labels.Split(','))
            Assert.Single(bed.Run(() => AddressableService.LoadAssetsByLabel<Veluna.Platform.Audio.AudioClip>(label, CancellationToken.None))!);

        Assert.Equal(kept, bed.Manager.KeptLabelCount);
        Assert.Equal(kept, bed.Content.LoadedAssetCount);
        // Had a repeated label started a load of its own, this would be higher than the number of
        // labels kept.
        Assert.Equal(kept, bed.Content.LoadsStarted);
    }

    /// <summary>
    /// One load and one release leave no holder, so the caller gets an error and no asset. With two
    /// loads and one release a holder remains, and both callers get the asset. Releasing all leaves
    /// no holder, whatever the number of loads.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    [InlineData(2, true, false)]
    public async Task A_release_while_the_load_runs_gives_the_waiting_loads_an_asset_only_while_someone_still_holds_it(
        int loads, bool releaseAll, bool kept)
    {
        await using var bed = await ContentTestBed.StartAsync();
        bed.PublishAndBoot(ContentTestBed.TextCatalog(("Text/Hello", "hello")));
        bed.Host.CloseGate();

        var pending = Enumerable.Range(0, loads)
            .Select(_ => bed.Engine.Run(() => bed.Manager.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None)))
            .ToArray();
        // One request is in flight even with two loads pending, because they share it. Waiting for
        // it makes sure that the release below falls in the middle of the load.
        bed.StepUntil(() => bed.Host.InFlight == 1);
        bed.Run(() => releaseAll
            ? bed.Manager.ReleaseAllAsset(CancellationToken.None)
            : bed.Manager.ReleaseAsset("Text/Hello", CancellationToken.None));
        bed.Host.OpenGate();
        bed.StepUntil(() => pending.All(t => t.IsCompleted));

        foreach (var t in pending)
        {
            var (asset, error) = await t;
            Assert.Equal(kept, asset is not null);
            Assert.Equal(kept, error is null);
        }
        // Two loads less one release leave one hold; where nobody holds the asset any more, the
        // count has to be 0.
        Assert.Equal(kept ? loads - 1 : 0, bed.Manager.HoldersOf("Text/Hello"));
        Assert.Equal(kept ? 1 : 0, bed.Content.LoadedAssetCount);
        // The block must come down whether the waiting loads got the asset or an error.
        Assert.Equal(0, bed.InputBlock!.Count);
    }

    [Fact]
    public async Task A_load_cancelled_while_it_runs_lets_go_of_its_hold_and_of_the_input_block()
    {
        await using var bed = await ContentTestBed.StartAsync();
        bed.PublishAndBoot(ContentTestBed.TextCatalog(("Text/Hello", "hello")));
        bed.Host.CloseGate();
        using var cts = new CancellationTokenSource();

        var pending = bed.Engine.Run(() => bed.Manager.LoadAsset<TextAsset>("Text/Hello", cts.Token));
        bed.StepUntil(() => bed.Host.InFlight == 1);
        // Shows that the block is really up before the cancel, so the zero checked later means
        // that it was let go.
        Assert.Equal(1, bed.InputBlock!.Count);
        cts.Cancel();
        bed.StepUntil(() => pending.IsCompleted);
        // Opened only after the load has completed, so it was the cancellation that ended the wait
        // and not the arrival of the bundle.
        bed.Host.OpenGate();

        var (asset, error) = await pending;
        Assert.Null(asset);
        // Cancelling comes back as an error of its own kind, so awaiting the load does not throw.
        Assert.Equal(ContentErrorKind.Cancelled, error!.Kind);
        Assert.Equal(0, bed.InputBlock.Count);
        Assert.Equal(0, bed.Manager.HeldAssetCount);
        Assert.Equal(0, bed.Content.LoadedAssetCount);
    }

    /// <summary>
    /// None of the three keys is in the catalog, so each fails. When the callback throws as well,
    /// the run must still go on to the next key and must not count the same key a second time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Every_failed_key_is_counted_once_even_when_the_progress_callback_raises(bool callbackRaises)
    {
        await using var bed = await ContentTestBed.StartAsync();
        bed.PublishAndBoot(ContentTestBed.TextCatalog(("Text/Hello", "hello")));

        var error = bed.Run(() => bed.Manager.DownloadDependencies(["Missing/0", "Missing/1", "Missing/2"],
            (_, _, _, _) => { if (callbackRaises) throw new InvalidOperationException("progress view gone"); }, 1));

        Assert.StartsWith("3 of 3 keys failed", error!.Message);
    }

    [Fact]
    public async Task A_load_of_another_type_fails_without_taking_a_hold()
    {
        await using var bed = await ContentTestBed.StartAsync();
        var content = ContentTestBed.TextCatalog(("Text/Hello", "hello"));
        bed.PublishAndBoot(content);

        bed.Run(() => AddressableService.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None));
        var (sprite, error) = bed.Run(() => bed.Manager.LoadAsset<SpriteAsset>("Text/Hello", CancellationToken.None));
        Assert.Null(sprite);
        Assert.NotNull(error);
        // The one hold is from the first load; had the failed sprite load taken one too, this
        // would be 2.
        Assert.Equal(1, bed.Manager.HoldersOf("Text/Hello"));
    }

    [Fact]
    public async Task A_failed_load_is_not_kept_and_the_next_load_tries_again()
    {
        await using var bed = await ContentTestBed.StartAsync();
        var content = ContentTestBed.TextCatalog(("Text/Hello", "hello"));
        bed.PublishAndBoot(content);
        bed.Host.FailNext("AssetBundle/bundles/Text_Hello.bundle", 1);

        var (asset, error) = bed.Run(() => bed.Manager.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None));
        Assert.Null(asset);
        Assert.Equal(ContentErrorKind.Network, error!.Kind);
        // A hold left behind by the failed load would keep a broken entry that the retry could run
        // into.
        Assert.Equal(0, bed.Manager.HeldAssetCount);

        var retried = bed.Run(() => AddressableService.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None));
        Assert.Equal("hello", retried?.Text);
        // The failed attempt counts as a started load too, so the retry makes two.
        Assert.Equal(2, bed.Content.LoadsStarted);
    }

    [Fact]
    public async Task A_bundle_that_does_not_match_its_hash_is_discarded_and_never_loaded()
    {
        await using var bed = await ContentTestBed.StartAsync();
        var (catalog, bundles) = ContentTestBed.TextCatalog(("Text/Hello", "hello"));
        // A copy is changed, while the catalog still carries the hash of the real bytes. Inverting
        // one byte near the end keeps the length, so a check of the size alone would not notice
        // it.
        var tampered = bundles[0].Bytes.ToArray();
        tampered[^5] ^= 0xFF;
        bed.Publish(catalog, [(bundles[0].Name, tampered)]);
        bed.Boot(catalog);

        var (asset, error) = bed.Run(() => bed.Manager.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None));

        Assert.Null(asset);
        Assert.Equal(ContentErrorKind.Corrupt, error!.Kind);
        var cached = Path.Combine(bed.CacheDirectory, "bundles");
        // The bundle folder may not exist if nothing was ever stored, so both a missing and an
        // empty folder pass.
        Assert.True(!Directory.Exists(cached) || Directory.GetFiles(cached).Length == 0);
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("one byte flipped")]
    public async Task A_cached_bundle_damaged_on_disk_is_downloaded_again_at_the_next_start(string damage)
    {
        await using var bed = await ContentTestBed.StartAsync();
        var content = ContentTestBed.TextCatalog(("Text/Hello", "hello"));
        bed.PublishAndBoot(content);
        // The full update is used here to fill the cache with a good copy, which is then damaged.
        Assert.True(bed.Run(() => AddressableService.UpdateCatalog(CancellationToken.None)));
        var cached = Assert.Single(Directory.GetFiles(Path.Combine(bed.CacheDirectory, "bundles")));
        var bytes = File.ReadAllBytes(cached);
        // The fixed seed gives the same bytes on each run. Both kinds of damage keep the file's
        // length, so only a look at the content can reveal them.
        if (damage == "random bytes") new Random(45).NextBytes(bytes);
        else bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(cached, bytes);

        // Booting again on the same cache folder stands for the next start, at which the damaged
        // file has to be found.
        bed.Boot(content.Catalog);

        // The full size is asked for again, so the damaged file no longer counts as cached.
        Assert.Equal(bytes.Length, bed.Run(() => bed.Manager.GetDownloadSize(["Text/Hello"])).Size);
        Assert.True(bed.Run(() => AddressableService.UpdateCatalog(CancellationToken.None)));
        // One download filled the cache and one replaced the damaged copy.
        Assert.Equal(2, bed.Host.CountRequests(p => p.EndsWith("Text_Hello.bundle")));
        Assert.Equal(content.Bundles[0].Bytes, File.ReadAllBytes(cached));
        Assert.Equal("hello", bed.Run(() => AddressableService.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None))?.Text);
    }

    [Fact]
    public async Task A_damaged_cached_bundle_is_fetched_again_by_the_load_that_needs_it()
    {
        await using var bed = await ContentTestBed.StartAsync();
        var content = ContentTestBed.TextCatalog(("Text/Hello", "hello"));
        bed.PublishAndBoot(content);
        Assert.True(bed.Run(() => AddressableService.UpdateCatalog(CancellationToken.None)));
        var cached = Assert.Single(Directory.GetFiles(Path.Combine(bed.CacheDirectory, "bundles")));
        // Zeros of the right length, so the size gives nothing away.
        File.WriteAllBytes(cached, new byte[content.Bundles[0].Bytes.Length]);
        bed.Boot(content.Catalog);

        // No size query or update comes between the boot and this load, so the load itself has to
        // end up with good bytes.
        Assert.Equal("hello", bed.Run(() => AddressableService.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None))?.Text);
        Assert.Equal(2, bed.Host.CountRequests(p => p.EndsWith("Text_Hello.bundle")));
    }

    [Fact]
    public async Task What_a_download_killed_mid_way_left_in_the_cache_goes_at_the_next_start_unless_it_is_being_written()
    {
        await using var bed = await ContentTestBed.StartAsync();
        var content = ContentTestBed.TextCatalog(("Text/Hello", "hello"));
        var bundles = Path.Combine(bed.CacheDirectory, "bundles");
        Directory.CreateDirectory(bundles);
        var empty = Path.Combine(bundles, Guid.NewGuid().ToString("N") + ".part");
        var half = Path.Combine(bundles, Guid.NewGuid().ToString("N") + ".part");
        var running = Path.Combine(bundles, Guid.NewGuid().ToString("N") + ".part");
        File.WriteAllBytes(empty, []);
        File.WriteAllBytes(half, [1, 2, 3]);
        // A download of another program sharing the cache holds its file as ours do.
        using var writer = new FileStream(running, FileMode.CreateNew, FileAccess.Write, FileShare.None);

        // The cleaning up belongs to the start, so the leftovers must be in place before the boot.
        bed.PublishAndBoot(content);

        Assert.False(File.Exists(empty));
        Assert.False(File.Exists(half));
        Assert.True(File.Exists(running));
        Assert.True(bed.Run(() => AddressableService.UpdateCatalog(CancellationToken.None)));
        // The finished download leaves only its bundle, so the one part file left is the one still
        // held open.
        Assert.Equal([".bundle", ".part"], Directory.GetFiles(bundles).Select(Path.GetExtension).Order());
    }

    [Fact]
    public async Task Clearing_the_cache_deletes_the_downloaded_bundles_and_the_master_data()
    {
        await using var bed = await ContentTestBed.StartAsync();
        var content = ContentTestBed.TextCatalog(("Text/Hello", "hello"), ("Text/World", "world"));
        bed.PublishAndBoot(content);
        Assert.Null(bed.Run(() => bed.Manager.DownloadDependencies(["Text/Hello", "Text/World"], (_, _, _, _) => { }, 30)));
        // Makes sure that both bundles are cached, so that the full size at the end can only come
        // from the clearing.
        Assert.Equal(0L, bed.Run(() => bed.Manager.GetDownloadSize(["Text/Hello", "Text/World"])).Size);
        bed.SaveMasterData();

        var result = bed.Run(() => AddressableService.ClearCache(CancellationToken.None));

        Assert.Equal((true, CacheClearErrorType.None), result);
        Assert.False(MasterService.ExistLocalMasterData());
        // The bundles may still be on disk when ClearCache returns, so the engine is stepped until
        // they are gone.
        bed.StepUntil(() => bed.Content.Cache.BundleBytes() == 0);
        Assert.Equal(content.Bundles.Sum(b => (long)b.Bytes.Length), bed.Run(() => bed.Manager.GetDownloadSize(["Text/Hello", "Text/World"])).Size);
    }

    [Fact]
    public async Task Clearing_the_cache_with_an_empty_runtime_catalog_leaves_the_master_data()
    {
        await using var bed = await ContentTestBed.StartAsync();
        // A catalog with no entries under the shipped id, so the runtime catalog exists but names
        // nothing to clear.
        bed.Boot(new ContentCatalog { Id = ContentSystem.DefaultShippedCatalogId });
        bed.SaveMasterData();

        // The first value is true here as well; only the second tells this case from a real
        // clearing, and the master data is deleted only in the latter.
        Assert.Equal((true, CacheClearErrorType.NoCache), bed.Run(() => AddressableService.ClearCache(CancellationToken.None)));

        Assert.True(MasterService.ExistLocalMasterData());
    }

    /// <summary>
    /// The platform names the folder, and of the environments shown only Feature adds to it:
    /// Android gives "AndroidFeature" there but plain "Android" for Develop. An undefined platform
    /// still gets a folder of its own name.
    /// </summary>
    [Theory]
    [InlineData(PlatformTypes.Android, EnvironmentTypes.Feature, "/AssetBundle/AndroidFeature/catalog_1.4.0.json")]
    [InlineData(PlatformTypes.iOS, EnvironmentTypes.Feature, "/AssetBundle/iOSFeature/catalog_1.4.0.json")]
    [InlineData(PlatformTypes.iOS, EnvironmentTypes.Production, "/AssetBundle/iOS/catalog_1.4.0.json")]
    [InlineData(PlatformTypes.Android, EnvironmentTypes.Develop, "/AssetBundle/Android/catalog_1.4.0.json")]
    [InlineData(PlatformTypes.Desktop, EnvironmentTypes.Local, "/AssetBundle/Desktop/catalog_1.4.0.json")]
    [InlineData(PlatformTypes.Undefined, EnvironmentTypes.Staging, "/AssetBundle/Undefined/catalog_1.4.0.json")]
    public void The_main_catalog_address_follows_platform_and_environment(PlatformTypes platform, EnvironmentTypes environment, string path)
    {
        var config = new GameConfig(platform, environment, null, "", "https://cdn.example", "", "", "", "", "", "", "", "");
        // The host has to be up before the static service is asked, as the address is made from
        // its config and its app version.
        using var host = TestApp.Host(new() { AppVersion = "1.4.0" }, new AppOverrides { Config = config });

        Assert.Equal("https://cdn.example" + path, AddressableService.GetaMainContentCatalogUrl());
    }

    [Fact]
    public void A_build_that_needs_no_server_takes_its_content_from_the_content_folder()
    {
        GameConfig Config(bool offline) => new(PlatformTypes.Desktop, EnvironmentTypes.Local, null, "", "http://127.0.0.1:5082",
            "", "", "", "", "", "", "", "", offlineStub: offline);
        var folder = Path.Combine(Path.GetTempPath(), "some content");
        // The folder becomes a file URI, in which the space in "some content" is written as %20;
        // comparing with the plain path would fail.
        Assert.Equal(new Uri(folder).AbsoluteUri, AddressableManager.ContentBase(Config(true), folder));
        Assert.StartsWith("file:///", AddressableManager.ContentBase(Config(true), folder));
        // With a server in use the folder is ignored and the configured address comes back
        // unchanged.
        Assert.Equal("http://127.0.0.1:5082", AddressableManager.ContentBase(Config(false), folder));
    }

    /// <summary>
    /// Scheme, host and port must all match: another port or https in place of http is enough to
    /// hold the credential back. The path plays no part, and the host is compared without regard to
    /// case, as in the last row.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5082/AssetBundle/x.json", "http://127.0.0.1:5082", true)]
    [InlineData("http://127.0.0.1:5083/AssetBundle/x.json", "http://127.0.0.1:5082", false)]
    [InlineData("https://127.0.0.1:5082/x.json", "http://127.0.0.1:5082", false)]
    [InlineData("http://banner.example/x.png", "http://127.0.0.1:5082", false)]
    [InlineData("http://CDN.example/a/b", "http://cdn.example/root", true)]
    public void The_credential_goes_only_to_the_content_host(string target, string contentDelivery, bool sent)
    {
        var config = new GameConfig(PlatformTypes.Desktop, EnvironmentTypes.Local, null, "", contentDelivery, "", "", "", "",
            ContentTestBed.Credential, "", "", "");
        using var request = new HttpRequestMessage(HttpMethod.Get, target);
        AddressableManager.AuthorizeContentRequest(request, config);
        // When the credential is held back the request carries no Authorization header at all, so
        // null is expected and not an empty value.
        Assert.Equal(sent ? ContentTestBed.ExpectedAuthorization : null, request.Headers.Authorization?.ToString());
    }
}
