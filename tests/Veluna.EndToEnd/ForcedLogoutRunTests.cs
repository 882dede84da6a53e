using Veluna.AppCore;
using Veluna.Desktop.Automation;
using Veluna.LocalPeer;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The real program in cube 1 while the local peer forces its logout through the control door: the program says
/// maintenance has begun, and its one button leads back to the title.
/// </summary>
public sealed class ForcedLogoutRunTests(ITestOutputHelper output) : IAsyncLifetime
{
    private PeerDesktop _desktop = null!;

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-forced-logout-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private string Flag(string name) => Path.Combine(_desktop.Work, name + ".flag");

    // The popup's two lines, one per label wait.
    private static readonly string[] Lines = StringConstants.Popup.ForceLogout.Content.Split('\n');

    [DisplayFact]
    public async Task A_logout_forced_by_the_peer_shows_the_maintenance_popup_and_its_button_returns_to_the_title()
    {
        _desktop.LogIn("alice", "peer_alice", "alice-Pass-0001");
        string popup = _desktop.Shot("popup"), title = _desktop.Shot("title");
        var run = Task.Run(() => _desktop.RunAs("alice", "cube", $"""
            {PeerDesktop.EnterCube}
            wait-idle
            signal {Flag("in")}
            wait-text {Lines[0]} 3600
            wait-idle
            expect-text {Lines[1]}
            shot {popup}
            tap-text {CommonPopupDialog.ButtonLabel}
            wait-gone {Lines[0]} 1800
            wait-text {StringConstants.Login.Cache.Button} 3600
            wait-idle
            expect-text {StringConstants.Login.Cache.Button}
            shot {title}
            signal {Flag("title")}
            wait-file {Flag("checked")} 3600
            quit
            """, TimeSpan.FromMinutes(8)));

        // The message stream carries the forced logout, so it is sent once the cube has opened it.
        var peer = _desktop.Peer;
        string uuid = peer.Server.Read(s => s.UserRepository.FindByVelunaId("peer_alice")?.UUID) ?? "";
        while (!run.IsCompleted && (!File.Exists(Flag("in")) || peer.Realtime.Faults.OpenStreams(uuid, RealtimeStream.Message) == 0))
            await Task.Delay(50);
        using var http = new HttpClient { BaseAddress = new Uri(peer.Rest.Address) };
        using var sent = await http.PostAsync("/_control/realtime/force_logout",
            new StringContent("""{"user":"peer_alice","code":1,"message":"server text"}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)sent.StatusCode);

        // On the title the program holds none of the user's streams any more.
        int Open() => peer.Realtime.Faults.OpenStreams(uuid, RealtimeStream.Cube) + peer.Realtime.Faults.OpenStreams(uuid, RealtimeStream.Message);
        while (!run.IsCompleted && (!File.Exists(Flag("title")) || Open() > 0)) await Task.Delay(50);
        int open = Open();
        File.WriteAllText(Flag("checked"), "");
        var outcome = await run;
        Assert.Equal(0, open);
        Assert.Equal(0, outcome.ExitCode);
        // The popup: a white card across the middle with the teal OK button, over the dimmed cube and its footer.
        using (var image = new Screenshot(popup))
        {
            var footerBar = image.Rect("Footer");
            int card = image.Count(image.Rect("Card").Inset(10, 8), Screenshot.IsWhite), button = image.Count(image.Rect("BTN_Text_RAW").Inset(5, 6), IsTeal);
            int footer = image.Count(footerBar.Trim(0, 20, 0, 0), Screenshot.IsWhite);
            output.WriteLine($"popup: card {card}, button {button}, footer {footer}");
            Assert.True(card > 40_000, "no popup card");
            Assert.True(button > 2_000, "no OK button");
            Assert.True(footer < 2_000, "the cube behind the popup is not dimmed");
        }
        // The title: the teal background where the cube's footer stood, and the white card with the teal entry button.
        using (var image = new Screenshot(title))
        {
            ShotRect backdrop = image.Rect("Background"), welcome = image.Rect("Card");
            int background = image.Count(backdrop.Trim(0, backdrop.Height - 80, 0, 0), IsTeal);
            int card = image.Count(welcome.Trim(5, 10, 5, welcome.Height - 230), Screenshot.IsWhite);
            int button = image.Count(image.Rect("ConnectButton").Inset(10, 10), IsTeal);
            output.WriteLine($"title: background {background}, card {card}, button {button}");
            Assert.True(background > 30_000, "not on the title");
            Assert.True(card > 60_000, "no welcome card");
            Assert.True(button > 8_000, "no entry button");
        }
    }

    private static bool IsTeal(Raylib_cs.Color c) => c.R < 60 && c.G > 110 && c.B > 120 && c.B - c.R > 80;
}
