/*
 * Runs the desktop program on the shadow scene under a drive script that takes one picture before
 * the scene changes and one after, then judges shade by brightness. The scene prints where to
 * look, so the test parses those pixel positions from standard output and passes them with each
 * picture to Shadowed. That method measures the sunlit point anew in each picture and compares
 * three named points with it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Veluna.Desktop.Scenes;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd.Scenes;

/// <summary>The sun's shadows as the window shows them, where only the pixels tell what the shadow map held.</summary>
public sealed class ShadowCheckScreenshotTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void A_caster_reaching_past_the_light_s_box_casts_and_a_still_mesh_changed_in_place_casts_its_new_shape()
    {
        var work = Directory.CreateTempSubdirectory("shadow-shot-").FullName;
        try
        {
            var before = Path.Combine(work, "before.png");
            var after = Path.Combine(work, "after.png");
            var script = Path.Combine(work, "run.drive");
            // The waits add up: the first shot comes about half of ChangeFrame in, the second
            // about one and a half times it, so both keep well away from the change itself.
            File.WriteAllText(script, $"""
                wait {ShadowCheckScene.ChangeFrame / 2}
                shot {before}
                wait {ShadowCheckScene.ChangeFrame}
                shot {after}
                quit
                """);
            var run = DesktopProgram.Run(work, "--scene", ShadowCheckScene.Name, "--drive", script);
            output.WriteLine(run.Output);
            Assert.True(run.ExitCode == 0, run.Output);
            // A line "shadow-check: sun at 270,400" becomes the entry "sun" with (270, 400); a
            // name printed twice makes ToDictionary throw.
            var points = Regex.Matches(run.Stdout, @"shadow-check: ([\w-]+) at (\d+),(\d+)")
                .ToDictionary(m => m.Groups[1].Value, m => (X: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Y: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
            // The sunlit reference and the three shadow points; Shadowed looks them up by name.
            Assert.Equal(4, points.Count);

            // Before the change the block's shadow lies on its first side, after it on the other; the beam's stays.
            Assert.Equal((true, true, false), Shadowed(before, points, "beam-shadow", "block-shadow-before", "block-shadow-after"));
            Assert.Equal((true, false, true), Shadowed(after, points, "beam-shadow", "block-shadow-before", "block-shadow-after"));
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>Whether each point is in shade: much darker than the ground in the sun.</summary>
    private (bool, bool, bool) Shadowed(string png, Dictionary<string, (int X, int Y)> points, string a, string b, string c)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            float Brightness((int X, int Y) p)
            {
                // Averages a 7 by 7 square, 49 samples. Clamping repeats border pixels near an
                // edge, so the divisor still holds. Channels are summed, giving 0 to 765.
                var sum = 0f;
                for (var dy = -3; dy <= 3; dy++)
                    for (var dx = -3; dx <= 3; dx++)
                    {
                        var colour = Raylib.GetImageColor(image, Math.Clamp(p.X + dx, 0, image.Width - 1), Math.Clamp(p.Y + dy, 0, image.Height - 1));
                        sum += colour.R + colour.G + colour.B;
                    }
                return sum / 49f;
            }
            var sun = Brightness(points["sun"]);
            bool Shade(string name)
            {
                var brightness = Brightness(points[name]);
                output.WriteLine(FormattableString.Invariant($"{Path.GetFileName(png)}: {name} {brightness:0} against {sun:0} in the sun"));
                // The limit is relative to this picture's sun: at 600 in the sun, anything below
                // 360 counts as shade.
                return brightness < sun * 0.6f;
            }
            return (Shade(a), Shade(b), Shade(c));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
