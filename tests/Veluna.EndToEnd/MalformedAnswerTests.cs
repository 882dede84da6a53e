using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.Desktop.Scenes;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Server.Stub;
using Veluna.LocalPeer;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The real program against the local peer when the peer's answers and stream entries are broken in the ways no server
/// may send: a broken answer is told to the person as a failure, a broken entry is passed over or shown as what it is,
/// the program stays responsive, and the next good answer or message goes through.
/// </summary>
public sealed class MalformedAnswerTests(ITestOutputHelper output) : IAsyncLifetime
{
    // A stalled answer is left to the wire fuzz tests: the program waits out its 30 s request timeout. The login's
    // record holds no number, so it has none to make non-finite.
    private static readonly string[] Broken = AnswerMangler.Kinds.Except([AnswerMangler.Stall, AnswerMangler.NonFinite]).ToArray();

    private PeerDesktop _desktop = null!;

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-malformed-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    [DisplayFact]
    public void Broken_login_answers_each_fail_the_login_and_the_next_good_one_logs_in()
    {
        foreach (var kind in Broken) _desktop.Peer.Faults.Add("PostAuthLogin", new Fault(Mangle: kind));
        var tries = string.Concat(Broken.Select(kind => $"""
            log "{kind}"
            tap-text LOGIN
            wait-text エラーが発生しました
            wait-idle
            wait 5

            """));
        var shot = _desktop.Shot("failed");
        var run = _desktop.Run("logins", $"""
            {AccountScripts.TypedLogin("peer_alice", "alice-Pass-0001")}
            {tries}
            shot {shot}
            tap-text LOGIN
            wait-text {StringConstants.Login.Cache.Button}
            wait-idle
            quit
            """);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(Broken.Length + 1, _desktop.Log.Count(l => l.StartsWith("PostAuthLogin: answer sent ", StringComparison.Ordinal) || Regex.IsMatch(l, @"^POST /auth/auth/login 200\b")));
        Assert.Equal(Broken, Regex.Matches(run.Stdout, "^drive: (.+)$", RegexOptions.Multiline).Select(m => m.Groups[1].Value));

        // The failure is told on the login card, in the attention colour under the password.
        using var image = new Screenshot(shot);
        Assert.True(image.Count(image.Rect("AttentionField").Inset(35, 9), c => c.R > 150 && c.G < 90 && c.B < 90) > 100, "no attention line");
    }

    // What the peer's streams may carry that no server sends: ids that are not ids, parts left out, numbers out of
    // range, unknown kinds, control characters, texts far longer than any field.
    private static void Broadcast(MessageServer chat, string alice)
    {
        var huge = new string('長', 100_000);
        ChatMessageEntity Message(string id, string uuid, int type, string text, long at) =>
            new() { MessageId = id, Uuid = uuid, Name = "?", MessageType = type, Message = text, CreatedAt = at, UpdatedAt = at };
        chat.PublishCubeChat(new CubeChatEntity { CubeId = 1 });
        chat.PublishCubeChat(new CubeChatEntity { CubeId = 1, ChatMessage = Message("not-an-id", "not-an-id", 1, "壊れた", 0) });
        chat.PublishCubeChat(new CubeChatEntity { CubeId = 1, ChatMessage = Message("", "", -1, "", long.MinValue) });
        chat.PublishCubeChat(new CubeChatEntity { CubeId = 1, ChatMessage = Message("0197e000-0000-7000-8000-000000000001", alice, 99, "\u0000\u0007\u001b[2J", long.MaxValue) });
        chat.PublishCubeChat(new CubeChatEntity { CubeId = 1, ChatMessage = Message("0197e000-0000-7000-8000-000000000002", "ffffffff-ffff-4fff-bfff-ffffffffffff", 1, huge, 1) });
        chat.PublishCubeChat(new CubeChatEntity { CubeId = -5, ChatMessage = Message("0197e000-0000-7000-8000-000000000003", alice, 1, "よそのキューブ", 1) });
        chat.PublishFriendChat(alice, new FriendChatEntity { FriendId = -1, SenderUuid = "x", ReceiverUuid = alice });
        chat.PublishFriendChat(alice, new FriendChatEntity { FriendId = long.MaxValue, SenderUuid = "", ReceiverUuid = "", ChatMessage = Message("x", "x", 2, huge, -1) });
        chat.PublishFriendRequest(alice, new FriendRequestEntity { Status = (FriendRequestStatus)7, Uuid = "not-an-id", Name = huge });
        chat.PublishFriendRequest(alice, new FriendRequestEntity { Status = FriendRequestStatus.Accept, Uuid = "", Name = "" });
        chat.PublishFriendLogin(alice, new FriendLoginEntity { FriendId = -9, Uuid = "zz", Name = "\u0000" });
        chat.PublishSystemChat(new SystemChatEntity { MessageId = long.MinValue, Title = huge, Message = "", CreatedAt = -1 }, alice);
    }

    [DisplayFact]
    public void Broken_stream_entries_are_passed_over_and_the_next_good_message_and_an_own_send_go_through()
    {
        string alice;
        using (var client = new PeerClient(_desktop.Peer, "peer_alice", "alice-Pass-0001")) alice = client.Uuid;
        using var sender = new PeerClient(_desktop.Peer, "peer_bob", "bob-Pass-0002");
        var open = new ConcurrentDictionary<RealtimeStream, bool>();
        var listening = new TaskCompletionSource();
        _desktop.Peer.Realtime.Faults.Opened += control =>
        {
            if (control.Uuid != alice || control.Stream is not (RealtimeStream.CubeChat or RealtimeStream.Message)) return;
            open[control.Stream] = true;
            if (open.Count == 2) listening.TrySetResult();
        };
        _desktop.Variables[ChatScreenScene.LoginVariable] = "peer_alice:alice-Pass-0001";
        var shot = _desktop.Shot("after-broken");
        var run = Task.Run(() => _desktop.Run("streams", $"""
            wait-text {StringConstants.Chat.Title.CubeChat}
            wait-idle
            wait-text 壊れた後のメッセージ 3600
            tap-name ChatInput
            type "ちゃんと届いてるよ"
            tap-name SendButton
            wait-text ちゃんと届いてるよ
            wait-idle
            wait 30
            shot {shot}
            quit
            """, "--scene", ChatScreenScene.Name));

        Assert.True(listening.Task.Wait(TimeSpan.FromMinutes(2)) || run.IsCompleted, "the program never listened on its streams");
        Broadcast(_desktop.Peer.Realtime.Model.ChatServer, alice);
        sender.Post("chat/cube/1", "壊れた後のメッセージ");

        var outcome = run.GetAwaiter().GetResult();
        Assert.Equal(0, outcome.ExitCode);
        // Bob's message and the program's own answer both went through the peer.
        Assert.Equal(2, _desktop.Log.Count(line => Regex.IsMatch(line, @"^POST /chat/chat/cube/1 200\b")));
    }
}
