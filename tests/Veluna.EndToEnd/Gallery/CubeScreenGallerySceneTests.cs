using System.Text.RegularExpressions;
using Veluna.Desktop.Automation;
using Veluna.Desktop.Gallery;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd.Gallery;

/// <summary>
/// The cube screen over cube 1 in a real window: the head-up display's header, notifications and footer, the name
/// tags and speech bubbles over the other users, and the avatar menu.
/// </summary>
public sealed class CubeScreenGallerySceneTests(ITestOutputHelper output)
{
    private static bool IsAccent(Raylib_cs.Color c) => Screenshot.Distance(c, (0x01, 0xAC, 0xB7)) < 60;

    private static bool IsDeep(Raylib_cs.Color c) => Screenshot.Distance(c, (0x0B, 0x3D, 0x4F)) < 60;

    private static bool IsInk(Raylib_cs.Color c) => c.R < 110 && c.G < 110 && c.B < 110;

    /// <summary>The display's dark plates as they show over the world: a deep blue let through a little.</summary>
    private static bool IsShade(Raylib_cs.Color c) => c.R < 80 && c.B > c.R + 40 && c.B < 170;

    /// <summary>Dark grey text, antialiased on white.</summary>
    private static bool IsGreyText(Raylib_cs.Color c) => c.R < 180 && Math.Abs(c.R - c.G) < 20 && Math.Abs(c.G - c.B) < 20;

    /// <summary>The shot and the users the scene reports, whose tags and bubbles the shot's rectangles place.</summary>
    private (Screenshot Shot, string[] Users) Take(string scene, params string[] says)
    {
        var work = Directory.CreateTempSubdirectory("veluna-cube-shot-").FullName;
        try
        {
            var shot = Path.Combine(work, "shot.png");
            var script = Path.Combine(work, "shot.drive");
            // Long enough for both bubbles to have popped in and settled.
            File.WriteAllText(script, $"wait-text \"星空まつり\"\nwait 70\nshot {shot}\nquit\n");
            Dictionary<string, string?>? environment = null;
            if (says.Length > 0)
            {
                var lines = Path.Combine(work, "says.txt");
                File.WriteAllLines(lines, says);
                environment = new() { [CubeScreenGalleryScene.SaysVariable] = lines };
            }
            var run = DesktopProgram.Run(work, environment, "--scene", scene, "--drive", script);
            output.WriteLine(run.Output);
            Assert.Equal(0, run.ExitCode);
            return (new Screenshot(shot), Regex.Matches(run.Stdout, @"cube-screen: (\S+) tag ").Select(m => m.Groups[1].Value).ToArray());
        }
        finally
        {
            Screenshot.Keep(work);
            Directory.Delete(work, true);
        }
    }

    [DisplayFact]
    public void The_display_frames_the_world_and_tags_and_bubbles_hang_over_the_other_users()
    {
        var (image, users) = Take("cube-screen");
        using (image)
        {
            // Footer: a white bar across the bottom with the menu, chat and send buttons and the input between them.
            var footer = image.Rect("Footer");
            Assert.True(image.Count(footer.X, footer.Y + 20, footer.Right, footer.Bottom - 5, Screenshot.IsWhite) > 12000, "no footer bar");
            Assert.True(image.Count(image.Rect("MenuButton", footer).Inset(7, 9), IsDeep) > 600, "no menu button");
            Assert.True(image.Count(image.Rect("ChatButton", footer).Inset(6, 9), IsAccent) > 600, "no chat button");
            Assert.True(image.Count(image.Rect("SendButton", footer).Inset(5, 8), IsAccent) > 600, "no send button");
            Assert.True(image.Count(image.Rect("TextArea", "ChatInput").Inset(-2, -1), c => c.R > 200 && c.R < 245) > 3000, "no input field");
            // Header: the clock's dark pill, its digits light on it right of its dot.
            var clock = image.Rect("TimeText");
            Assert.True(image.Count(clock.Inset(12, 5), IsShade) > 2500, "no clock pill");
            var dot = image.Rect("Dot", "Area");
            Assert.True(image.Count(dot.Right + 7, clock.Y + 10, clock.Right - 70, clock.Bottom - 11, c => c.R > 180 && c.G > 180) > 150, "no clock digits");
            // Two notices under the header, the second with its two buttons.
            Assert.True(image.Count(image.Rect("ELM_StreamLogCommon_RAW").Inset(12, 7), IsShade) > 5000, "no notice");
            Assert.True(image.Count(image.Rect("Accept", "ELM_StreamLogSelectable_RAW").Inset(3, 3), IsAccent) > 500, "no accept button on the request");

            Assert.Equal(2, users.Length);
            foreach (var name in users)
            {
                // A white pill for the tag, and a white bubble with dark text in it.
                var (tag, bubble) = (image.Tag(name), image.Bubble(name));
                Assert.True(image.Count(image.Rect("Plate", tag), Screenshot.IsWhite) > 600, $"no tag over {name}");
                Assert.True(image.Count(bubble, Screenshot.IsWhite) > 3000, $"no bubble over {name}");
                // Clear of the rounded corners and the edges, where the world shows.
                Assert.True(image.Count(image.Rect("Text", bubble).Inset(20, 2), IsInk) > 60, $"no words in the bubble over {name}");
            }
        }
    }

    [DisplayFact]
    public void Bubbles_of_a_few_hundred_and_a_million_characters_draw_nothing_above_their_frame()
    {
        var (plain, _) = Take("cube-screen");
        var (spoken, users) = Take("cube-screen",
            string.Concat(Enumerable.Repeat("噴水のところで待ってるよ。みんなで写真を撮ろう！", 12)),
            string.Concat(Enumerable.Repeat("Meet me by the fountain at noon, 写真を撮ろう! ", 25000)));
        using (plain)
        using (spoken)
        {
            Assert.Equal(2, users.Length);
            foreach (var name in users)
            {
                // The band over the largest bubble, where the lines of a text that did not fit used to stand: it shows
                // the same scene as behind the short texts.
                var bubble = spoken.Bubble(name);
                var band = bubble with { Y = bubble.Y - 150, Height = 150 };
                var extra = spoken.Count(band, IsInk) - plain.Count(band, IsInk);
                output.WriteLine($"{name}: {extra} more dark pixels over the bubble");
                Assert.True(extra < 150, $"{extra} dark pixels over the bubble of {name}");
                // The bubble itself is there, with its words.
                Assert.True(spoken.Count(spoken.Rect("Text", bubble), IsInk) > 200, $"no words in the bubble of {name}");
            }
        }
    }

    [DisplayFact]
    public void The_avatar_menu_offers_its_three_actions_beside_the_chosen_user_s_tag()
    {
        var (image, _) = Take("cube-screen-menu");
        using (image)
        {
            // The tag hangs centred over its anchor, its lower edge on it.
            var tag = image.Tag("Haruto_0815");
            var (x, y) = (tag.X + tag.Width / 2, tag.Bottom);
            // The user's tag stands near the right edge: the card stands beside it on the left, its point at the tag,
            // and the name stays in sight.
            Assert.True(image.Count(x - 50, y - 50, x + 50, y - 25, IsInk) > 60, "the name is covered");
            Assert.True(image.Count(x - 390, y - 50, x - 100, y + 60, Screenshot.IsWhite) > 10000, "no card beside the tag");
            Assert.True(image.Count(x - 98, y - 40, x - 84, y - 15, Screenshot.IsWhite) > 100, "the card's point is not at the tag");
            Assert.True(image.Count(x - 370, y - 40, x - 290, y + 30, IsAccent) > 1200, "no friend request action");
            Assert.True(image.Count(x - 390, y + 35, x - 90, y + 55, IsGreyText) > 150, "no captions");
        }
    }
}
