using Veluna.AppCore;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The chat inside the cube in the real program against the local peer: a message sent from the head-up display's
/// chat bar shows in the chat screen its chat button opens, and the chat's back button returns to the world.
/// </summary>
public sealed class CubeChatScreenshotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private PeerDesktop _desktop = null!;

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-cube-chat-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private string Shot(string name) => Path.Combine(_desktop.Client("alice"), name + ".png");

    private DesktopProgram.Outcome Run(string name, string script) => _desktop.RunAs("alice", name, script, TimeSpan.FromMinutes(6));

    /// <summary>Logs Alice in, then plays the script from her avatar standing in the cube.</summary>
    private DesktopProgram.Outcome InCube(string name, string script)
    {
        _desktop.LogIn("alice", "peer_alice", "alice-Pass-0001");
        return Run(name, $"""
            {PeerDesktop.EnterCube}
            wait-idle
            {script}
            """);
    }

    [DisplayFact]
    public void A_message_from_the_display_s_chat_bar_shows_in_the_chat_its_button_opens_and_back_is_the_world()
    {
        var run = InCube("cube", $"""
            tap-name ChatInput
            type "広場でまってるよ"
            tap-name SendButton
            wait-idle
            tap-name ChatButton
            wait-text {StringConstants.Chat.Title.CubeChat}
            wait-text 広場でまってるよ
            wait-idle
            wait 10
            expect-tidy
            shot {Shot("chat")}
            tap-text 戻る
            wait-gone {StringConstants.Chat.Title.CubeChat}
            wait-visible ChatButton
            wait-idle
            wait 10
            shot {Shot("world")}
            quit
            """);
        Assert.Equal(0, run.ExitCode);
        Assert.Single(_desktop.Log, line => line.StartsWith("POST /chat/chat/cube/1 200", StringComparison.Ordinal));

        // The chat over the whole window: the white header with its title, the own message on the right in the main
        // colour, and above it the light page with the world seen blurred through it.
        using var chat = new Screenshot(Shot("chat"));
        var title = chat.Rect("Title", "Header");
        chat.AssertNear((255, 255, 255), (title.Right + 8, title.Y + 12), 8);
        // The upper part of the message list, and the same place once the chat is gone.
        var list = chat.Rect("Viewport");
        var page = list.Trim(0, 45, 0, list.Height - 345);
        var light = chat.MeanLuma(page);
        Assert.True(light > 190, $"the page above the messages is not light: {light}");
        Assert.True(chat.Count(chat.ChatBubbles(own: true), c => Screenshot.Distance(c, (0x01, 0xAC, 0xB7)) < 40) > 3_000, "no own message in the main colour");

        // Back in the world: the chat's page colour is gone from the top half.
        using var world = new Screenshot(Shot("world"));
        Assert.True(world.Count(page, c => Screenshot.Distance(c, (0xEC, 0xF1, 0xF2)) < 12) < 20_000, "the chat still covers the world");
        var (soft, sharp) = (chat.LocalContrast(page), world.LocalContrast(page));
        output.WriteLine($"the page: local contrast {soft:0.00000} against {sharp:0.00000} without the chat");
        Assert.True(soft < sharp / 4, $"the world behind the chat is not blurred: local contrast {soft} against {sharp} without the chat");
        // Seen through the page: the blurred world keeps some of its light and shade, of which an opaque page has none.
        Assert.True(soft > sharp / BlurScreenshotTests.SeenThrough, $"the world is not seen through the chat's page: local contrast {soft} against {sharp} without the chat");
    }

    [DisplayFact]
    public void On_the_desktop_enter_sends_the_chat_bar_s_message_and_shift_enter_breaks_its_line_within_the_footer()
    {
        var run = InCube("lines", $"""
            tap-name ChatInput
            type "噴水の前で"
            key Shift+Enter
            type "三時に"
            key Shift+Enter
            type "まってるね"
            wait 10
            shot {Shot("lines")}
            key Enter
            wait-idle
            tap-name ChatButton
            wait-text {StringConstants.Chat.Title.CubeChat}
            wait-text まってるね
            quit
            """);
        Assert.Equal(0, run.ExitCode);
        Assert.Single(_desktop.Log, line => line.StartsWith("POST /chat/chat/cube/1 200", StringComparison.Ordinal));

        // Three lines typed: the field is three lines tall and the footer's white plate has grown round it, so the
        // strip just above the field is the plate, not the world.
        using var lines = new Screenshot(Shot("lines"));
        var field = lines.Rect("ChatInput");
        Assert.True(lines.Count(field.Trim(44, -20, 56, field.Height + 6), Screenshot.IsWhite) > 2_400, "the field rises over the world above the footer");
        Assert.True(lines.Count(lines.Rect("Text", field), c => c.R < 110 && c.G < 110 && c.B < 110) > 150, "no lines of text in the field");
    }
}
