/*
 * Runs the desktop program through drive scripts against a peer hosted in the test process, then
 * judges each run by its exit code and by pixels in its screenshots. InitializeAsync starts the
 * peer and writes a configuration copy that points at it; Drive saves a script and runs the
 * program with that copy. The peer has to start first, because its ports are known only then.
 */
using Veluna.AppCore;
using Veluna.LocalPeer;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.Tests.Desktop;

/// <summary>
/// The real program against a local peer on free ports: the cube menu's notices with the banners the peer serves,
/// and a conversation from the peer's master data played to its end by taps.
/// </summary>
public sealed class CubePanelsPeerRunTests(ITestOutputHelper output) : IAsyncLifetime
{
    private LocalPeerHost? _peer;
    private string _work = "";
    /// <summary>
    /// The peer's log callback appends to this list and Drive reads it, so both take a lock on it.
    /// </summary>
    private readonly List<string> _log = [];

    public async Task InitializeAsync()
    {
        // Without a display nothing is started or created, which is why DisposeAsync checks the
        // peer and the directory before releasing them.
        if (DesktopProgram.NoDisplayReason() is not null) return;
        _work = Directory.CreateTempSubdirectory("veluna-cube-peer-").FullName;
        var config = GameConfigLoader.Load("development");
        Assert.True(config.IsSuccess, config.Error);
        // Started off the test's context, so the peer never waits for the thread that waits for the program.
        _peer = await Task.Run(() => LocalPeerHost.StartAsync(new LocalPeerOptions
        {
            Config = config.Config!,
            RestPort = 0,
            ContentPort = 0,
            ContentDirectory = Path.Combine(DesktopProgram.RepositoryRoot(), "content"),
            Log = line => { lock (_log) _log.Add(line); },
        }));
        var configs = Path.Combine(_work, "config");
        Directory.CreateDirectory(configs);
        // Replacement is by exact text, so the shipped file must contain these two addresses as
        // written, or the program would keep calling the fixed ports. GetLeftPart keeps only
        // scheme, host and port, so a path on the peer's address isn't carried in.
        var text = File.ReadAllText(Path.Combine(DesktopProgram.RepositoryRoot(), "config", "development.json"))
            .Replace("http://127.0.0.1:5080", new Uri(_peer.ApiConfig.AuthServerAddress).GetLeftPart(UriPartial.Authority))
            .Replace("http://127.0.0.1:5082", _peer.Config.ContentDelivery);
        File.WriteAllText(Path.Combine(configs, "development.json"), text);
    }

    public async Task DisposeAsync()
    {
        if (_peer is not null) await _peer.DisposeAsync();
        if (_work.Length > 0) Directory.Delete(_work, true);
    }

    /// <summary>
    /// SHOTS in the script becomes the work directory, and a quit line is appended so that the run
    /// ends by itself. Shot opens an image only when called, so a test can check the exit code
    /// first.
    /// </summary>
    private async Task<(DesktopProgram.Outcome Run, Func<string, Screenshot> Shot)> Drive(string scene, string script)
    {
        var path = Path.Combine(_work, scene + ".drive");
        File.WriteAllText(path, script.Replace("SHOTS", _work) + "\nquit\n");
        var run = await Task.Run(() => DesktopProgram.Run(_work, new Dictionary<string, string?> { ["VELUNA_CONFIG_DIR"] = Path.Combine(_work, "config") },
            "--scene", scene, "--drive", path));
        output.WriteLine(run.Output);
        lock (_log) output.WriteLine(string.Join("\n", _log.TakeLast(20)));
        return (run, name => new Screenshot(Path.Combine(_work, name + ".png")));
    }

    [DisplayFact]
    public async Task A_notice_opens_with_the_banner_the_peer_serves_and_back_returns_to_the_list()
    {
        var (run, shot) = await Drive("cube-menu", """
            wait-text メインメニュー
            tap-text お知らせ
            wait-text キューブまつり開催！
            wait 80
            shot SHOTS/list.png
            tap-text キューブまつり開催！
            wait 60
            expect-text イベントページへ
            shot SHOTS/detail.png
            tap-name BackButton
            wait 60
            wait-gone イベントページへ
            shot SHOTS/back.png
            tap-name CloseButton
            wait 20
            wait-gone メインメニュー
            """);
        Assert.Equal(0, run.ExitCode);
        using (var list = shot("list"))
        {
            foreach (var y in new[] { 380, 466, 553, 639 }) list.AssertNear((255, 255, 255), 400, y, 12);
        }
        using (var detail = shot("detail"))
        {
            // The event banner's warm colours fill the band at the top of the open notice.
            var warm = detail.Count(40, 345, 500, 470, c => c.R > 200 && c.G > 90 && c.B < 150);
            // White has blue at 255 and fails the limit of 150, so a blank white page can't reach
            // the 20,000 pixels.
            Assert.True(warm > 20_000, $"banner pixels {warm}");
            detail.AssertNear((0x01, 0xAC, 0xB7), 170, 897, 30);
        }
        using (var back = shot("back"))
        {
            foreach (var y in new[] { 380, 553, 639 }) back.AssertNear((255, 255, 255), 400, y, 12);
        }
    }

    [DisplayFact]
    public async Task Leaving_from_the_menu_asks_first_and_taking_a_break_goes_back_to_the_title()
    {
        // The question is opened twice to try both answers in one run: the primary one must leave
        // the menu up, and the secondary one must lead to the title. The labels come from
        // StringConstants, so the script follows a change of wording.
        var (run, shot) = await Drive("cube-menu", $"""
            wait-text メインメニュー
            wait 20
            tap-text {StringConstants.CubeMenu.Element.Logout}
            wait-text {StringConstants.Logout.Exit.Primary}
            wait 30
            shot SHOTS/ask.png
            tap-text {StringConstants.Logout.Exit.Primary}
            wait 20
            expect-text メインメニュー
            tap-text {StringConstants.CubeMenu.Element.Logout}
            wait-text {StringConstants.Logout.Exit.Secondary}
            wait 30
            tap-text {StringConstants.Logout.Exit.Secondary}
            wait-text LOGIN
            wait-gone メインメニュー
            shot SHOTS/title.png
            """);
        Assert.Equal(0, run.ExitCode);
        // Green must rise by more than 40 between the two sampled points: 100 at y 20 needs at
        // least 141 at y 940.
        using (var title = shot("title"))
        {
            // The title's backdrop gradient, with no menu sheet left over it.
            Assert.True(title[270, 20].G + 40 < title[270, 940].G, "no title backdrop");
        }
    }

    [DisplayFact]
    public async Task A_conversation_from_the_peers_master_data_plays_one_answers_branch_to_its_end()
    {
        // Tapping an answer starts its branch; the taps at 270, 300 then move the conversation on,
        // and the last one closes it.
        var (run, shot) = await Drive("cube-adventure", """
            wait-text なにを知りたい
            wait 20
            shot SHOTS/question.png
            tap-text あそびかた
            wait-text ドラッグ
            tap 270 300
            wait-text 友だち
            shot SHOTS/last.png
            tap 270 300
            wait-gone 友だち
            wait 10
            shot SHOTS/closed.png
            """);
        Assert.Equal(0, run.ExitCode);
        using (var question = shot("question"))
        {
            foreach (var y in new[] { 582, 639, 696 }) Assert.True(question[150, y].R < 40, $"no answer at {y}");
        }
        // The middle answer's spot is sampled again. Red and blue must both be low to count as an
        // answer, so a dark blue pixel with red 20 and blue 120 doesn't fail the test.
        using (var last = shot("last"))
        {
            // The answers are gone while the branch plays.
            Assert.False(last[150, 639].R < 40 && last[150, 639].B < 90, "answers still shown");
        }
    }
}
