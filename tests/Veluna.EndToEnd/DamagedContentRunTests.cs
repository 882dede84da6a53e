using Veluna.AppCore;
using Veluna.LocalPeer;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The real program entering cube 1 when its content is damaged on the disk or missing from the local peer: a damaged
/// bundle is fetched again and the cube opens whole; a missing one stops the entry with the download question over the
/// loading, and a retry once the peer has it again enters the cube.
/// </summary>
public sealed class DamagedContentRunTests(ITestOutputHelper output) : IAsyncLifetime
{
    // The bundle of the avatars and the characters.
    private const string Characters = "characters";

    private PeerDesktop _desktop = null!;

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-damaged-content-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private string Flag(string name) => Path.Combine(_desktop.Work, name + ".flag");

    private static bool IsAccent(Raylib_cs.Color c) => Screenshot.Distance(c, (0x01, 0xAC, 0xB7)) < 40;

    // Clothes, skin and hair are coloured; the plaza, its shadows and the sky behind are near grey or pale.
    private static bool IsColoured(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 70;

    // The cache names a bundle by its hash.
    private string CachedBundle(string client, string name)
    {
        var hosted = Assert.Single(Directory.GetFiles(Path.Combine(DesktopProgram.RepositoryRoot(), "content", "AssetBundle", "bundles"), name + "_*.bundle"));
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(hosted)));
        var cached = Path.Combine(_desktop.Work, client, "cache", "veluna", "bundles", hash + ".bundle");
        Assert.True(File.Exists(cached), $"{name} is not in the cache");
        return cached;
    }

    private void AssertAvatarShown(string path)
    {
        using var image = new Screenshot(path);
        var coloured = image.Count(image.Avatar(), IsColoured);
        output.WriteLine($"{Path.GetFileName(path)}: avatar {coloured} coloured pixels");
        Assert.True(coloured > 1500, "no avatar in the cube");
    }

    [DisplayFact]
    public void A_cached_bundle_overwritten_with_random_bytes_is_fetched_again_and_the_cube_opens_whole()
    {
        _desktop.LogIn("alice", "peer_alice", "alice-Pass-0001");
        var first = _desktop.RunAs("alice", "first", $"""
            {PeerDesktop.EnterCube}
            quit
            """, TimeSpan.FromMinutes(8));
        Assert.Equal(0, first.ExitCode);
        var cached = CachedBundle("alice", Characters);
        var good = File.ReadAllBytes(cached);
        var damaged = new byte[good.Length];
        new Random(45).NextBytes(damaged);
        File.WriteAllBytes(cached, damaged);

        var cube = _desktop.Shot("cube");
        var run = _desktop.RunAs("alice", "again", $"""
            {PeerDesktop.EnterCube}
            wait 30
            shot {cube}
            quit
            """, TimeSpan.FromMinutes(8));

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(good, File.ReadAllBytes(cached));
        AssertAvatarShown(cube);
    }

    [DisplayFact]
    public async Task A_bundle_the_peer_does_not_have_stops_the_entry_with_the_download_question_and_a_retry_enters_once_it_is_back()
    {
        _desktop.LogIn("alice", "peer_alice", "alice-Pass-0001");
        var faults = _desktop.Peer.Content!.Faults;
        faults.Add(Characters, new Fault(Status: 404), times: 1000);
        var question = _desktop.Shot("question");
        var cube = _desktop.Shot("cube");
        var lines = StringConstants.Loading.DownloadFailed.Content.Split('\n');
        var run = Task.Run(() => _desktop.RunAs("alice", "enter", $"""
            wait-text {StringConstants.Login.Cache.Button}
            wait-idle
            tap-text {StringConstants.Login.Cache.Button}
            wait-text {lines[0]} 3600
            wait-idle
            expect-text {StringConstants.ApiError.BackToTitle}
            expect-text {StringConstants.ApiError.Retry}
            wait 20
            shot {question}
            signal {Flag("asked")}
            wait-file {Flag("back")} 3600
            tap-text {StringConstants.ApiError.Retry}
            wait-gone {lines[0]}
            wait-world 9000
            wait 30
            shot {cube}
            quit
            """, TimeSpan.FromMinutes(8)));
        while (!run.IsCompleted && !File.Exists(Flag("asked"))) await Task.Delay(50);
        // Nothing of the world was built behind the question: the peer saw no join of the cube.
        var joined = _desktop.Peer.Realtime.Calls.Count(c => c.Method.Contains("CubeStream", StringComparison.Ordinal));
        faults.Clear();
        File.WriteAllText(Flag("back"), "");
        var outcome = await run;

        Assert.Equal(0, outcome.ExitCode);
        Assert.Equal(0, joined);
        using (var image = new Screenshot(question))
        {
            // The question on a white card over the loading, retry in the main colour beside the way back.
            image.AssertNear((255, 255, 255), image.At("Card", 0.5f, 0.25f), 12);
            Assert.True(image.Count(image.Rect("BTN_Text_RAW", 1), IsAccent) > 1500, "no retry button");
        }
        AssertAvatarShown(cube);
    }
}
