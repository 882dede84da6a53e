using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.LocalPeer;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.Tests.Desktop;

/// <summary>
/// The real program against the local peer when the peer's answers are broken in the ways no server may send: each is
/// told to the person as a failure, the program stays responsive, and the next good answer goes through.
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
            wait-text LOGIN
            wait-idle
            tap-name Id
            type "peer_alice"
            tap-name Password
            type "alice-Pass-0001"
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
        Assert.True(image.Count(100, 615, 440, 645, c => c.R > 150 && c.G < 90 && c.B < 90) > 100, "no attention line");
    }
}
