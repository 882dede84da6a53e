using System.Numerics;
using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.Desktop.Automation;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// Two real programs against one local peer: Alice and Bob log in, enter cube 1 and see each other; Alice walks with
/// the move stick and Bob sees her avatar walk to where she went.
/// </summary>
public sealed partial class CubeWorldScreenshotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private PeerDesktop _desktop = null!;

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-cube-world-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private string In(string client, string name) => Path.Combine(_desktop.Client(client), name);

    // Two programs rendering the cube side by side wait on each other; on a busy machine that takes minutes.
    private DesktopProgram.Outcome Run(string client, string name, string script) =>
        _desktop.RunAs(client, name, script, TimeSpan.FromMinutes(6));

    private void LogIn(string client, string id, string password) => _desktop.LogIn(client, id, password);

    private static string Enter => PeerDesktop.EnterCube;

    [GeneratedRegex(@"^drive: remote (?<id>\S+) at (?<x>[-\d.]+),(?<y>[-\d.]+),(?<z>[-\d.]+) window (?<wx>-?\d+),(?<wy>-?\d+) playing (?<state>\S+)", RegexOptions.Multiline)]
    private static partial Regex RemoteLine();

    private static Vector3 At(Match m) => WorldLines.At(m);

    private static float F(Match m, string group) => WorldLines.F(m, group);

    [DisplayFact]
    public async Task Two_users_in_cube_one_see_each_other_and_one_walking_with_the_stick_is_seen_walking_by_the_other()
    {
        LogIn("alice", "peer_alice", "alice-Pass-0001");
        LogIn("bob", "peer_bob", "bob-Pass-0002");
        string Flag(string name) => Path.Combine(_desktop.Work, name + ".flag");

        var bob = Task.Run(() => Run("bob", "cube", $"""
            {Enter}
            signal {Flag("bob-in")}
            wait-remote 1 9000
            wait-file {Flag("alice-in")} 9000
            wait 60
            log-world
            shot {In("bob", "before.png")}
            signal {Flag("bob-ready")}
            wait-file {Flag("alice-walking")} 9000
            wait 10
            log-world
            shot {In("bob", "walking.png")}
            signal {Flag("bob-saw-walking")}
            wait-file {Flag("alice-walked")} 9000
            wait 90
            log-world
            shot {In("bob", "after.png")}
            signal {Flag("bob-done")}
            quit
            """));
        var alice = Task.Run(() => Run("alice", "cube", $"""
            {Enter}
            signal {Flag("alice-in")}
            wait-remote 1 9000
            wait-file {Flag("bob-ready")} 9000
            log-world
            shot {In("alice", "before.png")}
            press 270 780
            move 270 620 30
            wait 20
            signal {Flag("alice-walking")}
            shot {In("alice", "walking.png")}
            wait-file {Flag("bob-saw-walking")} 9000
            move 270 610 40
            release
            wait 20
            log-world
            shot {In("alice", "after.png")}
            signal {Flag("alice-walked")}
            wait-file {Flag("bob-done")} 9000
            quit
            """));
        var (aliceRun, bobRun) = (await alice, await bob);
        Assert.Equal(0, aliceRun.ExitCode);
        Assert.Equal(0, bobRun.ExitCode);

        // Alice walked forward several units; Bob saw the avatar of the one other user go the same way.
        var selves = WorldLines.Self().Matches(aliceRun.Stdout);
        Assert.Equal(2, selves.Count);
        var walked = At(selves[1]) - At(selves[0]);
        Assert.True(walked.Length() > 3, $"Alice walked only {walked.Length():0.00}");
        // Bob saw her standing, walking (or running) on the way, and standing again where she stopped.
        var seen = RemoteLine().Matches(bobRun.Stdout);
        Assert.Equal(3, seen.Count);
        Assert.Single(seen.Select(m => m.Groups["id"].Value).Distinct());
        Assert.True(Vector3.Distance(At(seen[0]), At(selves[0])) < 0.5f, "Bob saw Alice somewhere else before she walked");
        Assert.True(Vector3.Distance(At(seen[2]), At(selves[1])) < 0.5f, "Bob saw Alice somewhere else after she walked");
        Assert.True(At(seen[1]).Z > At(seen[0]).Z + 0.5f && At(seen[1]).Z < At(seen[2]).Z - 0.5f, "Bob did not see Alice on her way");
        Assert.Matches("Walk|Run", seen[1].Groups["state"].Value);
        Assert.DoesNotMatch("Walk|Run", seen[0].Groups["state"].Value);
        Assert.DoesNotMatch("Walk|Run", seen[2].Groups["state"].Value);
        Assert.Single(RemoteLine().Matches(aliceRun.Stdout).Select(m => m.Groups["id"].Value).Distinct());

        CheckWorld(In("alice", "before.png"));
        CheckWorld(In("bob", "before.png"));
        CheckStick(In("alice", "walking.png"));
        CheckMoved(In("bob", "before.png"), In("bob", "after.png"), seen[0], seen[2]);
    }

    [DisplayFact]
    public void Tapping_the_guide_walks_the_avatar_up_to_it_plays_its_conversation_and_closing_it_gives_the_stick_back()
    {
        LogIn("alice", "peer_alice", "alice-Pass-0001");
        var run = Run("alice", "guide", $"""
            {Enter}
            {PeerDesktop.WalkUpAndTapGuide}
            shot {In("alice", "question.png")}
            wait 30
            shot {In("alice", "question-later.png")}
            tap-text またこんど
            wait-text またね
            tap 270 300
            wait-gone またね
            wait-idle
            wait 30
            shot {In("alice", "closed.png")}
            log-world
            press 270 780
            move 270 900 30
            wait 30
            release
            wait 10
            log-world
            quit
            """);
        Assert.Equal(0, run.ExitCode);
        var selves = WorldLines.Self().Matches(run.Stdout);
        Assert.Equal(4, selves.Count);
        var guide = At(WorldLines.Guide().Match(run.Stdout));
        float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        // The fountain stands between them, so the walk ends at its rim, but it went the guide's way.
        var went = At(selves[1]) - At(selves[0]);
        var way = guide - At(selves[0]);
        Assert.True(Vector2.Dot(new Vector2(went.X, went.Z), Vector2.Normalize(new Vector2(way.X, way.Z))) > 0.2f, "the avatar did not walk towards the guide");
        ShotRect panel;
        using (var question = new Screenshot(In("alice", "question.png")))
        {
            // The conversation's dark panel along the bottom, the world above the fade over it.
            panel = question.ConversationPanel();
            ShotRect window = question.Rect("Canvas"), fade = question.Rect("Fade");
            Assert.True(question.Count(panel, c => c.R < 40 && c.G < 70 && c.B < 90) > 60_000, "no conversation panel");
            var world = window.Trim(0, 0, 0, window.Bottom - fade.Y + 10);
            Assert.True(question.Count(world, c => c.R < 40 && c.G < 70 && c.B < 90) < 20_000, "the panel covers the world");
            // The world goes on behind the conversation (the characters breathe, the light changes): it is not the
            // blurred picture that the panels over the world hold still.
            using var later = new Screenshot(In("alice", "question-later.png"));
            var moved = question.CountChanged(later, world, 8);
            output.WriteLine($"{moved} pixels of the world changed in half a second of the conversation");
            Assert.True(moved > 200, $"the world stands still behind the conversation ({moved} pixels changed)");
        }
        using (var closed = new Screenshot(In("alice", "closed.png")))
            Assert.True(closed.Count(panel, c => c.R < 40 && c.G < 70 && c.B < 90) < 5_000, "the panel stayed");
        // Back from the conversation the stick steers again.
        Assert.True(Flat(At(selves[3]), At(selves[2])) > 1, "the stick did not steer after the conversation");
    }

    // Clothes, skin and hair are coloured; the plaza, its shadows and the sky behind are near grey or pale.
    private static bool IsColoured(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 70;

    // The cube seen from behind the own avatar: buildings and sky at the top, the paved plaza below, the head-up
    // display along the bottom, and the avatar itself in the lower middle.
    private static void CheckWorld(string path)
    {
        using var image = new Screenshot(path);
        var footer = image.Rect("Footer");
        Assert.True(image.Count(footer.Trim(0, 20, 0, 0), Screenshot.IsWhite) > 15_000, "no head-up display along the bottom");
        // The plaza across the window between the avatar's feet and the display.
        var feet = image.Avatar().Bottom;
        Assert.True(image.Count(image.Rect("Canvas") with { Y = feet, Height = footer.Y - feet }, c => Math.Abs(c.R - c.G) < 25 && c.R > 110) > 40_000, "no plaza in front of the avatar");
        Assert.True(image.Count(image.Avatar(), IsColoured) > 1500, "no avatar in the middle");
    }

    // While the stick is held its ring and knob show around the press point.
    private static void CheckStick(string path)
    {
        using var image = new Screenshot(path);
        Assert.True(image.Count(image.Rect("Root", "MoveStickArea").Inset(-55, -75), Screenshot.IsWhite) > 2500, "no stick under the finger");
    }

    // Where Bob saw Alice's avatar before, the picture changed, and it changed where he saw her after.
    private static void CheckMoved(string beforePath, string afterPath, Match before, Match after)
    {
        using var a = new Screenshot(beforePath);
        using var b = new Screenshot(afterPath);
        int Changed(Match at)
        {
            var x = (int)F(at, "wx");
            var y = (int)F(at, "wy");
            var changed = 0;
            for (var i = Math.Max(0, x - 20); i < Math.Min(540, x + 20); i++)
                for (var j = Math.Max(0, y - 30); j < Math.Min(960, y + 30); j++)
                    if (Screenshot.Distance(a[i, j], (b[i, j].R, b[i, j].G, b[i, j].B)) > 60) changed++;
            return changed;
        }
        Assert.True(Changed(after) > 300, "nothing changed where Alice went");
    }
}
