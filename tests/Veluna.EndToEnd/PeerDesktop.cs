using System.Collections.Concurrent;
using Veluna.AppCore;
using Veluna.LocalPeer;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The real program against the local peer in this process: the shipped development configuration moved to the
/// peer's REST, realtime and content ports, a work folder for the program's data, screenshots and scripts, and the
/// peer's log. Several programs at once each get a client folder of their own inside the work folder.
/// </summary>
internal sealed class PeerDesktop : IAsyncDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly ConcurrentQueue<string> _log = new();

    private PeerDesktop(ITestOutputHelper output, string work)
    {
        _output = output;
        Work = work;
    }

    public string Work { get; }

    public LocalPeerHost Peer { get; private set; } = null!;

    /// <summary>Every line the peer logged, one per call and one per code it "sent".</summary>
    public IReadOnlyCollection<string> Log => _log;

    private string ConfigDirectory => Path.Combine(Work, "config");

    public static async Task<PeerDesktop> StartAsync(ITestOutputHelper output, string name)
    {
        var desktop = new PeerDesktop(output, Directory.CreateTempSubdirectory(name).FullName);
        var root = DesktopProgram.RepositoryRoot();
        var loaded = GameConfigLoader.Load("development");
        Assert.True(loaded.IsSuccess, loaded.Error);
        desktop.Peer = await LocalPeerHost.StartAsync(new LocalPeerOptions
        {
            Config = loaded.Config!,
            RestPort = 0,
            ContentPort = 0,
            ContentDirectory = Path.Combine(root, "content"),
            Log = desktop._log.Enqueue,
        });
        var development = await File.ReadAllTextAsync(Path.Combine(root, "config", "development.json"));
        var rest = new Uri(desktop.Peer.ApiConfig.AuthServerAddress);
        var realtime = new Uri(desktop.Peer.Config.RealtimeServerAddress);
        var content = new Uri(desktop.Peer.Config.ContentDelivery);
        var moved = development.Replace("127.0.0.1:5080", $"127.0.0.1:{rest.Port}", StringComparison.Ordinal)
            .Replace("127.0.0.1:5081", $"127.0.0.1:{realtime.Port}", StringComparison.Ordinal)
            .Replace("127.0.0.1:5082", $"127.0.0.1:{content.Port}", StringComparison.Ordinal);
        Directory.CreateDirectory(desktop.ConfigDirectory);
        await File.WriteAllTextAsync(Path.Combine(desktop.ConfigDirectory, "development.json"), moved);
        return desktop;
    }

    /// <summary>Drive lines that leave the cube for the title through the head-up display's menu.</summary>
    public static string LeaveCube => $"""
        tap-name MenuButton
        wait-text {StringConstants.CubeMenu.Element.Logout}
        wait-idle
        tap-text {StringConstants.CubeMenu.Element.Logout}
        wait-text {StringConstants.Logout.Exit.Secondary}
        wait-idle
        tap-text {StringConstants.Logout.Exit.Secondary}
        """;

    public string Shot(string name) => Path.Combine(Work, name + ".png");

    /// <summary>Script lines that enter the cube with the remembered login and wait for the own avatar in it.</summary>
    public static string EnterCube => $"""
        wait-text {StringConstants.Login.Cache.Button}
        wait-idle
        tap-text {StringConstants.Login.Cache.Button}
        wait-world 9000
        """;

    /// <summary>
    /// Script lines that walk the own avatar up the plaza with the stick, print where everyone stands, tap the guide
    /// and wait for its first question.
    /// </summary>
    public const string WalkUpAndTapGuide = """
        press 270 780
        move 270 620 30
        wait 70
        release
        wait 20
        log-world
        tap-npc 1
        wait-text 今日はなにをする
        wait 60
        log-world
        """;

    /// <summary>
    /// Script lines that open the cube menu, read the festival notice with its banner, go back to the list and close
    /// the menu again; the menu, the notice and the list are shot on the way.
    /// </summary>
    public static string ReadNotice(string menuShot, string noticeShot, string noticesShot) => $"""
        tap-name MenuButton
        wait-text メインメニュー
        wait 60
        shot {menuShot}
        tap-text お知らせ
        wait-text キューブまつり開催！
        wait 60
        tap-text キューブまつり開催！
        wait-text イベントページへ
        wait 60
        shot {noticeShot}
        tap-name BackButton
        wait-gone イベントページへ
        wait 30
        shot {noticesShot}
        tap-name CloseButton
        wait-gone メインメニュー
        wait-idle
        """;

    /// <summary>
    /// Script lines that answer the guide's first question (after <see cref="WalkUpAndTapGuide"/>) and talk on until
    /// the conversation is over; the question and the answer are shot.
    /// </summary>
    public static string AnswerGuide(string questionShot, string answerShot) => $"""
        shot {questionShot}
        tap-text キューブを歩く
        wait-text スティックを動かすと
        wait 30
        shot {answerShot}
        tap 270 300
        wait-text 気になる場所
        tap 270 300
        wait-gone 気になる場所
        wait-idle
        """;

    /// <summary>
    /// Script lines that open the settings from the cube menu, drag the master volume all the way down, apply it and
    /// close the menu; the settings are shot before the drag.
    /// </summary>
    public static string TurnVolumeDown(string settingsShot) => $"""
        {OpenSettings(settingsShot)}
        drag 406 401 60 401
        wait 10
        tap-text {StringConstants.Setting.Apply}
        wait-gone {StringConstants.Setting.Apply}
        wait-idle
        tap-name CloseButton
        wait-gone {StringConstants.CubeMenu.Title}
        wait-idle
        """;

    /// <summary>Script lines that open the settings from the cube menu and shoot them.</summary>
    public static string OpenSettings(string settingsShot) => $"""
        tap-name MenuButton
        wait-text {StringConstants.CubeMenu.Title}
        wait-idle
        tap-text {StringConstants.CubeMenu.Element.Setting}
        wait-text {StringConstants.Setting.Apply}
        wait-idle
        wait 40
        shot {settingsShot}
        """;

    /// <summary>
    /// Script lines that tap another user's name tag in the cube, ask them to be friends from the avatar menu and
    /// confirm; the menu is shot on the way.
    /// </summary>
    public static string AskFriend(string name, string menuShot) => $"""
        tap-text {name}
        wait-text {StringConstants.GUI.Profile}
        wait-idle
        shot {menuShot}
        tap-name FriendButton
        wait-text {StringConstants.GUI.FriendRequestDialog.ButtonSources[1].Text}
        wait-idle
        tap-text {StringConstants.GUI.FriendRequestDialog.ButtonSources[1].Text}
        wait-idle
        """;

    /// <summary>Script lines that wait in the cube for a friend request's notice, shoot it and accept it there.</summary>
    public static string AcceptFriendRequest(string noticeShot) => $"""
        wait-text {StringConstants.Chat.FriendRequest.Accept} 1800
        wait-idle
        shot {noticeShot}
        tap-name Accept
        wait-idle
        """;

    /// <summary>
    /// Script lines that log out of the account from the title's menu, back to the empty login card; the menu is shot
    /// on the way when a path is given.
    /// </summary>
    public static string LogOutFromTitle(string? menuShot = null) => $"""
        wait-text {StringConstants.Login.Cache.Button}
        wait-idle
        tap-name MenuButton
        wait-text {StringConstants.TitleMenu.Logout}
        wait-idle
        {(menuShot is null ? "" : $"wait 20\nshot {menuShot}")}
        tap-text {StringConstants.TitleMenu.Logout}
        wait-text {StringConstants.Logout.Account.Primary}
        wait-idle
        tap-text {StringConstants.Logout.Account.Primary}
        wait-text LOGIN
        wait-idle
        """;

    /// <summary>The client's first start logs in with the typed id; the login is remembered, so its next start enters with one tap.</summary>
    public void LogIn(string client, string id, string password)
    {
        var run = RunAs(client, "login", $"""
            {AccountScripts.TypedLogin(id, password)}
            tap-text LOGIN
            wait-text {StringConstants.Login.Cache.Button}
            quit
            """, DesktopProgram.DefaultTimeout);
        Assert.Equal(0, run.ExitCode);
    }

    public string SaveFile(string name) => Path.Combine(Work, "data", "save_data", name + ".save");

    /// <summary>The folder of one of several clients: its data, cache, scripts and screenshots.</summary>
    public string Client(string name)
    {
        var folder = Path.Combine(Work, name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Variables every later run gets besides the configuration folder and the display.</summary>
    public Dictionary<string, string?> Variables { get; } = [];

    /// <summary>Writes the script and plays it in a new run of the program; its output goes to the test's output.</summary>
    public DesktopProgram.Outcome Run(string name, string script, params string[] arguments) =>
        RunIn(Work, name, script, DesktopProgram.DefaultTimeout, arguments);

    /// <summary>As <see cref="Run"/>, in the client's folder; several clients may run at once.</summary>
    public DesktopProgram.Outcome RunAs(string client, string name, string script, TimeSpan timeout, params string[] arguments) =>
        RunIn(Client(client), name, script, timeout, arguments);

    private DesktopProgram.Outcome RunIn(string folder, string name, string script, TimeSpan timeout, string[] arguments)
    {
        var environment = new Dictionary<string, string?>(Variables) { [GameConfigLoader.DirectoryVariable] = ConfigDirectory };
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) environment["DISPLAY"] = display;
        var path = Path.Combine(folder, name + ".drive");
        File.WriteAllText(path, script);
        var run = DesktopProgram.Run(folder, environment, timeout, [.. arguments, "--drive", path]);
        _output.WriteLine($"--- {Path.GetFileName(folder)} {name} (exit {run.ExitCode})");
        _output.WriteLine(run.Output);
        return run;
    }

    /// <summary>Keeps the screenshots where VELUNA_KEEP_SHOTS says (<see cref="Screenshot.Keep"/>) before the work folder goes.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Peer is not null) await Peer.DisposeAsync();
        Screenshot.Keep(Work);
        Directory.Delete(Work, true);
    }
}
