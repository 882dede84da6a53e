using System.Globalization;
using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.Desktop.Gallery;
using Veluna.Desktop.Scenes;
using Veluna.Presentation.Screen.Cube.World.Element;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The screens a user meets, each shot in the real program against the local peer once it has settled: every text
/// drawn in the font and no two labels of a screen crossing (the script's tidy check), then a look at each picture.
/// </summary>
public sealed class ScreenTourScreenshotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private PeerDesktop _desktop = null!;

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-tour-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private static bool IsAccent(Raylib_cs.Color c) => Screenshot.Distance(c, (0x01, 0xAC, 0xB7)) < 40;

    private DesktopProgram.Outcome Play(string name, string script, params string[] arguments)
    {
        var run = _desktop.Run(name, script, arguments);
        Assert.True(run.ExitCode == 0, $"the {name} run failed: {run.Stderr}");
        return run;
    }

    // Settled: nothing moving in, then the tidy check, then the picture.
    private string Look(string shot) => $"""
        wait-idle
        wait 40
        expect-tidy
        shot {_desktop.Shot(shot)}
        """;

    [DisplayFact]
    public void The_title_the_typed_login_and_the_registration_form_are_finished_screens()
    {
        Play("title", $"""
            wait-text LOGIN
            {Look("title")}
            tap-name Id
            type "peer_alice"
            tap-name Password
            type "alice-Pass-0001"
            {Look("login")}
            tap-text {StringConstants.Login.Input.NewAccount}
            wait-text {StringConstants.Registration.Title}
            {Look("registration")}
            quit
            """);

        using (var title = new Screenshot(_desktop.Shot("title")))
        {
            // The white login card under the mark, its button in the main colour.
            var card = title.Rect("Card");
            title.AssertNear((255, 255, 255), (card.X + card.Width / 2, card.Y + 28), 12);
            Assert.True(title.Count(title.Rect("LoginButton").Inset(5, 8), IsAccent) > 10_000, "no login button");
        }
        using (var login = new Screenshot(_desktop.Shot("login")))
        {
            // The typed id in dark letters in its field; the password as dots.
            Assert.True(login.Count(login.Rect("Text", "Id"), c => c.R < 90 && c.G < 90 && c.B < 90) > 60, "no typed id");
            Assert.True(login.Count(login.Rect("Text", "Password"), c => c.R < 90 && c.G < 90 && c.B < 90) > 600, "no password dots");
        }
        using (var registration = new Screenshot(_desktop.Shot("registration")))
        {
            // Light fields down the page over the dark backdrop, the confirm button at the foot.
            foreach (var row in new[] { "RegistrationVelunaId", "RegistrationPassword", "RegistrationRePassword", "RegistrationEmail" })
            {
                var field = registration.Rect("Field", row);
                registration.AssertNear((0xF0, 0xF0, 0xF0), (field.X + 230, field.Y + field.Height / 2), 20);
            }
            Assert.True(registration.Count(registration.Rect("AcceptButton").Inset(10, 10), IsAccent) > 10_000, "no confirm button");
        }
    }

    [DisplayFact]
    public void The_menu_a_notice_and_a_conversation_are_finished_screens()
    {
        Play("menu", $"""
            wait-text {StringConstants.CubeMenu.Title}
            {Look("menu")}
            tap-text {StringConstants.CubeMenu.Element.Announce}
            wait-text キューブまつり開催！
            {Look("notices")}
            tap-text キューブまつり開催！
            wait-text イベントページへ
            {Look("notice")}
            quit
            """, "--scene", CubePanelsGalleryScene.Menu);
        Play("conversation", $"""
            wait-text なにを知りたい
            {Look("conversation")}
            quit
            """, "--scene", CubePanelsGalleryScene.Adventure);

        using (var menu = new Screenshot(_desktop.Shot("menu")))
        {
            // Nine white-grey tiles on the white sheet, three rows of three.
            for (var i = 1; i <= 9; i++)
            {
                var tile = menu.Rect($"Button{i}", "Buttons");
                menu.AssertNear((0xF2, 0xF4, 0xF5), (tile.X + 27, tile.Y + 55), 14);
            }
        }
        using (var notice = new Screenshot(_desktop.Shot("notice")))
        {
            var warm = notice.Count(notice.Rect("Banner").Inset(4, 3), c => c.R > 200 && c.G > 90 && c.B < 150);
            Assert.True(warm > 20_000, $"no banner ({warm} warm pixels)");
        }
        using (var conversation = new Screenshot(_desktop.Shot("conversation")))
        {
            // The answers as dark pills over the world, the dark text box across the foot.
            var answers = conversation.Rects("ELM_Adventure_RAW");
            Assert.Equal(3, answers.Count);
            foreach (var pill in answers) conversation.AssertNear((0x12, 0x2E, 0x3C), (pill.X + 55, pill.Y + 22), 30);
            conversation.AssertNear((0x0E, 0x22, 0x31), conversation.Rect("Content").At(0.5f, 0.78f), 30);
        }
    }

    [DisplayFact]
    public void The_cube_with_other_users_their_tags_and_bubbles_is_a_finished_screen()
    {
        var run = Play("cube", $"""
            wait-text 星空まつり
            wait 70
            expect-tidy
            shot {_desktop.Shot("cube")}
            quit
            """, "--scene", CubeScreenGalleryScene.Name);

        using var cube = new Screenshot(_desktop.Shot("cube"));
        var tags = Regex.Matches(run.Stdout, @"cube-screen: \S+ tag (\d+),(\d+)");
        Assert.Equal(2, tags.Count);
        foreach (Match tag in tags)
        {
            int x = int.Parse(tag.Groups[1].Value, CultureInfo.InvariantCulture), bottom = int.Parse(tag.Groups[2].Value, CultureInfo.InvariantCulture);
            // The tag stands 57 px tall on its anchor; its name shows in dark letters near the top, and the speaker's
            // white bubble sits above it.
            var top = bottom - (int)((AvatarInfo.Height + 18) / 2);
            Assert.True(cube.Count(x - 45, top + 6, x + 45, top + 26, c => c.R < 110 && c.G < 110 && c.B < 110) > 40, $"the name on the tag at {x} is covered");
            Assert.True(cube.Count(x - 45, top - 40, x + 45, top - 8, Screenshot.IsWhite) > 1500, $"no bubble over the tag at {x}");
        }
    }

    [DisplayFact]
    public void The_cube_chat_the_contacts_and_a_private_chat_are_finished_screens()
    {
        _desktop.Variables[ChatScreenScene.LoginVariable] = "peer_alice:alice-Pass-0001";
        Play("chat", $"""
            wait-text {StringConstants.Chat.Title.CubeChat}
            wait-idle
            tap-name ChatInput
            type "こんにちは、みんな！今日は噴水の前に集まろう"
            tap-name SendButton
            wait-text 噴水の前に集まろう
            {Look("chat-cube")}
            tap-text コンタクト
            wait-text キャロル
            {Look("chat-contacts")}
            tap-text キャロル
            wait-idle
            tap-name ChatInput
            type "キャロル、元気？"
            tap-name SendButton
            wait-text キャロル、元気？
            {Look("chat-private")}
            quit
            """, "--scene", ChatScreenScene.Name);

        // The own messages in their bubbles on the right: the main colour in the cube, the friend's red in private.
        using (var cube = new Screenshot(_desktop.Shot("chat-cube")))
            Assert.True(cube.Count(cube.ChatBubbles(own: true), IsAccent) > 8000, "no own message in the cube chat");
        using (var contacts = new Screenshot(_desktop.Shot("chat-contacts")))
        {
            // The friend's row is white above the name.
            var row = contacts.Rect("ContactScrollItem");
            contacts.AssertNear((255, 255, 255), (contacts.Rect("Name", row).X + 202, row.Y + 12), 10);
        }
        using (var chat = new Screenshot(_desktop.Shot("chat-private")))
            Assert.True(chat.Count(chat.ChatBubbles(own: true), c => Screenshot.Distance(c, (0xD4, 0x3E, 0x5A)) < 40) > 3000, "no own message in the private chat");
    }

    [DisplayFact]
    public void A_volume_turned_down_and_applied_is_still_down_after_a_restart()
    {
        Play("settings", $"""
            wait-text {StringConstants.CubeMenu.Title}
            wait-idle
            tap-text {StringConstants.CubeMenu.Element.Setting}
            wait-text {StringConstants.Setting.Apply}
            {Look("settings")}
            drag 406 401 60 401
            wait 10
            tap-text {StringConstants.Setting.Apply}
            wait-gone {StringConstants.Setting.Apply}
            wait-idle
            quit
            """, "--scene", CubePanelsGalleryScene.Menu);
        Play("settings-again", $"""
            wait-text {StringConstants.CubeMenu.Title}
            wait-idle
            tap-text {StringConstants.CubeMenu.Element.Setting}
            wait-text {StringConstants.Setting.Apply}
            {Look("settings-again")}
            quit
            """, "--scene", CubePanelsGalleryScene.Menu);

        using var before = new Screenshot(_desktop.Shot("settings"));
        using var after = new Screenshot(_desktop.Shot("settings-again"));
        // The master bar is filled in the main colour up to its knob; after the restart it is empty, the others not.
        Assert.True(before.Count(before.SliderBand("Master", 12), IsAccent) > 1000, "the master bar was not filled to begin with");
        Assert.True(after.Count(after.SliderBand("Master", 22), IsAccent) < 100, "the master volume came back up");
        Assert.True(after.Count(after.SliderBand("Music", 12), IsAccent) > 1000, "the music volume moved too");
    }
}
