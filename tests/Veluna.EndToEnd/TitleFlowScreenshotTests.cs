using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.Desktop.Automation;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The title flows in the real program against the local peer on loopback: a typed login, the one-tap login of the
/// next start, the return from the cube and the logout from the title menu.
/// </summary>
public sealed class TitleFlowScreenshotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Id = "peer_alice";
    private const string Password = "alice-Pass-0001";

    private PeerDesktop _desktop = null!;

    private string Shot(string name) => _desktop.Shot(name);

    private string SaveFile(string name) => _desktop.SaveFile(name);

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-title-flow-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private DesktopProgram.Outcome Run(string name, string script) => _desktop.Run(name, script);

    private int Logins => _desktop.Log.Count(line => Regex.IsMatch(line, @"^POST /auth/auth/login 200\b"));

    [DisplayFact]
    public void A_typed_login_comes_back_as_one_tap_on_the_next_start_and_a_logout_forgets_it()
    {
        // First start on a fresh data folder: the title, then a login typed with synthetic taps and keys.
        var typed = Run("typed", $"""
            wait-text {TitleArtName}
            wait-visible Logo
            shot {Shot("title")}
            wait-text LOGIN
            wait-idle
            tap-name Id
            type "{Id}"
            tap-name Password
            type "{Password}"
            wait 20
            shot {Shot("login")}
            tap-text LOGIN
            wait-text {StringConstants.Login.Cache.Button}
            wait-idle
            shot {Shot("cached")}
            quit
            """);
        Assert.Equal(0, typed.ExitCode);
        Assert.Equal(1, Logins);
        Assert.True(File.Exists(SaveFile("login_cache")), "the typed login left no login cache");

        // Second start: one tap on the cached panel enters the cube; back at the title the menu logs out.
        var again = Run("again", $"""
            wait-text {StringConstants.Login.Cache.Button}
            wait-idle
            expect-text "アリス さん"
            tap-text {StringConstants.Login.Cache.Button}
            wait-world
            {PeerDesktop.LeaveCube}
            {PeerDesktop.LogOutFromTitle(Shot("menu"))}
            wait-gone {StringConstants.Login.Cache.Button}
            quit
            """);
        Assert.Equal(0, again.ExitCode);
        Assert.Equal(2, Logins);
        Assert.False(File.Exists(SaveFile("login_cache")), "the logout left the login cache");
        Assert.False(File.Exists(SaveFile("user")), "the logout left the user file");

        CheckTitle();
        CheckLogin();
        CheckCached();
        CheckMenu();
    }

    [DisplayFact]
    public void A_login_by_the_keyboard_alone_types_the_id_at_once_tabs_to_the_password_and_enter_logs_in()
    {
        // No pointer at all: the login card has the keyboard in its id as it opens, Tab goes on to the password,
        // Enter presses LOGIN.
        var typed = Run("keyboard", $"""
            wait-text LOGIN
            wait-idle
            type "{Id}"
            key Tab
            type "{Password}"
            wait 20
            expect-text "{Id}"
            wait-gone "{Password}" 1
            shot {Shot("keyboard")}
            key Enter
            wait-text {StringConstants.Login.Cache.Button}
            wait-idle
            quit
            """);
        Assert.Equal(0, typed.ExitCode);
        Assert.Equal(1, Logins);
        Assert.True(File.Exists(SaveFile("login_cache")), "the keyboard login left no login cache");
        Assert.Contains(_desktop.Log, line => line.Contains("/auth/auth/login 200", StringComparison.Ordinal));

        // The card as the keyboard left it: the id in its field, the password as dots in its own, LOGIN under them.
        CheckLogin(Shot("keyboard"));
        using var image = new Screenshot(Shot("keyboard"));
        Assert.True(image.Count(image.Rect("FocusRing", "Password").LeftEdge(12), IsTeal) > 80, "no focus ring around the password field");
        Assert.True(image.Count(image.Rect("FocusRing", "Id").LeftEdge(12), IsTeal) < 10, "a focus ring still around the id field");
    }

    private const string TitleArtName = "VELUNA";

    private static bool IsAccent(Raylib_cs.Color c) => Screenshot.Distance(c, (0x01, 0xAC, 0xB7)) < 40;

    // The main colour as the focus ring shows it, a little lighter over the field.
    private static bool IsTeal(Raylib_cs.Color c) => c.G - c.R > 80 && c.B - c.R > 80;

    private static bool IsInk(Raylib_cs.Color c) => c.R < 110 && c.G < 110 && c.B < 110;

    // The splash: the mark and the name over the backdrop's gradient, no form yet.
    private void CheckTitle()
    {
        using var image = new Screenshot(Shot("title"));
        Assert.InRange(image.Count(image.Rect("Name", "Splash"), Screenshot.IsWhite), 400, 12000);
        var logo = image.Rect("Logo", "Splash");
        Assert.InRange(image.Count(logo.Inset(logo.Width / 5, logo.Height / 5), IsAccent), 400, 20000);
        Assert.True(image[image.At("Background", 0.5f, 0.02f)].G + 40 < image[image.At("Background", 0.5f, 0.98f)].G, "the backdrop has no gradient");
        // Where the form's card comes in, not shown yet.
        var card = image.Rect("Card");
        Assert.True(image.Count(card.Trim(25, 173, 25, card.Height - 333), Screenshot.IsWhite) < 500, "a form shows through the splash");
    }

    // The typed login: the small mark at the top, the white card with the typed id, the dotted password and the
    // main-colour button, the two links under it.
    private void CheckLogin() => CheckLogin(Shot("login"));

    private static void CheckLogin(string shot)
    {
        using var image = new Screenshot(shot);
        ShotRect card = image.Rect("Card"), id = image.Rect("Id"), password = image.Rect("Password"), login = image.Rect("LoginButton");
        // The card is white above the id and in its margin between the password and the button.
        image.AssertNear((255, 255, 255), (card.X + card.Width / 2, (card.Y + id.Y) / 2), 12);
        image.AssertNear((255, 255, 255), ((card.X + password.X) / 2, (password.Bottom + login.Y) / 2), 12);
        Assert.True(image.Count(image.Rect("Text", "Id"), IsInk) > 150, "no id typed in its field");
        Assert.True(image.Count(image.Rect("Text", "Password"), IsInk) > 400, "no password dots in their field");
        // The button's body, clear of its rounded ends and its ring.
        Assert.True(image.Count(login.Inset(login.Width / 12, login.Height / 8), IsAccent) > 5000, "no login button");
        Assert.InRange(image.Count("Logo", IsAccent), 300, 20000);
        // The registration button is a light outline with light text on the backdrop.
        Assert.True(image.Count("RegistrationButton", c => c.R > 200 && c.G > 225 && c.B > 225) > 800, "no registration button");
    }

    // The cached panel: the name greeted on the card over the one button.
    private void CheckCached()
    {
        using var image = new Screenshot(Shot("cached"));
        ShotRect card = image.Rect("Card"), name = image.Rect("Name", "Card"), connect = image.Rect("ConnectButton");
        // White in the card's margin between the name and the button.
        image.AssertNear((255, 255, 255), ((card.X + connect.X) / 2, (name.Bottom + connect.Y) / 2), 12);
        Assert.True(image.Count(name, IsInk) > 200, "no name on the cached panel");
        Assert.True(image.Count(connect.Inset(10, 10), IsAccent) > 6000, "no connect button");
        Assert.True(image.Count(card.X + 25, card.Y + 30, card.Right - 25, card.Y + 70, Screenshot.IsWhite) > 3000, "no card under the greeting");
    }

    // The menu: a white card over a dimmed title, six rows of dark text with main-colour chevrons.
    private void CheckMenu()
    {
        using var menu = new Screenshot(Shot("menu"));
        using var login = new Screenshot(Shot("cached"));
        ShotRect card = menu.Rect("Card", "TitleMenuView"), title = menu.Rect("Title", "TitleMenuView");
        menu.AssertNear((255, 255, 255), (card.X + card.Width / 2, (card.Y + title.Y) / 2), 12);
        Assert.True(menu[menu.At("Background", 0.04f, 0.94f)].G + 30 < login[login.At("Background", 0.04f, 0.94f)].G, "the title behind the menu is not dimmed");
        // The rows under the section headings: text on the left, the chevron on the right.
        foreach (var name in new[] { "Row1", "Row2", "Row4", "Row6", "Row7", "Row8" })
        {
            var row = menu.Rect(name);
            var y = row.Y + row.Height / 2;
            Assert.True(menu.Count(row.X + 20, y - 14, row.X + 200, y + 14, IsInk) > 80, $"no item text in {row}");
            Assert.True(menu.Count(menu.Rect("Chevron", name), IsAccent) > 20, $"no chevron in {row}");
        }
    }
}
