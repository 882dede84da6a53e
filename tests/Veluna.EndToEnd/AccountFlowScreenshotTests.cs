using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.Desktop.Automation;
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
        Assert.True(image.Count(image.Rect("Title", "Header"), Screenshot.IsWhite) > 100, "no title in the header");
        // Each field light right of what is typed in it.
        foreach (var row in new[] { "RegistrationVelunaId", "RegistrationEmail", "RegistrationPhoneNumber" })
        {
            var field = image.Rect("Field", row);
            image.AssertNear((0xEF, 0xEF, 0xEF), (field.X + 260, field.Y + field.Height / 2), 12);
        }
        foreach (var row in new[] { "RegistrationVelunaId", "RegistrationPassword", "RegistrationRePassword", "RegistrationEmail", "RegistrationBirthday", "RegistrationPhoneNumber" })
            Assert.True(image.Count(image.Rect("StatusMark", row).Inset(2, 4), IsAccent) > 150, $"no tick at {row}");
        Assert.True(image.Count(image.Rect("Text", "RegistrationVelunaId"), IsInk) > 60, "no id typed in its field");
        Assert.True(image.Count(image.Rect("Text", "RegistrationPassword"), IsInk) > 400, "no password dots");
        // The button's body, clear of its rounded ends.
        Assert.True(image.Count(image.Rect("AcceptButton").Inset(50, 10), IsAccent) > 8000, "no accept button");
    }

    // The code dialog over the dimmed form: a white card with its title, four light cells and the resend button
    // greyed while its countdown runs.
    private void CheckCode()
    {
        using var image = new Screenshot(Shot("code"));
        var card = image.Rect("Card");
        image.AssertNear((255, 255, 255), (card.X + 30, card.Y + card.Height / 2), 12);
        image.AssertNear((255, 255, 255), (card.Right - 30, card.Y + card.Height / 2), 12);
        foreach (var cell in new[] { "Cell0", "Cell1", "Cell2", "Cell3" }) image.AssertNear((0xEF, 0xEF, 0xEF), image.Rect(cell).At(0.5f, 0.5f), 12);
        Assert.True(image.Count(image.Rect("Title", card), IsInk) > 150, "no title on the dialog");
        // The resend button, grey left of its label.
        var resend = image.Rect("BTN_Text_RAW", card);
        image.AssertNear((0x9A, 0xA1, 0xA2), (resend.X + 42, resend.Y + resend.Height / 2), 40);
        using var form = new Screenshot(Shot("form"));
        // Low on the form's backdrop, clear of its card.
        (int X, int Y) Low(Screenshot s) => (s.Rect("Background").X + 20, s.Rect("Background").Bottom - 60);
        Assert.True(image[Low(image)].G + 30 < form[Low(form)].G, "the form behind the dialog is not dimmed");
    }

    // The recovery screen on its password tab: the tabs with the second one chosen, the white card with the typed
    // e-mail and id in light fields under main-colour titles, the close button and the send button.
    private void CheckRecovery()
    {
        using var image = new Screenshot(Shot("recovery"));
        // The first tab on the track's grey, the second under the white highlight, clear of their labels.
        ShotRect first = image.Rect("ELM_HeaderTabItem_RAW"), second = image.Rect("ELM_HeaderTabItem_RAW", 1);
        image.AssertNear((0xEE, 0xF1, 0xF2), (first.X + 30, first.Y + first.Height / 2), 12);
        image.AssertNear((255, 255, 255), (second.X + 170, second.Y + 12), 12);
        Assert.True(image.Count(image.Rect("Line", "Tabs").Inset(0, -5), IsAccent) > 20, "no mark under the chosen tab");
        var card = image.Rect("Card", "PasswordPage");
        image.AssertNear((255, 255, 255), (card.X + 20, card.Y + 83), 12);
        image.AssertNear((255, 255, 255), (card.Right - 20, card.Y + 83), 12);
        foreach (var row in new[] { "PasswordMail", "PasswordVelunaId" })
        {
            var field = image.Rect("Field", row);
            image.AssertNear((0xEF, 0xEF, 0xEF), (field.X + 232, field.Y + field.Height / 2), 12);
        }
        Assert.True(image.Count(image.Rect("Text", "PasswordMail"), IsInk) > 100, "no e-mail typed in its field");
        Assert.True(image.Count(image.Rect("Title", "PasswordPage"), IsInk) > 200, "no title on the card");
        Assert.True(image.Count(image.Rect("Title", "PasswordMail"), IsAccent) > 20, "no field title");
        Assert.True(image.Count(image.Rect("Cross", "CloseButton"), Screenshot.IsWhite) > 20, "no close button");
        Assert.True(image.Count(image.Rect("AcceptButton").Inset(50, 10), IsAccent) > 8000, "no send button");
    }
}
