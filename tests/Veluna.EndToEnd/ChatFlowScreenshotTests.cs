using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.Desktop.Scenes;
using Veluna.LocalPeer;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The chat screen in the real program against the local peer, with two clients who are friends (アリス and キャロル):
/// side by side, a cube chat and a private chat both ways arriving live, the contact list and a friend request; then
/// each restarted, the private history, and a send that fails and is sent again.
/// </summary>
public sealed class ChatFlowScreenshotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Alice = "peer_alice:alice-Pass-0001";
    private const string Carol = "peer_carol:carol-Pass-0003";

    private PeerDesktop? _desktop;

    private string Work => _desktop!.Work;

    private LocalPeerHost Peer => _desktop!.Peer;

    private string Shot(string name) => Path.Combine(Work, name + ".png");

    private string Signal(string name) => Path.Combine(Work, name + ".signal");

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-chat-flow-");

    public async Task DisposeAsync()
    {
        if (_desktop is not null) await _desktop.DisposeAsync();
    }

    private DesktopProgram.Outcome Run(string name, string login, string script)
    {
        var environment = new Dictionary<string, string?>
        {
            [GameConfigLoader.DirectoryVariable] = Path.Combine(Work, "config"),
            [ChatScreenScene.LoginVariable] = login,
        };
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) environment["DISPLAY"] = display;
        var path = Path.Combine(Work, name + ".drive");
        File.WriteAllText(path, script);
        // Each account keeps its own device folder across its runs.
        var device = _desktop!.Client(login[..login.IndexOf(':')]);
        // A busy machine draws slowly; the scripts' own waits count frames, this only catches a program that hangs.
        var run = DesktopProgram.Run(device, environment, TimeSpan.FromMinutes(8), "--scene", ChatScreenScene.Name, "--drive", path);
        output.WriteLine($"== {name}\n{run.Output}");
        Assert.True(run.ExitCode == 0, $"{name} ended with {run.ExitCode}");
        return run;
    }

    [DisplayFact]
    public void A_newcomer_s_empty_chat_pages_say_so_in_text_as_clear_as_the_rest_of_the_interface()
    {
        // ボブ has no friend and no request yet, and the cube has said nothing.
        Run("empty", "peer_bob:bob-Pass-0002", $"""
            wait-text まだメッセージはありません 3600
            wait-idle
            wait 10
            shot {Shot("empty-cube")}
            tap-text コンタクト
            wait-text {StringConstants.Chat.Title.Contact}
            wait-text ここに友だちが表示されます
            wait-idle
            wait 10
            shot {Shot("empty-contacts")}
            quit
            """);

        foreach (var page in new[] { "empty-cube", "empty-contacts" })
        {
            using var image = new Screenshot(Shot(page));
            // The lines of text in the middle of the note, clear of its edges.
            var note = image.Rects("Empty").Single(r => r.Width > 0);
            var contrast = image.TextContrast(note.Inset(note.Width / 6, note.Height / 4));
            var title = image.TextContrast(image.Rect("Title", "Header"));
            output.WriteLine($"{page}: text contrast {contrast:0.00}, the title's {title:0.00}");
            Assert.True(contrast >= 4.5, $"the {page} note's text stands at {contrast:0.00} to 1 against the page");
        }
    }

    private int Count(string pattern) => _desktop!.Log.Count(line => Regex.IsMatch(line, pattern));

    [DisplayFact]
    public void Two_friends_chat_in_the_cube_and_in_private_with_history_after_restarts_and_a_resend()
    {
        using (var bob = new PeerClient(Peer, "peer_bob", "bob-Pass-0002"))
        {
            bob.Post("chat/cube/1", "おはよう！今日もキューブに来たよ");
            bob.Post("chat/cube/1", "このキューブ、夕方になると景色がすごくきれいなんだよ。空の色がだんだん変わっていって、ついしばらく眺めちゃう");
            using var alice = new PeerClient(Peer, "peer_alice", "alice-Pass-0001");
            bob.RequestFriend(alice.Uuid);
        }
        string carolUuid;
        using (var carolClient = new PeerClient(Peer, "peer_carol", "carol-Pass-0003")) carolUuid = carolClient.Uuid;

        // アリス writes to the cube only once キャロル's program listens on both of its streams.
        var listening = Signal("carol-listening");
        var carolStreams = new ConcurrentDictionary<RealtimeStream, bool>();
        Peer.Realtime.Faults.Opened += control =>
        {
            if (control.Uuid != carolUuid || control.Stream is not (RealtimeStream.CubeChat or RealtimeStream.Message)) return;
            carolStreams[control.Stream] = true;
            if (carolStreams.Count == 2) File.WriteAllText(listening, "");
        };

        // Both at once: アリス's cube message reaches キャロル live; then, while キャロル has their private chat open,
        // アリス (after the contacts, a request slid open and accepted) writes to her and キャロル's answer comes back live.
        var carol = Task.Run(() => Run("carol-1", Carol, $"""
            wait-text {StringConstants.Chat.Title.CubeChat}
            wait-idle
            wait-text こんにちは、みんな！ 3600
            tap-text コンタクト
            wait-text {StringConstants.Chat.Title.Contact}
            wait-idle
            tap-text アリス
            wait-idle
            signal {Signal("carol-in-private")}
            wait-text キャロル、元気？ 3600
            tap-name ChatInput
            type "元気だよ！噴水の前で待ってるね"
            tap-name SendButton
            wait-text 噴水の前で待ってるね
            wait-idle
            wait-file {Signal("alice-done")} 3600
            quit
            """));
        Run("alice-1", Alice, $"""
            wait-text {StringConstants.Chat.Title.CubeChat}
            wait-text 景色がすごくきれい
            wait-idle
            wait-file {listening} 3600
            tap-name ChatInput
            type "こんにちは、みんな！"
            tap-name SendButton
            wait-text こんにちは、みんな！
            wait-idle
            tap-name ChatInput
            type "今日は何して遊ぶ？"
            wait 10
            expect-tidy
            shot {Shot("cube")}
            tap-name SendButton
            wait-text 今日は何して遊ぶ？
            wait-idle
            tap-text コンタクト
            wait-text {StringConstants.Chat.Title.Contact}
            wait-idle
            wait 10
            expect-tidy
            shot {Shot("contact")}
            tap-text {StringConstants.Chat.FriendRequest.Content}
            wait-text ボブ
            wait-idle
            drag 440 175 160 175 20
            wait 45
            expect-tidy
            shot {Shot("requests")}
            tap-text {StringConstants.Chat.FriendRequest.Accept}
            wait-idle
            wait-gone ボブ
            tap-text 戻る
            wait-text {StringConstants.Chat.Title.CubeChat}
            wait-idle
            tap-text コンタクト
            wait-text {StringConstants.Chat.Title.Contact}
            wait-idle
            tap-text キャロル
            wait-idle
            wait-file {Signal("carol-in-private")} 3600
            tap-name ChatInput
            type "キャロル、元気？"
            tap-name SendButton
            wait-text キャロル、元気？
            wait-text 噴水の前で待ってるね 3600
            wait-idle
            signal {Signal("alice-done")}
            quit
            """);
        carol.GetAwaiter().GetResult();
        Assert.Equal(1, Count(@"^PUT /api/user/friendship/response 200\b"));
        Assert.Equal(2, Count(@"^POST /chat/chat/cube/1 200\b") - 2);

        // A new start: the private history is there; one send fails, stays as unsent and goes out again, and arrives.
        Peer.Faults.FailNext("PostChatFriendFriendId", 204);
        Run("alice-2", Alice, $"""
            wait-text {StringConstants.Chat.Title.CubeChat}
            wait-idle
            tap-text コンタクト
            wait-text {StringConstants.Chat.Title.Contact}
            wait-idle
            expect-text ボブ
            tap-text キャロル
            wait-text 噴水の前で待ってるね
            wait-text キャロル、元気？
            wait-idle
            wait 10
            expect-tidy
            shot {Shot("private")}
            tap-name ChatInput
            type "届くかな？"
            tap-name SendButton
            wait-text {StringConstants.Chat.Separator.SendFailed}
            wait-idle
            wait 10
            expect-tidy
            shot {Shot("unsent")}
            tap-text 再送信
            wait-gone {StringConstants.Chat.Separator.SendFailed}
            wait-idle
            expect-text 届くかな？
            quit
            """);

        // キャロル again: the whole conversation is in her history.
        Run("carol-2", Carol, $"""
            wait-text {StringConstants.Chat.Title.CubeChat}
            wait-idle
            tap-text コンタクト
            wait-text {StringConstants.Chat.Title.Contact}
            wait-idle
            tap-text アリス
            wait-text 届くかな？
            wait-text キャロル、元気？
            expect-text 噴水の前で待ってるね
            quit
            """);
        Assert.Equal(3, Count(@"^POST /chat/chat/friend/\d+ 200\b"));
        Assert.Equal(1, Count(@"PostChatFriendFriendId: answered 204 as asked"));

        CheckCube();
        CheckContact();
        CheckRequests();
        CheckUnsent();
        CheckPrivate();
    }

    private static bool IsAccent(Raylib_cs.Color c) => Screenshot.Distance(c, (0x01, 0xAC, 0xB7)) < 40;

    private static bool IsPrivate(Raylib_cs.Color c) => Screenshot.Distance(c, (0xD4, 0x3E, 0x5A)) < 50;

    private static bool IsInk(Raylib_cs.Color c) => c.R < 110 && c.G < 110 && c.B < 110;

    private static bool IsPage(Raylib_cs.Color c) => Screenshot.Distance(c, (0xEC, 0xF1, 0xF2)) < 12;

    // Pure white: plates and bubbles, not the page colour behind them.
    private static bool IsPlate(Raylib_cs.Color c) => c.R > 250 && c.G > 250 && c.B > 250;

    // The white header with its title over the page colour, others' white bubbles at the bottom with their avatars,
    // the own message come back live in the main colour, the footer with the typed text and the main-colour buttons.
    private void CheckCube()
    {
        using var image = new Screenshot(Shot("cube"));
        var title = image.Rect("Title", "Header");
        image.AssertNear((255, 255, 255), (title.Right + 8, title.Y + 12), 8);
        Assert.True(image.Count(title, IsInk) > 120, "no title in the header");
        var list = image.Rect("Viewport");
        Assert.True(image.Count(list.X, list.Y + 45, list.Right, image.Rect("ChatScrollItem").Y - 48, IsPage) > 100_000, "no page colour above the messages");
        Assert.True(image.Count(image.ChatBubbles(own: false), IsPlate) > 18_000, "no message bubbles");
        Assert.True(image.Count(image.Rects("Avatar"), c => !IsPage(c) && !IsPlate(c)) > 2_000, "no sender avatars");
        Assert.True(image.Count(image.ChatBubbles(own: true), IsAccent) > 4_000, "no own message in the main colour, back live");
        Assert.True(image.Count(image.Rect("SendButton").Inset(-5, -5), IsAccent) > 1_200, "no send button");
        Assert.True(image.Count(image.Rect("ForwardButton").Inset(-5, -5), IsAccent) > 3_000, "no contact button");
        Assert.True(image.Count(image.Rect("Text", "ChatInput").Inset(-10, -10), IsInk) > 120, "no typed text in the input");
    }


    // The white friend-request card with its mark, the white friend row with the name under it.
    private void CheckContact()
    {
        using var image = new Screenshot(Shot("contact"));
        var request = image.Rect("FriendRequestButton");
        Assert.True(image.Count(request.Inset(10, 2), IsPlate) > 16_000, "no friend-request card");
        Assert.True(image.Count(image.Rect("Mark", request), IsPrivate) > 500, "no mark on the friend-request card");
        var friend = image.Rect("ContactScrollItem");
        Assert.True(image.Count(friend.Inset(0, 5), IsPlate) > 18_000, "no friend row");
        Assert.True(image.Count(image.Rect("Name", friend), IsInk) > 60, "no friend's name");
    }

    // The request row slid open: its accept button in the main colour, the decline button beside it.
    private void CheckRequests()
    {
        using var image = new Screenshot(Shot("requests"));
        Assert.True(image.Count("AcceptButton", IsAccent) > 1_800, "no accept button slid in");
        Assert.True(image.Count("CancelButton", c => Screenshot.Distance(c, (0xB8, 0xCC, 0xCD)) < 30) > 1_800, "no decline button slid in");
    }

    // The unsent message on the right in the private colour, its red resend button and the red failed line under it.
    private void CheckUnsent()
    {
        using var image = new Screenshot(Shot("unsent"));
        Assert.True(image.Count(image.ChatBubbles(own: true), IsPrivate) > 8_000, "no own bubbles on the right");
        Assert.True(image.Count(image.Rect("ResendButton").Inset(-4, -6), c => Screenshot.Distance(c, (0xDD, 0x35, 0x35)) < 40) > 700, "no resend button");
        // The failed line is the list's last separator (the first is the day's).
        Assert.True(image.Count(image.Rects("Separator")[^1], c => c.R > 170 && c.G < 160 && c.B < 160) > 5_000, "no failed line");
    }

    // The private chat after a restart: アリス's message on the right in the private colour, キャロル's answer under it
    // on the left in white, the page icon in the private colour and the two avatars in the header.
    private void CheckPrivate()
    {
        using var image = new Screenshot(Shot("private"));
        Assert.True(image.Count(image.ChatBubbles(own: true), IsPrivate) > 3_500, "no own message in the private colour");
        Assert.True(image.Count(image.ChatBubbles(own: false), IsPlate) > 5_000, "no answer on the left");
        Assert.True(image.Count(image.Rect("Icon", "Header").Inset(-3, -2), IsPrivate) > 400, "the page icon is not in the private colour");
        Assert.True(image.Count(image.Rect("Private", "Header").Inset(-1, -4), c => !IsPlate(c)) > 1_800, "no avatars in the header");
    }
}
