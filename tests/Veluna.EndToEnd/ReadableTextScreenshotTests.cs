using Veluna.AppCore;
using Veluna.Desktop.Gallery;
using Veluna.Infrastructure.Api.Stub.Server.Server;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// At the default window every text the cube, its display, the chat and the menus draw has letters at least 10
/// pixels high (the script's readable check), and Korean, emoji and symbols in names and chat draw in a font.
/// </summary>
public sealed class ReadableTextScreenshotTests(ITestOutputHelper output)
{
    // Settled, then read: the letters' heights and every character drawn.
    private const string Read = """
        wait-idle
        wait 40
        expect-text-height 10
        expect-tidy
        """;

    private void Play(string name, string script, params string[] arguments)
    {
        var run = GalleryShot.Play(output, name, script, arguments);
        Assert.True(run.ExitCode == 0, $"{name}: {run.Stderr}");
    }

    [DisplayFact]
    public void The_cube_s_tags_bubbles_display_and_avatar_menu_read_at_ten_pixels()
    {
        Play("cube", $"""
            wait-text 星空まつり
            wait 70
            {Read}
            quit
            """, "--scene", CubeScreenGalleryScene.Name);
        // The menu stands over a tag (placing it is another matter): only the letters' heights here.
        Play("avatar-menu", $"""
            wait-text 星空まつり
            wait 70
            expect-text-height 10
            quit
            """, "--scene", CubeScreenGalleryScene.MenuName);
    }

    [DisplayFact]
    public void The_cube_menu_its_pages_and_a_conversation_read_at_ten_pixels()
    {
        Play("menu", $"""
            wait-text {StringConstants.CubeMenu.Title}
            {Read}
            tap-text その他
            {Read}
            tap-text 権利表記
            wait-text License
            {Read}
            quit
            """, "--config", "offline", "--scene", CubePanelsGalleryScene.Menu);
        Play("conversation", $"""
            wait-text なにを知りたい
            {Read}
            quit
            """, "--config", "offline", "--scene", CubePanelsGalleryScene.Adventure);
    }

    [DisplayFact]
    public async Task The_login_card_the_display_and_a_chat_in_korean_emoji_and_symbols_read_at_ten_pixels()
    {
        await using var desktop = await PeerDesktop.StartAsync(output, "veluna-readable-chat-");
        // キャロル has said something in the cube before アリス comes in.
        const string said = "안녕하세요! 😀🎉 ★♪ →✓ Haruto 05:12";
        var server = desktop.Peer.Server;
        var carol = await server.AuthServer.PostAuthLogin("peer_carol", "carol-Pass-0003", default);
        var posted = await server.ChatServer.PostChatCubeCubeId(1, ChatServer.TextMessage, said, carol.Response!.token);
        Assert.True(posted.IsSuccess, posted.ToString());

        var run = desktop.Run("chat", $"""
            {AccountScripts.TypedLogin("peer_alice", "alice-Pass-0001")}
            {Read}
            tap-text LOGIN
            wait-text {StringConstants.Login.Cache.Button}
            {Read}
            tap-text {StringConstants.Login.Cache.Button}
            wait-world 9000
            {Read}
            tap-name ChatButton
            wait-text {StringConstants.Chat.Title.CubeChat}
            wait-text 안녕하세요
            {Read}
            shot {desktop.Shot("chat")}
            tap-text コンタクト
            {Read}
            quit
            """);
        Assert.True(run.ExitCode == 0, run.Stderr);

        // The sender's line over a white bubble on the left, its Korean in dark letters.
        using var chat = new Screenshot(desktop.Shot("chat"));
        Assert.True(chat.Count(chat.ChatBubbles(own: false), c => c.R < 90 && c.G < 90 && c.B < 90) > 150, "no dark letters in the bubble");
    }
}
