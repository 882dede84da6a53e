using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The faces scene in a real window: Karuvi and the mascot blink (open, closed, open again) and then smile, in a
/// sequence of frames the scene writes. Each frame must show the cells the behaviours set, and the pictures must
/// show them too: dark eyes when open, thin lids when closed, blushing cheeks when they smile.
/// </summary>
public sealed partial class FacesSceneScreenshotTests(ITestOutputHelper output)
{
    private sealed record Shown(string Cells, Rectangle Eyes, Rectangle Face);

    /// <summary>The eye and face (or body) cells each shot must show.</summary>
    private static readonly (string Karuvi, string Pebblin)[] Expected =
    [
        ("E(0,14) F(0,3)", "E(0,4) B(0,0)"),
        ("E(3,14) F(0,3)", "E(2,4) B(0,0)"),
        ("E(0,14) F(0,3)", "E(0,4) B(0,0)"),
        ("E(0,12) F(1,3)", "E(3,4) B(1,0)"),
    ];

    [GeneratedRegex(@"faces: (\w+) cells ([^a-z]+) eyes (-?\d+),(-?\d+),(-?\d+),(-?\d+) face (-?\d+),(-?\d+),(-?\d+),(-?\d+)")]
    private static partial Regex FaceLine();

    [GeneratedRegex(@"faces: shot (\d+) frame \d+ (\S+)")]
    private static partial Regex ShotLine();

    [Fact]
    public void Karuvi_and_the_mascot_blink_and_smile_frame_by_frame()
    {
        if (DesktopProgram.NoDisplayReason() is { } reason)
        {
            output.WriteLine("skipped: " + reason);
            return;
        }
        var work = Directory.CreateTempSubdirectory("faces-shot-").FullName;
        try
        {
            var shots = Path.Combine(work, "shots");
            var run = DesktopProgram.Run(work, new Dictionary<string, string?> { ["VELUNA_FACES_SHOTS"] = shots }, "--scene", "faces");
            output.WriteLine(run.Output);
            Assert.True(run.ExitCode == 0, run.Output);
            var paths = ShotLine().Matches(run.Stdout).Select(m => m.Groups[2].Value).ToArray();
            var faces = FaceLine().Matches(run.Stdout)
                .Select(m => (Name: m.Groups[1].Value, Face: new Shown(m.Groups[2].Value.Trim(), Rect(m, 3), Rect(m, 7))))
                .ToArray();
            Assert.Equal(Expected.Length, paths.Length);
            Assert.Equal(Expected.Length * 2, faces.Length);

            var measured = new List<(int KaruviInk, int KaruviBlush, int PebblinInk, int PebblinBlush)>();
            for (var i = 0; i < paths.Length; i++)
            {
                var karuvi = faces[i * 2];
                var pebblin = faces[i * 2 + 1];
                Assert.Equal(("Karuvi", "Pebblin"), (karuvi.Name, pebblin.Name));
                foreach (var cell in Expected[i].Karuvi.Split(' ')) Assert.Contains(cell, karuvi.Face.Cells);
                foreach (var cell in Expected[i].Pebblin.Split(' ')) Assert.Contains(cell, pebblin.Face.Cells);
                var image = Raylib.LoadImage(Path.Combine(work, paths[i]));
                try
                {
                    Assert.True(image.Width > 0, $"shot {i} was not written");
                    var m = (Ink(image, Inner(karuvi.Face.Eyes)), Blush(image, Cheeks(karuvi.Face.Eyes)), Ink(image, Inner(pebblin.Face.Eyes)),
                        Blush(image, Cheeks(pebblin.Face.Eyes)));
                    output.WriteLine($"shot {i}: Karuvi ink {m.Item1} blush {m.Item2}, Pebblin ink {m.Item3} blush {m.Item4}");
                    measured.Add(m);
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }

            var (open, closed, again, smile) = (measured[0], measured[1], measured[2], measured[3]);
            // Closed lids are thin lines where open eyes were dark discs; they open again.
            Assert.True(closed.KaruviInk * 3 < open.KaruviInk && closed.KaruviInk * 3 < again.KaruviInk, "Karuvi does not blink");
            Assert.True(closed.PebblinInk * 3 < open.PebblinInk && closed.PebblinInk * 3 < again.PebblinInk, "the mascot does not blink");
            // Smiling, both blush.
            Assert.True(smile.KaruviBlush > open.KaruviBlush * 2 + 50, "Karuvi does not blush");
            Assert.True(smile.PebblinBlush > open.PebblinBlush * 2 + 50, "the mascot does not blush");
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static Rectangle Rect(Match m, int first)
    {
        int G(int i) => int.Parse(m.Groups[first + i].Value, CultureInfo.InvariantCulture);
        return new Rectangle(G(0), G(1), G(2) - G(0), G(3) - G(1));
    }

    /// <summary>The middle of the eye patch, clear of the hair and the outline of the head.</summary>
    private static Rectangle Inner(Rectangle r) => new(r.X + r.Width * 0.15f, r.Y + r.Height * 0.2f, r.Width * 0.7f, r.Height * 0.6f);

    /// <summary>Under the eyes, as wide as the eye patch: where the cheeks are.</summary>
    private static Rectangle Cheeks(Rectangle eyes) => new(eyes.X, eyes.Y + eyes.Height * 0.6f, eyes.Width, eyes.Height * 1.1f);

    /// <summary>Pixels dark enough to be a pupil, an iris ring or a lid line.</summary>
    private static int Ink(Image image, Rectangle r) => Count(image, r, c => Math.Max(c.R, Math.Max(c.G, c.B)) < 100);

    /// <summary>Cheek-pink pixels: red well above green and blue.</summary>
    private static int Blush(Image image, Rectangle r) => Count(image, r, c => c.R > 180 && c.R - c.G > 55 && c.R - c.B > 40);

    private static int Count(Image image, Rectangle r, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = (int)Math.Max(0, r.Y); y < Math.Min(image.Height, r.Y + r.Height); y++)
            for (var x = (int)Math.Max(0, r.X); x < Math.Min(image.Width, r.X + r.Width); x++)
                if (test(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }
}
