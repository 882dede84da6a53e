/*
 * Runs the desktop program once as a child process, then checks the picture it saved against the
 * positions it printed. The program writes the picture into a temporary directory and reports each
 * character's screen position on standard output. The test takes the latest position per name,
 * samples the whole picture for variety and blue, then looks round each position for that
 * character's colour. Distance does the colour comparison, so light and shade count for little.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>The world scene in a real window: cube 1 with the five avatars and the mascot, each where it stands.</summary>
public sealed class WorldSceneScreenshotTests(ITestOutputHelper output)
{
    /// <summary>What each standing character shows at its middle, roughly (its shirt or its body).</summary>
    private static readonly Dictionary<string, Color> Expected = new()
    {
        ["Quillo"] = new Color(57, 179, 172, 255),
        ["Karuvi"] = new Color(244, 143, 177, 255),
        ["Tibbo"] = new Color(255, 196, 77, 255),
        ["Pebblin"] = new Color(169, 194, 214, 255),
    };

    /// <summary>
    /// The rival colour: a spot passes only if something near it is closer to the character's
    /// colour than to this one.
    /// </summary>
    private static readonly Color Paving = new(220, 207, 184, 255);

    [DisplayFact]
    public void The_world_scene_draws_cube_one_with_its_characters_where_they_stand()
    {
        var work = Directory.CreateTempSubdirectory("world-shot-").FullName;
        try
        {
            var shot = Path.Combine(work, "world.png");
            var run = DesktopProgram.Run(work, "--scene", "world", "--frames", "150", "--screenshot", shot);
            output.WriteLine(run.Output);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("world: ready", run.Stdout);
            // A name may be printed for several frames, so the line with the highest frame number
            // wins. It is parsed as a number because as text "90" would sort after "150".
            var places = Regex.Matches(run.Stdout, @"world: (\w+) at (-?\d+),(-?\d+) frame (\d+)")
                .GroupBy(m => m.Groups[1].Value)
                .ToDictionary(g => g.Key, g => g.OrderBy(m => int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture)).Last());
            // Six names must be reported, though only the four in Expected have their colour
            // checked.
            Assert.Equal(6, places.Count);

            var image = Raylib.LoadImage(shot);
            try
            {
                // Four bits per channel are kept, so slight shading does not count as a new
                // colour: (57, 179, 172) becomes 3, 11, 10, stored as 0x3BA.
                var colours = new HashSet<int>();
                int samples = 0, bluish = 0;
                for (var y = 0; y < image.Height; y += 12)
                    for (var x = 0; x < image.Width; x += 12)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        colours.Add((c.R / 16 << 8) | (c.G / 16 << 4) | c.B / 16);
                        samples++;
                        if (c.B > c.R + 20) bluish++;
                    }
                Assert.True(colours.Count >= 60, $"only {colours.Count} distinct colours");
                // Sky, windows or the fountain's water, wherever the drifting camera looks.
                Assert.True(bluish * 50 > samples, $"only {bluish} of {samples} samples are blue");
                foreach (var (name, expected) in Expected)
                {
                    var m = places[name];
                    var x = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                    var y = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
                    Assert.InRange(x, 0, image.Width - 1);
                    Assert.InRange(y, 0, image.Height - 1);
                    // The best match in a small square round the reported middle.
                    var best = int.MaxValue;
                    // Both minima run over the same 49 samples, seven by seven, so they can be
                    // compared directly.
                    var paving = int.MaxValue;
                    for (var dy = -6; dy <= 6; dy += 2)
                        for (var dx = -6; dx <= 6; dx += 2)
                        {
                            var c = Raylib.GetImageColor(image, Math.Clamp(x + dx, 0, image.Width - 1), Math.Clamp(y + dy, 0, image.Height - 1));
                            best = Math.Min(best, Distance(c, expected));
                            paving = Math.Min(paving, Distance(c, Paving));
                        }
                    // The limit of 120 is not enough alone: bare paving scores about 80 against
                    // Pebblin's colour, and only the comparison with the paving, which is then 0,
                    // rejects it.
                    Assert.True(best < 120 && best < paving, $"{name} at {x},{y}: nearest {best} to its colour, {paving} to the paving");
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>Hue matters more than brightness under the sun and in shade: compare colours scaled to the same brightness.</summary>
    private static int Distance(Color a, Color b)
    {
        // The added 1 keeps black from dividing by zero. The first colour is scaled to the
        // second's brightness, so (100, 50, 0) against (200, 100, 0) gives 0.
        float la = a.R + a.G + a.B + 1, lb = b.R + b.G + b.B + 1;
        var k = lb / la;
        return (int)(MathF.Abs(a.R * k - b.R) + MathF.Abs(a.G * k - b.G) + MathF.Abs(a.B * k - b.B));
    }
}
