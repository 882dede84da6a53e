/*
 * Plays Alice and Bob as two desktop programs running at once against one peer, then judges the
 * result from exit codes, the friend lists the peer returns and pixel counts in the screenshots.
 * Each test logs both clients in, starts their scripts as parallel tasks and awaits both before
 * checking anything. The scripts keep step through flag files in the shared work folder: one side
 * signals a flag when its step is done, and the other waits for that file before going on.
 * Screenshots go to the folder of the client that took them.
 */
using Veluna.AppCore;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// Two real programs in cube 1 against one local peer: a cube chat sent from Alice's display hangs over her avatar on
/// Bob's screen; a friend request Bob sends from the menu over Alice's avatar is accepted from Alice's notice, and
/// one that Alice declines lets Bob's menu offer to ask again and tells Bob so.
/// </summary>
public sealed class CubeScreenPeerRunTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Alice types this and Bob waits for the same text, so both scripts have to take it from here.
    /// </summary>
    private const string Said = "噴水の前で待ってるね";

    private PeerDesktop _desktop = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits this before the test body,
    /// so _desktop is set by then and the tests do not share a peer.
    /// </summary>
    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-cube-screen-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private string In(string client, string name) => Path.Combine(_desktop.Client(client), name);

    /// <summary>
    /// Flags lie in the common work folder rather than a client's, because one program writes them
    /// and the other looks for them. The signal and the wait must use the same name: "bob-in"
    /// becomes bob-in.flag for both.
    /// </summary>
    private string Flag(string name) => Path.Combine(_desktop.Work, name + ".flag");

    /// <summary>
    /// Blocks until the program ends, with a limit of eight minutes, so the tests wrap it in
    /// Task.Run to have two programs going together.
    /// </summary>
    private DesktopProgram.Outcome Run(string client, string name, string script) =>
        _desktop.RunAs(client, name, script, TimeSpan.FromMinutes(8));

    private void LogIn(string client, string id, string password) => _desktop.LogIn(client, id, password);

    /// <summary>
    /// Common opening of all the scripts here: enter the cube, then hold until the other program's
    /// avatar is there, so later steps can rely on both being present.
    /// </summary>
    private static string Enter => $"""
        {PeerDesktop.EnterCube}
        wait-remote 1 9000
        wait-idle
        """;

    [DisplayFact]
    public async Task A_cube_chat_sent_from_the_display_hangs_over_the_sender_s_avatar_on_the_other_screen()
    {
        LogIn("alice", "peer_alice", "alice-Pass-0001");
        LogIn("bob", "peer_bob", "bob-Pass-0002");

        // The order is bob-in, alice-said, bob-done. Alice speaks only once Bob is in the cube to
        // see it, and Bob looks for the text only after she has sent it.
        var bob = Task.Run(() => Run("bob", "cube", $"""
            {Enter}
            signal {Flag("bob-in")}
            wait-file {Flag("alice-said")} 9000
            wait-text "{Said}" 600
            shot {In("bob", "bubble.png")}
            signal {Flag("bob-done")}
            quit
            """));
        // Alice quits only after bob-done, which keeps her avatar in the cube, with the bubble
        // over it, while Bob takes his picture.
        var alice = Task.Run(() => Run("alice", "cube", $"""
            {Enter}
            wait-file {Flag("bob-in")} 9000
            tap-text {StringConstants.GUI.InputPlaceholder}
            type "{Said}"
            tap-name SendButton
            wait-idle
            shot {In("alice", "said.png")}
            signal {Flag("alice-said")}
            wait-file {Flag("bob-done")} 9000
            quit
            """));
        // Both tasks are already running at this point. Awaiting one before starting the other
        // would stall, as each script waits for a flag that the other raises.
        var (aliceRun, bobRun) = (await alice, await bob);
        Assert.Equal(0, aliceRun.ExitCode);
        Assert.Equal(0, bobRun.ExitCode);

        CheckDisplay(In("alice", "said.png"));
        CheckDisplay(In("bob", "bubble.png"));
        // The bubble hangs over Alice's avatar, between the header and the footer.
        using var bubble = new Screenshot(In("bob", "bubble.png"));
        // Counting white pixels where the bubble over Alice's name tag should be proves it was
        // drawn; the script's wait-text covers only its wording.
        Assert.True(bubble.Count(bubble.Bubble("アリス"), Screenshot.IsWhite) > 6000, "no speech bubble over Alice");
    }

    [DisplayFact]
    public async Task A_friend_request_sent_from_the_avatar_menu_is_accepted_from_the_other_s_notification()
    {
        LogIn("alice", "peer_alice", "alice-Pass-0001");
        LogIn("bob", "peer_bob", "bob-Pass-0002");

        // Bob asks after alice-in, raises bob-asked once his menu shows the waiting text, and then
        // holds for alice-accepted. The friend text he waits for next has to arrive in his own
        // program as a result of what Alice did in hers.
        var bob = Task.Run(() => Run("bob", "friend", $"""
            {Enter}
            signal {Flag("bob-in")}
            wait-file {Flag("alice-in")} 9000
            log-world
            shot {In("bob", "tags.png")}
            {PeerDesktop.AskFriend("アリス", In("bob", "menu.png"))}
            wait-text {StringConstants.GUI.WaitingDescription}
            shot {In("bob", "asked.png")}
            signal {Flag("bob-asked")}
            wait-file {Flag("alice-accepted")} 9000
            wait-text {StringConstants.GUI.Friend} 1800
            wait 60
            shot {In("bob", "accepted.png")}
            signal {Flag("bob-done")}
            quit
            """));
        // Alice looks for the request only after bob-asked, and stays until bob-done so that Bob's
        // last picture is taken with her still in the cube.
        var alice = Task.Run(() => Run("alice", "friend", $"""
            {Enter}
            signal {Flag("alice-in")}
            wait-file {Flag("bob-asked")} 9000
            {PeerDesktop.AcceptFriendRequest(In("alice", "request.png"))}
            shot {In("alice", "accepted.png")}
            signal {Flag("alice-accepted")}
            wait-file {Flag("bob-done")} 9000
            quit
            """));
        var (aliceRun, bobRun) = (await alice, await bob);
        Assert.Equal(0, aliceRun.ExitCode);
        Assert.Equal(0, bobRun.ExitCode);

        using var aliceClient = new PeerClient(_desktop.Peer, "peer_alice", "alice-Pass-0001");
        using var bobClient = new PeerClient(_desktop.Peer, "peer_bob", "bob-Pass-0002");
        // The friendship must be recorded on both sides, so each user's list is fetched from the
        // peer and searched for the other's id, independently of what the screens show.
        Assert.Contains(bobClient.Uuid, aliceClient.Friends());
        Assert.Contains(aliceClient.Uuid, bobClient.Friends());

        CheckDisplay(In("bob", "menu.png"));
        CheckDisplay(In("alice", "request.png"));
        // Alice stands straight ahead, so the avatar menu's white card stands over her tag, not on it, its accent friend
        // disc at the left; once asked, the disc is grey.
        using var menu = new Screenshot(In("bob", "menu.png"));
        Assert.True(menu.Count(menu.Rect("Card").Trim(0, 16, 0, 0), Screenshot.IsWhite) > 20_000, "no avatar menu card");
        // Counts the accent pixels of the friend disc. The same colour test is used on the picture
        // taken after asking, where fewer than 100 may remain, so the pair shows the disc changing
        // and not merely being there.
        Assert.True(menu.Count(menu.Rect("Disc", "FriendButton").Inset(-3, -3), c => c.G > 140 && c.B > 140 && c.R < 60) > 1500, "no friend request action");
        // Dark pixels inside the name's rectangle are its letters; a white card lying over the tag
        // would leave next to none.
        Assert.True(menu.Count(menu.Rect("Name", menu.Tag("アリス")).Inset(-10, -5), c => c.R < 110 && c.G < 110 && c.B < 110) > 40, "the name under the menu is covered");
        using var asked = new Screenshot(In("bob", "asked.png"));
        Assert.True(asked.Count(asked.Rect("Disc", "FriendButton").Inset(-3, -3), c => c.G > 140 && c.B > 140 && c.R < 60) < 100, "the friend action still offers to ask");
        // Alice's request notice under the clock, dark, with the accent accept button at its right end.
        using var request = new Screenshot(In("alice", "request.png"));
        Assert.True(request.Count(request.Rect("Message", "ELM_StreamLogSelectable_RAW"), c => c.R < 80 && c.G < 110 && c.B < 120) > 5000, "no request notice");
        Assert.True(request.Count(request.Rect("Accept", "ELM_StreamLogSelectable_RAW").Inset(3, 4), c => c.G > 140 && c.B > 140 && c.R < 60) > 500, "no accept button on the notice");
    }

    [DisplayFact]
    public async Task A_friend_request_declined_from_the_notice_lets_the_open_avatar_menu_offer_to_ask_again()
    {
        LogIn("alice", "peer_alice", "alice-Pass-0001");
        LogIn("bob", "peer_bob", "bob-Pass-0002");
        // Builds the notice from the program's own format string with Alice's name filled in, so
        // Bob's script waits for the full sentence.
        var declined = string.Format(System.Globalization.CultureInfo.InvariantCulture, StringConstants.GUI.Notice.FriendRejectedFormat, "アリス");

        // No flag tells Bob of the refusal: he waits for the notice itself, then for the waiting
        // text to go and the request text to return. The script does not reopen the menu in
        // between, so the open one has to change by itself.
        var bob = Task.Run(() => Run("bob", "decline", $"""
            {Enter}
            signal {Flag("bob-in")}
            wait-file {Flag("alice-in")} 9000
            {PeerDesktop.AskFriend("アリス", In("bob", "menu.png"))}
            wait-text {StringConstants.GUI.WaitingDescription}
            signal {Flag("bob-asked")}
            wait-text "{declined}" 1800
            wait-gone {StringConstants.GUI.WaitingDescription}
            expect-text {StringConstants.GUI.FriendRequest}
            wait 30
            shot {In("bob", "declined.png")}
            signal {Flag("bob-done")}
            quit
            """));
        // Waiting for the cancel text ensures the request notice is up before its button is tapped
        // by name.
        var alice = Task.Run(() => Run("alice", "decline", $"""
            {Enter}
            signal {Flag("alice-in")}
            wait-file {Flag("bob-asked")} 9000
            wait-text {StringConstants.Chat.FriendRequest.Cancel} 1800
            wait-idle
            tap-name Cancel
            wait-idle
            wait-file {Flag("bob-done")} 9000
            quit
            """));
        var (aliceRun, bobRun) = (await alice, await bob);
        Assert.Equal(0, aliceRun.ExitCode);
        Assert.Equal(0, bobRun.ExitCode);

        using var aliceClient = new PeerClient(_desktop.Peer, "peer_alice", "alice-Pass-0001");
        using var bobClient = new PeerClient(_desktop.Peer, "peer_bob", "bob-Pass-0002");
        Assert.DoesNotContain(bobClient.Uuid, aliceClient.Friends());
        // The menu still stands over Alice, its accent friend disc offering to ask again.
        using var shot = new Screenshot(In("bob", "declined.png"));
        // The same measure and floor as for the menu before asking in the accepting test: the disc
        // has to be back in its accent colour, not the grey of a pending request.
        Assert.True(shot.Count(shot.Rect("Disc", "FriendButton").Inset(-3, -3), c => c.G > 140 && c.B > 140 && c.R < 60) > 1500, "the friend action does not offer to ask again");
    }

    // The head-up display over the world: the dark clock pill at the top left and the white footer with the input.
    private static void CheckDisplay(string path)
    {
        using var image = new Screenshot(path);
        // The time shown differs from run to run, so the dark plate is measured by a minimum pixel
        // count instead of being compared with a fixed picture.
        Assert.True(image.Count(image.Rect("TimeText").Inset(2, 2), c => c.R < 80 && c.G < 110 && c.B < 120) > 3000, "no clock in the header");
        Assert.True(image.Count(image.Rect("Footer").Trim(0, 20, 0, 0), Screenshot.IsWhite) > 12_000, "no footer");
    }
}
