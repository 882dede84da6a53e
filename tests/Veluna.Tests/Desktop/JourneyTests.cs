using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.Tests.Desktop;

/// <summary>
/// Two people's way into the program against one local peer: a new user registers with the code the peer sent and
/// enters cube 1 with the avatar a new account starts with, where アリス already stands; she sees the newcomer's
/// avatar walk, and what the newcomer writes shows in a bubble over it on her screen.
/// </summary>
public sealed partial class JourneyTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Id = "journey_01";
    private const string Mail = "journey@example.jp";
    private const string Password = "Journey-Pass-01";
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
    public async Task A_new_user_registers_enters_the_cube_beside_alice_is_seen_walking_and_speaks_in_a_bubble_over_the_avatar()
    {
        var register = Run("new", "register", AccountScripts.Register(Id, Password, Mail, Name, CodeFile(OneTimeCodePurpose.Signup),
            In("new", "form.png"), In("new", "code.png")) + "\nquit\n");
        Assert.Equal(0, register.ExitCode);
        var login = Run("alice", "login", $"""
            {AccountScripts.TypedLogin("peer_alice", "alice-Pass-0001")}
            tap-text LOGIN
            wait-text {StringConstants.Login.Cache.Button}
            quit
            """);
        Assert.Equal(0, login.ExitCode);

        var newcomer = Task.Run(() => Run("new", "cube", $"""
            {Enter}
            wait-world 9000
            wait-remote 1 9000
            wait-file {Flag("alice-in")} 9000
            wait-file {Flag("alice-watching")} 9000
            press 270 780
            move 270 620 30
            wait 60
            release
            wait 30
            signal {Flag("new-walked")}
            tap-name ChatInput
            type "はじめまして！よろしくね"
            tap-name SendButton
            wait 30
            wait-file {Flag("alice-done")} 9000
            quit
            """));
        var alice = Task.Run(() => Run("alice", "cube", $"""
            {Enter}
            wait-world 9000
            signal {Flag("alice-in")}
            wait-remote 1 9000
            wait 60
            log-world
            signal {Flag("alice-watching")}
            wait-file {Flag("new-walked")} 9000
            wait 60
            log-world
            wait-text はじめまして！よろしくね 3600
            wait 40
            expect-tidy
            shot {In("alice", "bubble.png")}
            signal {Flag("alice-done")}
            quit
            """));
        var (newRun, aliceRun) = (await newcomer, await alice);
        Assert.Equal(0, newRun.ExitCode);
        Assert.Equal(0, aliceRun.ExitCode);

        // アリス saw the newcomer's avatar, and saw it go where it walked.
        var seen = RemoteLine().Matches(aliceRun.Stdout);
        Assert.Equal(2, seen.Count);
        Assert.True(Vector3.Distance(At(seen[0]), At(seen[1])) > 2, "アリス did not see the newcomer walk");
    }
}
