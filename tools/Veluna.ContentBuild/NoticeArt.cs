/*
 * Paints the wide notice banners in memory and hands them out as path and PNG pairs, which
 * Program.Main writes to disk. Each picture starts from a vertical gradient, gets its pale discs
 * from Lights, and then its own motif on top. Colours are mixed beforehand and drawn opaque,
 * because a shape replaces the pixels below it instead of blending with them.
 */
using System.Numerics;
using Raylib_cs;

namespace Veluna.ContentBuild;

/// <summary>
/// The banners of the seeded notices, served as loose pictures under Banner/ (the notices name them by path):
/// a wide band of colour with light shapes, leaving the lower part calm for the title laid over it.
/// </summary>
internal static class NoticeArt
{
    /// <summary>
    /// Lights divides by Height to find the gradient colour, but the shapes use fixed pixel
    /// positions, so a new size would not move or scale them.
    /// </summary>
    public const int Width = 960;
    public const int Height = 270;

    /// <summary>
    /// An iterator: each banner is drawn only when the caller's loop reaches it. The paths are
    /// relative to the output folder.
    /// </summary>
    public static IEnumerable<(string Path, byte[] Png)> Banners()
    {
        yield return ("Banner/welcome.png", Welcome());
        yield return ("Banner/event.png", Event());
        yield return ("Banner/maintenance.png", Maintenance());
    }

    /// <summary>The cube mark among soft lights over the main colours.</summary>
    public static byte[] Welcome()
    {
        var top = new Color(0x01, 0xAC, 0xB7, 0xFF);
        var bottom = new Color(0x0B, 0x3D, 0x4F, 0xFF);
        using var c = Canvas.VerticalGradient(Width, Height, top, bottom);
        Lights(c, top, bottom, [(90, 60, 70), (300, 200, 46), (520, 40, 90), (700, 190, 60), (880, 90, 80)]);
        Cube(c, new Vector2(780, 120), 78, Mix(top, Color.White, 0.55f), Mix(top, Color.White, 0.25f), Mix(bottom, Color.White, 0.2f));
        return c.ToPng();
    }

    /// <summary>Warm colours with confetti and a gift ribbon band.</summary>
    public static byte[] Event()
    {
        var top = new Color(0xF5, 0xC4, 0x3B, 0xFF);
        var bottom = new Color(0xE8, 0x5D, 0x75, 0xFF);
        using var c = Canvas.VerticalGradient(Width, Height, top, bottom);
        Lights(c, top, bottom, [(120, 90, 60), (400, 40, 50), (640, 170, 70), (860, 60, 55)]);
        var confetti = new (float X, float Y, float R, Color C)[]
        {
            (60, 40, 9, Color.White), (180, 150, 7, new Color(0x01, 0xAC, 0xB7, 0xFF)), (260, 60, 8, Color.White),
            (350, 120, 6, new Color(0x8E, 0x6C, 0xD8, 0xFF)), (470, 80, 10, Color.White), (560, 30, 7, new Color(0x01, 0xAC, 0xB7, 0xFF)),
            (610, 110, 6, Color.White), (720, 40, 9, new Color(0x8E, 0x6C, 0xD8, 0xFF)), (800, 150, 7, Color.White), (910, 120, 8, Color.White),
        };
        foreach (var (x, y, r, color) in confetti) c.Circle(x, y, r, color);
        var ribbon = Mix(bottom, Color.White, 0.85f);
        // The colour called ribbon fills the gift's box and, slightly darkened, its lid. The band
        // and the two bow discs use the gradient's bottom colour. The band runs from y 56 to 180,
        // the box's lower edge, and must follow both box and lid to cross them.
        c.Rect(700, 70, 160, 110, ribbon);
        c.Rect(690, 56, 180, 26, Mix(ribbon, bottom, 0.15f));
        c.Rect(770, 56, 20, 124, bottom);
        c.Circle(762, 46, 16, bottom);
        c.Circle(798, 46, 16, bottom);
        return c.ToPng();
    }

    /// <summary>Calm blue with two gears.</summary>
    public static byte[] Maintenance()
    {
        var top = new Color(0x4A, 0x90, 0xD9, 0xFF);
        var bottom = new Color(0x1F, 0x3B, 0x5C, 0xFF);
        using var c = Canvas.VerticalGradient(Width, Height, top, bottom);
        Lights(c, top, bottom, [(100, 70, 60), (420, 180, 50), (600, 50, 60)]);
        // The hole colours imitate the backdrop. The teeth reach 78.4 and about 49.3 pixels from
        // their centres, which lie 136 apart, so the gears do not touch.
        Gear(c, new Vector2(760, 110), 70, Mix(top, Color.White, 0.6f), Mix(top, bottom, 0.3f));
        Gear(c, new Vector2(870, 190), 44, Mix(top, Color.White, 0.4f), Mix(top, bottom, 0.55f));
        return c.ToPng();
    }

    private static void Lights(Canvas c, Color top, Color bottom, (float X, float Y, float R)[] spots)
    {
        foreach (var (x, y, r) in spots)
        {
            // Image drawing overwrites pixels, so each ring is given its blended colour.
            var under = Mix(top, bottom, y / Height);
            // The background is sampled at the disc's centre only, so a whole disc has one flat
            // colour; y 135 of 270 takes an even mix. The smaller, brighter disc must come second.
            c.Circle(x, y, r, Mix(under, Color.White, 0.08f));
            c.Circle(x, y, r * 0.6f, Mix(under, Color.White, 0.14f));
        }
    }

    private static void Cube(Canvas c, Vector2 centre, float size, Color topFace, Color leftFace, Color rightFace)
    {
        // The corners form a hexagon around centre, and size is the distance to each corner; 0.87
        // approximates the cosine of 30 degrees. With size 78 the left corner lies about 67.9
        // pixels left and 39 up.
        var top = centre + new Vector2(0, -size);
        var left = centre + new Vector2(-size * 0.87f, -size * 0.5f);
        var right = centre + new Vector2(size * 0.87f, -size * 0.5f);
        var bottom = centre + new Vector2(0, size);
        var lowLeft = centre + new Vector2(-size * 0.87f, size * 0.5f);
        var lowRight = centre + new Vector2(size * 0.87f, size * 0.5f);
        Quad(c, top, left, centre, right, topFace);
        Quad(c, left, lowLeft, bottom, centre, leftFace);
        Quad(c, centre, bottom, lowRight, right, rightFace);
    }

    private static void Gear(Canvas c, Vector2 centre, float radius, Color color, Color hole)
    {
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart. They start at 0.6 of the radius, inside the 0.86 disc
            // drawn afterwards, so no gap shows at their roots and 0.26 of the radius stands out.
            float a = i * MathF.Tau / 8f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Line(centre + dir * radius * 0.6f, centre + dir * radius * 1.12f, radius * 0.36f, color);
        }
        c.Circle(centre.X, centre.Y, radius * 0.86f, color);
        c.Circle(centre.X, centre.Y, radius * 0.34f, hole);
    }

    // Raylib fills triangles given counter-clockwise on screen.
    private static void Quad(Canvas c, Vector2 a, Vector2 b, Vector2 d, Vector2 e, Color color)
    {
        // The corners must follow the outline in order, since the split runs along the diagonal
        // from a to d.
        c.Triangle(a, b, d, color);
        c.Triangle(a, d, e, color);
    }

    /// <summary>
    /// t runs from 0 (all a) to 1 (all b) and is not clamped. Fractions are dropped: red 1 mixed
    /// 0.55 towards 255 is 140.7 and becomes 140. The result is opaque whatever the inputs' alpha.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);
}
