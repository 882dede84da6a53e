using Veluna.AppCore;
using Veluna.LocalPeer;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The progress loading over a real content update from the local peer, which cuts one bundle off half-way: the
/// loading offers another try, and the next one completes.
/// </summary>
public sealed class ContentRetryScreenshotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private PeerDesktop _desktop = null!;

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-content-retry-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private static bool IsAccent(Raylib_cs.Color c) => Screenshot.Distance(c, (0x01, 0xAC, 0xB7)) < 40;

    [DisplayFact]
    public void A_download_cut_off_half_way_is_offered_again_and_the_next_try_completes()
    {
        _desktop.Peer.Content!.Faults.Add("characters", new Fault(Cut: true));
        var offered = _desktop.Shot("offered");
        var done = _desktop.Shot("done");
        var run = _desktop.Run("retry", $"""
            wait-text {StringConstants.ApiError.Retry}
            wait-idle
            wait 20
            shot {offered}
            tap-text {StringConstants.ApiError.Retry}
            wait-gone {StringConstants.ApiError.Retry}
            wait-text 100.00%
            wait 30
            shot {done}
            quit
            """, "--scene", "dialogs-progress");
        Assert.Equal(0, run.ExitCode);
        var bundles = Directory.GetFiles(Path.Combine(_desktop.Work, "cache", "veluna", "bundles"), "*.bundle");
        Assert.Equal(Directory.GetFiles(Path.Combine(DesktopProgram.RepositoryRoot(), "content", "AssetBundle", "bundles"), "*.bundle").Length, bundles.Length);

        // The question on a white card over the loading, its retry button in the main colour; then the whole bar.
        using var question = new Screenshot(offered);
        question.AssertNear((255, 255, 255), question.At("Card", 0.5f, 0.25f), 12);
        Assert.True(question.Count(question.Rect("BTN_Text_RAW", 1), IsAccent) > 1500, "no retry button");
        using var after = new Screenshot(done);
        Assert.InRange(after.Count(after.Rect("Track").MiddleRow(20), c => Screenshot.Distance(c, (0x00, 0xDA, 0xD1)) < 30), 410, 430);
    }
}
