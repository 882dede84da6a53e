using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// A new user's whole life in the real program against the local peer: registration with the code the peer sent,
/// the one-tap login and a logout, the password recovered with another code and used, and the account deleted,
/// after which it cannot log in again. The codes reach the scripts through files the peer's outbox writes.
/// </summary>
public sealed class AccountFlowScreenshotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Id = "newbie_01";
    private const string Mail = "newbie@example.jp";
    private const string Password = "Newbie-Pass-01";
    private const string NewPassword = "Fresh-Pass-0002";
    private const string Name = "ニュービー";

    private PeerDesktop _desktop = null!;
    private Func<OneTimeCodePurpose, string> _codes = null!;

    private string Shot(string name) => _desktop.Shot(name);

    private string CodeFile(OneTimeCodePurpose purpose) => _codes(purpose);

    public async Task InitializeAsync()
    {
        _desktop = await PeerDesktop.StartAsync(output, "veluna-account-flow-");
        _codes = AccountScripts.KeepCodes(_desktop.Peer, _desktop.Work);
    }

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private int Calls(string pattern) => _desktop.Log.Count(line => Regex.IsMatch(line, pattern));

    private void Play(string name, string script)
    {
        var run = _desktop.Run(name, script);
        Assert.True(run.ExitCode == 0, $"the {name} run failed: {run.Stderr}");
    }

    [Fact]
    public void A_new_user_registers_logs_in_and_out_recovers_the_password_and_deletes_the_account()
    {
        if (DesktopProgram.NoDisplayReason() is { } reason)
        {
            output.WriteLine("skipped: " + reason);
            return;
        }

        Play("register", AccountScripts.Register(Id, Password, Mail, Name, CodeFile(OneTimeCodePurpose.Signup), Shot("form"), Shot("code")) + "\nquit\n");
        Assert.True(File.Exists(_desktop.SaveFile("login_cache")), "the registration left no login cache");
        Assert.Equal(1, Calls(@"^POST /auth/auth/signup/register 200\b"));

        Play("login", $"""
            wait-text {StringConstants.Login.Cache.Button}
            wait-idle
            tap-text {StringConstants.Login.Cache.Button}
            wait-world
            {PeerDesktop.LeaveCube}
            {PeerDesktop.LogOutFromTitle()}
            quit
            """);
        Assert.False(File.Exists(_desktop.SaveFile("login_cache")), "the logout left the login cache");

        Play("recover", AccountScripts.RecoverPassword(Id, Mail, NewPassword, CodeFile(OneTimeCodePurpose.PasswordReset), Shot("recovery")) + "\nquit\n");
        Assert.Equal(1, Calls(@"^POST /auth/auth/help/password/reset 200\b"));
        Assert.True(File.Exists(_desktop.SaveFile("login_cache")), "the login with the new password left no login cache");

        Play("delete", AccountScripts.DeleteAccount(Id, NewPassword, Mail) + "\nquit\n");
        Assert.Equal(1, Calls(@"^POST /auth/auth/withdraw 200\b"));
        Assert.False(File.Exists(_desktop.SaveFile("login_cache")), "the deletion left the login cache");
        Assert.Matches(@"^POST /auth/auth/login 401\b", _desktop.Log.Last(line => line.StartsWith("POST /auth/auth/login", StringComparison.Ordinal)));

        CheckForm();
        CheckCode();
        CheckRecovery();
    }

    private static bool IsAccent(Raylib_cs.Color c) => Screenshot.Distance(c, (0x01, 0xAC, 0xB7)) < 40;

    private static bool IsField(Raylib_cs.Color c) => Screenshot.Distance(c, (0xEF, 0xEF, 0xEF)) < 12;

    private static bool IsInk(Raylib_cs.Color c) => c.R < 110 && c.G < 110 && c.B < 110;

    // The filled form at its top: the white title, light fields with the typed id, the dotted passwords and a tick at
    // the end of each row, and the main-colour accept button under them.
    private void CheckForm()
    {
        using var image = new Screenshot(Shot("form"));
        Assert.True(image.Count(200, 40, 340, 80, Screenshot.IsWhite) > 100, "no title in the header");
        foreach (var y in new[] { 200, 553, 785 }) image.AssertNear((0xEF, 0xEF, 0xEF), 300, y, 12);
        foreach (var y in new[] { 200, 321, 437, 553, 669, 785 })
            Assert.True(image.Count(462, y - 12, 490, y + 12, IsAccent) > 150, $"no tick at row {y}");
        Assert.True(image.Count(58, 190, 135, 210, IsInk) > 60, "no id typed in its field");
        Assert.True(image.Count(60, 310, 300, 332, IsInk) > 400, "no password dots");
        Assert.True(image.Count(140, 860, 400, 915, IsAccent) > 8000, "no accept button");
    }

    // The code dialog over the dimmed form: a white card with its title, four light cells and the resend button
    // greyed while its countdown runs.
    private void CheckCode()
    {
        using var image = new Screenshot(Shot("code"));
        image.AssertNear((255, 255, 255), 60, 480, 12);
        image.AssertNear((255, 255, 255), 480, 480, 12);
        foreach (var x in new[] { 143, 227, 311, 395 }) image.AssertNear((0xEF, 0xEF, 0xEF), x, 535, 12);
        Assert.True(image.Count(200, 325, 340, 355, IsInk) > 150, "no title on the dialog");
        image.AssertNear((0x9A, 0xA1, 0xA2), 200, 617, 40);
        using var form = new Screenshot(Shot("form"));
        Assert.True(image[20, 900].G + 30 < form[20, 900].G, "the form behind the dialog is not dimmed");
    }

    // The recovery screen on its password tab: the tabs with the second one chosen, the white card with the typed
    // e-mail and id in light fields under main-colour titles, the close button and the send button.
    private void CheckRecovery()
    {
        using var image = new Screenshot(Shot("recovery"));
        image.AssertNear((0xEE, 0xF1, 0xF2), 70, 115, 12);
        image.AssertNear((255, 255, 255), 440, 100, 12);
        Assert.True(image.Count(370, 128, 405, 136, IsAccent) > 20, "no mark under the chosen tab");
        image.AssertNear((255, 255, 255), 60, 300, 12);
        image.AssertNear((255, 255, 255), 480, 300, 12);
        image.AssertNear((0xEF, 0xEF, 0xEF), 300, 422, 12);
        image.AssertNear((0xEF, 0xEF, 0xEF), 300, 536, 12);
        Assert.True(image.Count(86, 412, 230, 432, IsInk) > 100, "no e-mail typed in its field");
        Assert.True(image.Count(165, 250, 375, 270, IsInk) > 200, "no title on the card");
        Assert.True(image.Count(72, 362, 108, 378, IsAccent) > 20, "no field title");
        Assert.True(image.Count(485, 40, 505, 60, Screenshot.IsWhite) > 20, "no close button");
        Assert.True(image.Count(140, 860, 400, 915, IsAccent) > 8000, "no send button");
    }
}
