using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.Desktop.Automation;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Presentation.Screen.Dialog;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// Two people's way into the program against one local peer: a new user registers with the code the peer sent and
/// enters cube 1 with the avatar a new account starts with; キャロル, who has no avatar yet, picks one on her way in.
/// She sees the newcomer's avatar walk, and what the newcomer writes shows in a bubble over it on her screen. She
/// asks the newcomer to be friends from the menu over its avatar, the newcomer accepts from the notice, and they write
/// to each other in private. The newcomer then reads a notice, talks with the guide, turns the volume down and finds it down
/// after a restart, logs out, recovers the password, logs in with it and deletes the account, which cannot log in
/// afterwards.
/// </summary>
public sealed partial class JourneyTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Id = "journey_01";
    private const string Mail = "journey@example.jp";
    private const string Password = "Journey-Pass-01";
    private const string NewPassword = "Journey-Pass-02";
    private const string Name = "たびびと";

    private PeerDesktop _desktop = null!;
    private Func<OneTimeCodePurpose, string> _codes = null!;

    public async Task InitializeAsync()
    {
        _desktop = await PeerDesktop.StartAsync(output, "veluna-journey-");
        _codes = AccountScripts.KeepCodes(_desktop.Peer, _desktop.Work);
    }

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private string CodeFile(OneTimeCodePurpose purpose) => _codes(purpose);

    private string Flag(string name) => Path.Combine(_desktop.Work, name + ".flag");

    private string In(string client, string name) => Path.Combine(_desktop.Client(client), name);

    // Two programs rendering the cube side by side wait on each other; on a busy machine that takes minutes.
    private DesktopProgram.Outcome Run(string client, string name, string script) =>
        _desktop.RunAs(client, name, script, TimeSpan.FromMinutes(8));

    private static string Enter => $"""
        wait-text {StringConstants.Login.Cache.Button}
        wait-idle
        tap-text {StringConstants.Login.Cache.Button}
        """;

    [GeneratedRegex(@"^drive: remote (?<id>\S+) at (?<x>[-\d.]+),(?<y>[-\d.]+),(?<z>[-\d.]+) window", RegexOptions.Multiline)]
    private static partial Regex RemoteLine();

    private static Vector3 At(Match m) => new(F(m, "x"), F(m, "y"), F(m, "z"));

    private static float F(Match m, string group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [DisplayFact]
    public async Task A_new_user_meets_carol_in_the_cube_becomes_her_friend_chats_in_private_visits_it_keeps_the_settings_and_recovers_and_deletes_the_account()
    {
        await MeetCarol();
        Visit();
        KeepSettings();
        LogOut();
        Recover();
        Delete();
    }

    private string LoginCache => Path.Combine(_desktop.Client("new"), "data", "save_data", "login_cache.save");

    private static bool IsAccent(Raylib_cs.Color c) => Screenshot.Distance(c, (0x01, 0xAC, 0xB7)) < 40;

    private static bool IsPanel(Raylib_cs.Color c) => c.R < 40 && c.G < 70 && c.B < 90;

    private void Play(string name, string script)
    {
        var run = Run("new", name, script);
        Assert.True(run.ExitCode == 0, $"the {name} run failed: {run.Stderr}");
    }

    private void Visit()
    {
        Play("visit", $"""
            {PeerDesktop.EnterCube}
            {PeerDesktop.ReadNotice(In("new", "menu.png"), In("new", "notice.png"), In("new", "notices.png"))}
            {PeerDesktop.WalkUpAndTapGuide}
            {PeerDesktop.AnswerGuide(In("new", "question.png"), In("new", "answer.png"))}
            wait 30
            shot {In("new", "after-talk.png")}
            {PeerDesktop.TurnVolumeDown(In("new", "settings.png"))}
            {PeerDesktop.LeaveCube}
            wait-text {StringConstants.Login.Cache.Button}
            quit
            """);
        using (var notice = new Screenshot(In("new", "notice.png")))
        {
            // The event banner's warm colours at the top of the open notice, its link button below.
            Assert.True(notice.Count(notice.Rect("Banner").Inset(4, 3), c => c.R > 200 && c.G > 90 && c.B < 150) > 20_000, "no banner on the notice");
            var link = notice.Rect("LinkButton");
            notice.AssertNear((0x01, 0xAC, 0xB7), (link.X + 50, link.Y + link.Height / 2), 30);
        }
        ShotRect panel;
        using (var question = new Screenshot(In("new", "question.png")))
        {
            panel = question.ConversationPanel();
            Assert.True(question.Count(panel, IsPanel) > 60_000, "no conversation panel");
        }
        using (var after = new Screenshot(In("new", "after-talk.png")))
            Assert.True(after.Count(panel, IsPanel) < 5_000, "the conversation panel stayed");
    }

    private void KeepSettings()
    {
        Play("settings-again", $"""
            {PeerDesktop.EnterCube}
            {PeerDesktop.OpenSettings(In("new", "settings-again.png"))}
            quit
            """);
        using var before = new Screenshot(In("new", "settings.png"));
        using var after = new Screenshot(In("new", "settings-again.png"));
        // The master bar is filled in the main colour up to its knob; after the restart it is empty, the music bar not.
        Assert.True(before.Count(before.SliderBand("Master", 12), IsAccent) > 1000, "the master bar was not filled to begin with");
        Assert.True(after.Count(after.SliderBand("Master", 22), IsAccent) < 100, "the master volume came back up");
        Assert.True(after.Count(after.SliderBand("Music", 12), IsAccent) > 1000, "the music volume moved too");
    }

    private void LogOut()
    {
        Play("logout", PeerDesktop.LogOutFromTitle() + "\nquit\n");
        Assert.False(File.Exists(LoginCache), "the logout left the login cache");
    }

    private void Recover()
    {
        Play("recover", AccountScripts.RecoverPassword(Id, Mail, NewPassword, CodeFile(OneTimeCodePurpose.PasswordReset), In("new", "recovery.png")) + "\nquit\n");
        Assert.True(File.Exists(LoginCache), "the login with the recovered password left no login cache");
    }

    private void Delete()
    {
        Play("delete", AccountScripts.DeleteAccount(Id, NewPassword, Mail) + "\nquit\n");
        Assert.False(File.Exists(LoginCache), "the deletion left the login cache");
        Assert.Matches(@"^POST /auth/auth/withdraw 200\b", _desktop.Log.Single(line => line.StartsWith("POST /auth/auth/withdraw", StringComparison.Ordinal)));
        Assert.Matches(@"^POST /auth/auth/login 401\b", _desktop.Log.Last(line => line.StartsWith("POST /auth/auth/login", StringComparison.Ordinal)));
    }

    private async Task MeetCarol()
    {
        var register = Run("new", "register", AccountScripts.Register(Id, Password, Mail, Name, CodeFile(OneTimeCodePurpose.Signup),
            In("new", "form.png"), In("new", "code.png")) + "\nquit\n");
        Assert.Equal(0, register.ExitCode);
        _desktop.LogIn("carol", "peer_carol", "carol-Pass-0003");

        var newcomer = Task.Run(() => Run("new", "cube", $"""
            {Enter}
            wait-world 9000
            wait-remote 1 9000
            wait-file {Flag("carol-in")} 9000
            wait-file {Flag("carol-watching")} 9000
            press 270 780
            move 270 620 30
            wait 60
            release
            wait 30
            signal {Flag("new-walked")}
            tap-name ChatInput
            type "{Hello}"
            tap-name SendButton
            wait 30
            wait-file {Flag("carol-asked")} 9000
            {PeerDesktop.AcceptFriendRequest(In("new", "request.png"))}
            signal {Flag("new-accepted")}
            {OpenPrivateChat("キャロル")}
            wait-file {Flag("carol-in-private")} 9000
            tap-name ChatInput
            type "{Private}"
            tap-name SendButton
            wait-text {Private}
            wait-text {Answer} 3600
            wait-idle
            wait 10
            expect-tidy
            shot {In("new", "private.png")}
            signal {Flag("new-done")}
            quit
            """));
        // Both start at the one respawn point; once the newcomer has walked up to the fountain its tag is in front
        // of キャロル's camera, while she is behind the newcomer's, so she is the one who asks.
        var carol = Task.Run(() => Run("carol", "cube", $"""
            wait-text {StringConstants.Login.Cache.Button}
            wait-idle
            tap-text {StringConstants.Login.Cache.Button}
            wait-text キャラクター選択 3600
            wait-idle
            wait 30
            shot {In("carol", "character.png")}
            tap 270 483
            wait 10
            tap-text {SelectCharacterDialog.AcceptLabel}
            wait-world 9000
            signal {Flag("carol-in")}
            wait-remote 1 9000
            wait 60
            log-world
            signal {Flag("carol-watching")}
            wait-file {Flag("new-walked")} 9000
            wait 60
            log-world
            wait-text {Hello} 3600
            wait 40
            expect-tidy
            shot {In("carol", "bubble.png")}
            {PeerDesktop.AskFriend(Name, In("carol", "avatar-menu.png"))}
            signal {Flag("carol-asked")}
            wait-file {Flag("new-accepted")} 9000
            {OpenPrivateChat(Name)}
            signal {Flag("carol-in-private")}
            wait-text {Private} 3600
            tap-name ChatInput
            type "{Answer}"
            tap-name SendButton
            wait-text {Answer}
            wait-idle
            wait-file {Flag("new-done")} 9000
            quit
            """));
        var (newRun, carolRun) = (await newcomer, await carol);
        Assert.Equal(0, newRun.ExitCode);
        Assert.Equal(0, carolRun.ExitCode);

        // キャロル had no avatar yet and took the one shown in the middle, the second of her five.
        Assert.Single(_desktop.Log, line => line.StartsWith("PUT /api/user/avatar 200", StringComparison.Ordinal));
        using (var carolClient = new PeerClient(_desktop.Peer, "peer_carol", "carol-Pass-0003"))
        using (var newClient = new PeerClient(_desktop.Peer, Id, Password))
        {
            Assert.Equal([2L], carolClient.ActiveAvatars());
            // The request went one way and was accepted: friends on both sides.
            Assert.Contains(newClient.Uuid, carolClient.Friends());
            Assert.Contains(carolClient.Uuid, newClient.Friends());
        }

        // キャロル saw the newcomer's avatar, and saw it go where it walked.
        var seen = RemoteLine().Matches(carolRun.Stdout);
        Assert.Equal(2, seen.Count);
        Assert.True(Vector3.Distance(At(seen[0]), At(seen[1])) > 2, "キャロル did not see the newcomer walk");
        // The bubble stands on the newcomer's name tag, up by the fountain where it walked.
        using (var bubble = new Screenshot(In("carol", "bubble.png")))
            Assert.True(bubble.Count(bubble.Bubble(Name), Screenshot.IsWhite) > 10_000, "no speech bubble over the newcomer");
        // The own private message on the right in the private chat's colour, her answer on the left in white.
        using (var chat = new Screenshot(In("new", "private.png")))
        {
            Assert.True(chat.Count(chat.ChatBubbles(own: true), c => Screenshot.Distance(c, (0xD4, 0x3E, 0x5A)) < 40) > 3_000, "no own message in the private chat");
            Assert.True(chat.Count(chat.ChatBubbles(own: false), Screenshot.IsWhite) > 5_000, "no answer in the private chat");
        }
    }

    private const string Hello = "はじめまして！よろしくね";
    private const string Private = "キャロル、フレンドになってくれてありがとう";
    private const string Answer = "こちらこそ！噴水の前で待ってるね";

    /// <summary>Script lines that open the chat from the head-up display and the private chat with a contact.</summary>
    private static string OpenPrivateChat(string contact) => $"""
        tap-name ChatButton
        wait-text {StringConstants.Chat.Title.CubeChat}
        wait-idle
        tap-text コンタクト
        wait-text {StringConstants.Chat.Title.Contact}
        wait-text {contact} 600
        wait-idle
        tap-text {contact}
        wait-idle
        """;
}
