using Veluna.AppCore;
using Veluna.Presentation.Common.UICompnent;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The progress loading over a real content update from the loopback host, which sends the title's bundles and part
/// of the others and holds the rest: the download bar shows exactly the share received, then the whole once the host
/// lets go.
/// </summary>
public sealed class ProgressLoadingScreenshotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string _work = Directory.CreateTempSubdirectory("veluna-progress-shot-").FullName;
    private LoopbackContentConfig? _content;

    public async Task InitializeAsync() => _content = await LoopbackContentConfig.StartAsync(_work);

    public async Task DisposeAsync()
    {
        if (_content is not null) await _content.DisposeAsync();
        Screenshot.Keep(_work);
        Directory.Delete(_work, true);
    }

    /// <summary>Pixels of the download bar's fill along the middle of its track.</summary>
    private static int Fill(Screenshot image) => image.Count(image.Rect("Track").MiddleRow(20), c => Screenshot.Distance(c, (0x00, 0xDA, 0xD1)) < 30);

    [DisplayFact]
    public void The_download_bar_shows_the_received_share_of_the_update_then_the_whole_under_the_tips()
    {
        var host = _content!.Host;
        // The title's bundles come with the title update before the loading opens; the update is every other bundle.
        var title = LoopbackContentConfig.BundleBytes("title_") + LoopbackContentConfig.BundleBytes("sound_title_");
        var total = LoopbackContentConfig.BundleBytes() - title;
        var sent = total * 2 / 5;
        host.CloseGate();
        host.SendBundleBytesBeforeGate(title + sent);
        var percent = ProgressBar.PercentText((float)sent / total);
        var mid = Path.Combine(_work, "mid.png");
        var end = Path.Combine(_work, "end.png");
        var release = Path.Combine(_work, "release");
        var script = Path.Combine(_work, "progress.drive");
        File.WriteAllText(script, $"wait-text {percent}\nwait 5\nshot {mid}\nsignal {release}\nwait-text 100.00%\nwait 30\nshot {end}\nquit\n");
        using var opener = new CancellationTokenSource();
        var watcher = Task.Run(async () =>
        {
            while (!File.Exists(release)) await Task.Delay(20, opener.Token);
            host.OpenGate();
        });

        var environment = new Dictionary<string, string?> { [GameConfigLoader.DirectoryVariable] = _content.ConfigDirectory };
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) environment["DISPLAY"] = display;
        var run = DesktopProgram.Run(_work, environment, "--scene", "dialogs-progress", "--drive", script);
        opener.Cancel();
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);

        using var before = new Screenshot(mid);
        using var after = new Screenshot(end);
        // The track runs from 60 to 480: two fifths of it filled, then all of it.
        Assert.InRange(Fill(before), 150, 190);
        Assert.InRange(Fill(after), 410, 430);
        // The tips card with its dots under the bars.
        before.AssertNear((233, 241, 243), before.At("ELM_TipsDot_RAW", 0.5f, 0.45f), 20);
        Assert.True(before.Count(before.Rect("Content", "Carousel").Inset(70, 15), Screenshot.IsWhite) > 200, "no tip text");
        Assert.Equal("40.00%", percent);
    }
}
