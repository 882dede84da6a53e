using Veluna.AppCore;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>The desktop program's own start, in a real window, against the content folder served on loopback.</summary>
public sealed class StartupScreenshotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string _work = Directory.CreateTempSubdirectory("veluna-startup-shot-").FullName;
    private LoopbackContentConfig? _content;
    private LoopbackContentHost? _host;

    public async Task InitializeAsync()
    {
        _content = await LoopbackContentConfig.StartAsync(_work);
        _host = _content.Host;
    }

    public async Task DisposeAsync()
    {
        if (_content is not null) await _content.DisposeAsync();
        Screenshot.Keep(_work);
        Directory.Delete(_work, true);
    }

    /// <summary>Runs the program with a drive script that waits for the screen named by <paramref name="waitFor"/>, then shoots.</summary>
    private DesktopProgram.Outcome Run(string waitFor, string shot, Dictionary<string, string?>? more = null)
    {
        var environment = new Dictionary<string, string?>(more ?? []) { [GameConfigLoader.DirectoryVariable] = Path.Combine(_work, "config") };
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) environment["DISPLAY"] = display;
        var script = Path.Combine(_work, Path.GetFileNameWithoutExtension(shot) + ".drive");
        File.WriteAllText(script, $"{waitFor}\nwait 30\nshot {shot}\nquit\n");
        var run = DesktopProgram.Run(_work, environment, "--drive", script);
        output.WriteLine(run.Output);
        return run;
    }

    [DisplayFact]
    public void While_the_title_content_downloads_the_program_shows_the_circle_loading()
    {
        _host!.CloseGate();
        var shot = Path.Combine(_work, "loading.png");
        // The spinner's object is there once the loading is open; the held downloads keep it open.
        Assert.Equal(0, Run("tap-name Spinner", shot).ExitCode);

        using var image = new Screenshot(shot);
        var backdrop = image.Rect("Background", "CircleLoading");
        image.AssertNear((10, 54, 70), backdrop.X + 10, backdrop.Y + 10);
        // The ring, a little under a third of the spinner's width around its centre: a bright arc on part of the circle.
        var spinner = image.Rect("Spinner");
        var (cx, cy, radius) = (spinner.X + spinner.Width / 2, spinner.Y + spinner.Height / 2, spinner.Width * 0.31);
        var bright = 0;
        for (var a = 0; a < 360; a++)
        {
            var x = (int)(cx + radius * Math.Cos(a * Math.PI / 180));
            var y = (int)(cy + radius * Math.Sin(a * Math.PI / 180));
            var c = image[x, y];
            if (c.R > 170 && c.G > 170 && c.B > 170) bright++;
        }
        Assert.InRange(bright, 30, 300);
    }

    [DisplayFact]
    public void The_program_reaches_the_title_with_its_backdrop_mark_and_name()
    {
        var shot = Path.Combine(_work, "title.png");
        Assert.Equal(0, Run("wait-text LOGIN\nwait-idle", shot).ExitCode);
        Assert.Contains(_host!.Requests, r => r.Path.Contains("sound_title"));

        using var image = new Screenshot(shot);
        // Over the login card, the name in white letters and the mark's main-colour faces above it.
        var name = image.Rect("Name");
        Assert.InRange(image.Count(name.Trim(150, 16, 150, name.Height - 54), Screenshot.IsWhite), 300, 6000);
        Assert.InRange(image.Count(image.Rect("Logo").Inset(5, 5), c => Screenshot.Distance(c, (1, 172, 183)) < 40), 300, 20000);
        // The backdrop's gradient: darker at the top than at the bottom.
        Assert.True(image[image.At("Background", 0.5f, 0.02f)].G + 40 < image[image.At("Background", 0.04f, 0.98f)].G, "the backdrop has no gradient");
    }

    [DisplayFact]
    public void The_build_that_needs_no_server_shows_the_title_from_the_content_folder()
    {
        var shot = Path.Combine(_work, "offline.png");
        var script = Path.Combine(_work, "offline.drive");
        File.WriteAllText(script, $"wait-text LOGIN\nwait-idle\nwait 30\nshot {shot}\nquit\n");
        var environment = new Dictionary<string, string?>
        {
            [GameConfigLoader.DirectoryVariable] = Path.Combine(DesktopProgram.RepositoryRoot(), "config"),
        };
        var run = DesktopProgram.Run(_work, environment, "--config", "offline", "--drive", script);
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(_host!.Requests);

        using var image = new Screenshot(shot);
        Assert.InRange(image.Count(image.Rect("Logo").Inset(5, 5), c => Screenshot.Distance(c, (1, 172, 183)) < 40), 300, 20000);
    }

    [DisplayFact]
    public void A_content_system_that_cannot_start_shows_an_error_with_retry_and_quit()
    {
        var broken = Path.Combine(_work, "broken-content");
        Directory.CreateDirectory(broken);
        File.WriteAllText(Path.Combine(broken, "catalog.json"), "{ not a catalog");
        var shot = Path.Combine(_work, "error.png");
        Assert.Equal(0, Run("wait-text " + StringConstants.Startup.Quit, shot, new() { ["VELUNA_CONTENT_DIR"] = broken }).ExitCode);

        using var image = new Screenshot(shot);
        // A white card in the middle with two buttons: the grey quit on the left, the main-colour retry on the right.
        image.AssertNear((255, 255, 255), image.At("Card", 0.5f, 0.25f), 12);
        Assert.True(image.Count(image.Rect("BTN_Text_RAW", 1), c => Screenshot.Distance(c, (1, 172, 183)) < 30) > 1500, "no retry button");
        Assert.True(image.Count(image.Rect("BTN_Text_RAW"), c => Screenshot.Distance(c, (0xB8, 0xCC, 0xCD)) < 30) > 1500, "no quit button");
    }
}
