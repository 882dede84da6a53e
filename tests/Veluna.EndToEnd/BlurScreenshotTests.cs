using Veluna.AppCore;
using Veluna.Desktop.Automation;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The blur of the world behind the interface in the real program against the local peer: the world is blurred
/// behind a dialog over the cube menu, behind the menu once the dialog is closed and behind the chat, stays the same
/// from frame to frame while it is, and is sharp again once they are closed.
/// </summary>
public sealed class BlurScreenshotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private PeerDesktop _desktop = null!;

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-blur-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private string Shot(string name) => _desktop.Shot(name);

    /// <summary>
    /// How far the local contrast of the world may fall behind a blurred panel and the world still be seen through
    /// it: a blurred world keeps some light and shade (a tenth to a twentieth of its sharp contrast); a panel that
    /// hides it keeps none.
    /// </summary>
    public const float SeenThrough = 60;

    [DisplayFact]
    public void The_world_is_blurred_behind_a_dialog_the_menu_and_the_chat_and_sharp_again_after_them()
    {
        _desktop.LogIn("alice", "peer_alice", "alice-Pass-0001");
        var run = _desktop.RunAs("alice", "blur", $"""
            {PeerDesktop.EnterCube}
            wait-idle
            wait 30
            shot {Shot("world")}
            {PeerDesktop.OpenSettings(Shot("dialog"))}
            wait 5
            shot {Shot("dialog-later")}
            tap-text {StringConstants.Setting.Back}
            wait-gone {StringConstants.Setting.Apply}
            wait-idle
            wait 30
            shot {Shot("menu")}
            tap-name CloseButton
            wait-gone {StringConstants.CubeMenu.Title}
            wait-idle
            wait 30
            shot {Shot("closed")}
            tap-name ChatButton
            wait-text {StringConstants.Chat.Title.CubeChat}
            wait-idle
            wait 30
            shot {Shot("chat")}
            tap-text 戻る
            wait-gone {StringConstants.Chat.Title.CubeChat}
            wait-visible ChatButton
            wait-idle
            wait 30
            shot {Shot("back")}
            quit
            """, TimeSpan.FromMinutes(6));
        Assert.Equal(0, run.ExitCode);

        using var world = new Screenshot(Shot("world"));
        using var menu = new Screenshot(Shot("menu"));
        using var dialog = new Screenshot(Shot("dialog"));
        using var later = new Screenshot(Shot("dialog-later"));
        using var closed = new Screenshot(Shot("closed"));
        using var chat = new Screenshot(Shot("chat"));
        using var back = new Screenshot(Shot("back"));

        // Regions of the world left uncovered by each panel, across the window: under the clock and above the menu's
        // shadow or the dialog's card, and the upper part of the chat's messages.
        ShotRect Band(Screenshot s, int top, int bottom) => s.Rect("Canvas") with { Y = top, Height = bottom - top };
        var underClock = menu.Rect("TimeText").Bottom + 7;
        var aboveMenu = Band(menu, underClock, menu.Rect("Shadow", "CubeMenuView").Y);
        var aboveDialog = Band(dialog, underClock, dialog.Rect("Card", "SettingDialog").Y - 9);
        var list = chat.Rect("Viewport");
        var behindChat = list.Trim(0, 45, 0, list.Height - 345);

        float Contrast(Screenshot s, ShotRect r) => s.LocalContrast(r);
        void Blurred(string what, Screenshot s, ShotRect r)
        {
            var (soft, sharp) = (Contrast(s, r), Contrast(world, r));
            output.WriteLine($"{what}: local contrast {soft:0.00000} against {sharp:0.00000} in the world alone");
            Assert.True(soft < sharp / 3, $"the world behind the {what} is not blurred: local contrast {soft} against {sharp}");
            Assert.True(soft > sharp / SeenThrough, $"the world is not seen behind the {what}: local contrast {soft} against {sharp}");
        }
        void Sharp(string what, Screenshot s)
        {
            var (now, before) = (Contrast(s, aboveMenu), Contrast(world, aboveMenu));
            output.WriteLine($"{what}: local contrast {now:0.0000} against {before:0.0000} before");
            Assert.True(now > before * 0.7f, $"the world is not sharp again {what}: local contrast {now} against {before}");
        }

        Blurred("menu", menu, aboveMenu);
        Blurred("dialog", dialog, aboveDialog);
        Blurred("chat", chat, behindChat);
        // The blurred world does not change while the dialog stays open.
        Assert.Equal(dialog.MeanLuma(aboveDialog), later.MeanLuma(aboveDialog), 0.5f);
        Assert.Equal(Contrast(dialog, aboveDialog), Contrast(later, aboveDialog), 0.002f);
        Sharp("after the menu", closed);
        Sharp("after the chat", back);
    }

    [DisplayFact]
    public void The_title_s_views_show_the_world_blurred_and_moving_behind_them_and_its_menu_holds_it_still()
    {
        // Long enough in for the mark to have risen into its place, so what moves is the world behind the glass.
        var run = _desktop.Run("title", $"""
            wait-text LOGIN
            wait-idle
            wait 200
            shot {Shot("title")}
            wait 120
            shot {Shot("title-later")}
            tap-text {StringConstants.Login.Input.NewAccount}
            wait-text {StringConstants.Registration.Title}
            wait-idle
            wait 30
            shot {Shot("form")}
            wait 120
            shot {Shot("form-later")}
            tap-name BackButton
            wait-text LOGIN
            wait-idle
            tap-name MenuButton
            wait-text {StringConstants.TitleMenu.DeleteAccount}
            wait-idle
            wait 30
            shot {Shot("menu")}
            wait 60
            shot {Shot("menu-later")}
            quit
            """);
        Assert.Equal(0, run.ExitCode);

        using var title = new Screenshot(Shot("title"));
        using var titleLater = new Screenshot(Shot("title-later"));
        Assert.Equal(title.Rect("Mark"), titleLater.Rect("Mark"));
        // Left of the mark's glow and above the card's shadow: nothing of the view's own, only the glass.
        var glass = new ShotRect("glass", 0, 0, title.Rect("Glow").X - 4, title.Rect("Card").Y - 30);
        Moving("title", title, titleLater, glass);
        var contrast = title.LocalContrast(glass);
        output.WriteLine($"title: local contrast {contrast:0.00000} of the glass");
        Assert.True(contrast < 0.01f, $"the world behind the title is not blurred: local contrast {contrast}");
        // The title's colours: deep at the top, the main colour low down.
        var (top, bottom) = (title[title.At("Background", 0.05f, 0.02f)], title[title.At("Background", 0.05f, 0.98f)]);
        Assert.True(top.G + 80 < bottom.G && bottom.B > 150, $"the title's gradient is gone: {top} at the top, {bottom} at the foot");

        using var form = new Screenshot(Shot("form"));
        using var formLater = new Screenshot(Shot("form-later"));
        // The margin left of the rows, under the header.
        var margin = new ShotRect("margin", 0, form.Rect("Header").Bottom + 10, form.Rect("Field", "RegistrationVelunaId").X - 6, 500);
        Moving("registration form", form, formLater, margin);

        // Behind the title menu the world is held, blurred once.
        using var menu = new Screenshot(Shot("menu"));
        using var menuLater = new Screenshot(Shot("menu-later"));
        var behind = new ShotRect("behind", 0, 0, menu.Rect("Card", "TitleMenuView").X - 4, menu.Rect("Card", "TitleMenuView").Bottom);
        Assert.Equal(0, menu.CountChanged(menuLater, behind, 1));
    }

    private void Moving(string what, Screenshot shot, Screenshot later, ShotRect region)
    {
        var change = shot.MeanChange(later, region);
        output.WriteLine($"{what}: the glass changed by {change:0.00} on average over 120 frames");
        // The lights and sparks drift slowly; a world held still changes by nothing at all.
        Assert.True(change > 0.2f, $"the world behind the {what} stands still: {change} on average over 120 frames");
    }
}
