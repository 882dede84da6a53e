/*
 * Loads both images, brings them to one pixel layout and walks their raw bytes once, gathering the
 * statistics and filling a difference image in the same pass. The optional sheet and zooms are
 * then drawn from those same images, so they are unloaded only at the very end. The return value
 * is an exit code: 64 for bad arguments, 1 for unequal sizes and 0 for a finished comparison,
 * however large the difference.
 */
using System.Globalization;
using Raylib_cs;

namespace Veluna.Bench.Rendering;

/// <summary>
/// "shot-diff BEFORE.png AFTER.png [OUT.png] [X Y W H ...]": how far two screenshots of one frame differ. Prints the
/// largest and the mean channel difference and how many pixels differ by more than 8/255 in some channel; with OUT
/// writes the two side by side with, below them, their difference amplified eight times; each rectangle after it
/// is written beside OUT as a zoom (four times, nearest texel) of both.
/// </summary>
public static unsafe class ShotDiff
{
    public const string Mode = "shot-diff";

    public static int Run(string[] args)
    {
        // Two arguments, three, or three plus whole groups of four pass: 7 holds one rectangle,
        // while 4 leaves a lone X and prints the usage.
        if (args.Length < 2 || (args.Length > 3 && (args.Length - 3) % 4 != 0))
        {
            Console.Error.WriteLine($"usage: Veluna.Bench {Mode} BEFORE.png AFTER.png [OUT.png [X Y W H]...]");
            return 64;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var a = Raylib.LoadImage(args[0]);
        var b = Raylib.LoadImage(args[1]);
        // The byte loop assumes four bytes per pixel, so both images are converted first;
        // conversion can replace the pixel buffer, so the Data pointers are taken only afterwards.
        Raylib.ImageFormat(ref a, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFormat(ref b, PixelFormat.UncompressedR8G8B8A8);
        if (a.Width != b.Width || a.Height != b.Height)
        {
            Console.Error.WriteLine($"sizes differ: {a.Width}x{a.Height} and {b.Width}x{b.Height}");
            return 1;
        }
        int w = a.Width, h = a.Height;
        var pa = (byte*)a.Data;
        var pb = (byte*)b.Data;
        var diff = Raylib.GenImageColor(w, h, Color.Black);
        Raylib.ImageFormat(ref diff, PixelFormat.UncompressedR8G8B8A8);
        var pd = (byte*)diff.Data;
        int max = 0, over = 0;
        long sum = 0;
        for (var i = 0; i < w * h; i++)
        {
            var worst = 0;
            // Only red, green and blue are compared. Alpha in the difference image keeps the
            // opaque value from its black fill, so the result stays visible when drawn.
            for (var c = 0; c < 3; c++)
            {
                var d = Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]);
                sum += d;
                worst = Math.Max(worst, d);
                // Saturates instead of wrapping: a difference of 31 gives 248, and 32 or more
                // gives 255.
                pd[i * 4 + c] = (byte)Math.Min(255, d * 8);
            }
            max = Math.Max(max, worst);
            if (worst > 8) over++;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Path.GetFileName(args[1])}: max {max}/255, mean {sum / (3.0 * w * h):0.0000}/255, {over} of {w * h} pixels differ by more than 8/255"));
        if (args.Length >= 3)
        {
            var sheet = Raylib.GenImageColor(w * 2, h * 2, Color.Black);
            Raylib.ImageDraw(ref sheet, a, new Rectangle(0, 0, w, h), new Rectangle(0, 0, w, h), Color.White);
            Raylib.ImageDraw(ref sheet, b, new Rectangle(0, 0, w, h), new Rectangle(w, 0, w, h), Color.White);
            // Centred under the pair: with w = 100 the sheet is 200 wide and the difference covers
            // x from 50 to 150.
            Raylib.ImageDraw(ref sheet, diff, new Rectangle(0, 0, w, h), new Rectangle(w / 2, h, w, h), Color.White);
            Raylib.ExportImage(sheet, args[2]);
            Raylib.UnloadImage(sheet);
            for (var r = 3; r + 3 < args.Length; r += 4)
            {
                var x = int.Parse(args[r], CultureInfo.InvariantCulture);
                var y = int.Parse(args[r + 1], CultureInfo.InvariantCulture);
                var rw = int.Parse(args[r + 2], CultureInfo.InvariantCulture);
                var rh = int.Parse(args[r + 3], CultureInfo.InvariantCulture);
                // Two zooms with an eight-pixel black gap: rw = 50 gives a width of 408, with the
                // second zoom starting at 208.
                var zoom = Raylib.GenImageColor(rw * 8 + 8, rh * 4, Color.Black);
                foreach (var (image, left) in new[] { (a, 0), (b, rw * 4 + 8) })
                {
                    var part = Raylib.ImageFromImage(image, new Rectangle(x, y, rw, rh));
                    Raylib.ImageResizeNN(ref part, rw * 4, rh * 4);
                    Raylib.ImageDraw(ref zoom, part, new Rectangle(0, 0, rw * 4, rh * 4), new Rectangle(left, 0, rw * 4, rh * 4), Color.White);
                    Raylib.UnloadImage(part);
                }
                // Dropping the extension first turns out.png into out-zoom-10-20.png for a
                // rectangle at 10, 20.
                var name = Path.ChangeExtension(args[2], null) + $"-zoom-{x}-{y}.png";
                Raylib.ExportImage(zoom, name);
                Raylib.UnloadImage(zoom);
            }
        }
        Raylib.UnloadImage(diff);
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
        return 0;
    }
}
