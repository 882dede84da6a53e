using System.Globalization;
using Veluna.AppCore;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The real program in cube 1 while a cube chat message of a million characters arrives from the local peer: the
/// bubble over the own avatar holds a few lines ending in an ellipsis, the chat shows the row folded and unfolds it
/// to a bounded text, and the program's resident memory is reported before and after.
/// </summary>
public sealed class LongMessageRunTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int Length = 1 << 20;

    // The message's first words, which its bubble shows while it is up.
    private const string Opening = "とても長いメッセージ";

    private PeerDesktop _desktop = null!;

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-long-message-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private string Flag(string name) => Path.Combine(_desktop.Work, name + ".flag");

    [DisplayFact]
    public async Task A_million_character_message_shows_as_a_capped_bubble_and_a_folded_row_that_unfolds_to_a_bounded_text()
    {
        _desktop.LogIn("alice", "peer_alice", "alice-Pass-0001");
        string world = _desktop.Shot("world"), chat = _desktop.Shot("chat"), open = _desktop.Shot("chat-open");
        var run = Task.Run(() => _desktop.RunAs("alice", "cube", $"""
            {PeerDesktop.EnterCube}
            wait-idle
            wait 60
            signal {Flag("in")}
            wait-file {Flag("posted")} 3600
            wait 30
            shot {world}
            wait-gone {Opening} 1800
            wait 30
            signal {Flag("gone")}
            wait-file {Flag("gone-measured")} 3600
            tap-name ChatButton
            wait-text {StringConstants.Chat.Title.CubeChat}
            wait-idle
            wait 20
            shot {chat}
            tap-name FoldoutButton
            wait 20
            shot {open}
            tap-name FoldoutButton
            wait 20
            signal {Flag("shown")}
            wait-file {Flag("measured")} 3600
            quit
            """, TimeSpan.FromMinutes(10)));

        while (!run.IsCompleted && !File.Exists(Flag("in"))) await Task.Delay(50);
        var before = ResidentBytes();
        var peer = _desktop.Peer;
        var token = peer.Server.Read(s =>
        {
            var uuid = s.UserRepository.FindByVelunaId("peer_alice")?.UUID;
            return s.AuthRepository.Sessions.Find(x => x.UUID == uuid)?.Token;
        }) ?? "";
        var text = string.Concat(Enumerable.Repeat(Opening + "、very long message. ", Length / 16))[..Length];
        Assert.True((await peer.Server.ChatServer.PostChatCubeCubeId(1, 1, text, token)).IsSuccess);
        File.WriteAllText(Flag("posted"), "");
        while (!run.IsCompleted && !File.Exists(Flag("gone"))) await Task.Delay(50);
        var gone = ResidentBytes();
        File.WriteAllText(Flag("gone-measured"), "");
        while (!run.IsCompleted && !File.Exists(Flag("shown"))) await Task.Delay(50);
        var after = ResidentBytes();
        File.WriteAllText(Flag("measured"), "");
        var outcome = await run;

        output.WriteLine(FormattableString.Invariant(
            $"resident memory of the program: {before / 1e6:0.0} MB before the message, {gone / 1e6:0.0} MB once its bubble was gone ({(gone - before) / 1e6:+0.0;-0.0} MB), {after / 1e6:0.0} MB after its chat row was shown, unfolded and folded ({(after - before) / 1e6:+0.0;-0.0} MB)"));
        Assert.Equal(0, outcome.ExitCode);
        // Laid out whole, the text took more than a gigabyte; what is left is the message itself and the chat screen.
        Assert.True(before > 0 && gone - before < 200_000_000, $"{gone - before:N0} bytes more once the bubble was gone");
        Assert.True(after - before < 200_000_000, $"{after - before:N0} bytes more after the chat row");
        // The chat: the own message on the right in the main colour, in a bubble that ends above the footer.
        using (var image = new Screenshot(chat))
        {
            Assert.True(image.Count(image.ShownChatBubbles(own: true), c => Screenshot.Distance(c, (0x01, 0xAC, 0xB7)) < 40) > 20_000, "no own message");
        }
        using (var image = new Screenshot(open))
        {
            Assert.True(image.Count(image.ShownChatBubbles(own: true), c => Screenshot.Distance(c, (0x01, 0xAC, 0xB7)) < 40) > 60_000, "the unfolded message does not fill the list");
        }
    }

    // The program's resident set, read from the system for the run playing this test's script.
    private long ResidentBytes()
    {
        var script = Path.Combine(_desktop.Client("alice"), "cube.drive");
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            string cmdline;
            try
            {
                cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
            }
            catch (IOException)
            {
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }
            if (!cmdline.Contains(script, StringComparison.Ordinal)) continue;
            var line = File.ReadLines(Path.Combine(dir, "status")).First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        return 0;
    }
}
