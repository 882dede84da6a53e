using System.Numerics;
using Raylib_cs;

namespace Veluna.ContentBuild;

/// <summary>The title screen's pictures: the mark, the splash backdrop, the shared button plate and small icons.</summary>
internal static class TitleArt
{
    /// <summary>The mark: a cube seen on its corner inside a ring, in the main colours.</summary>
    public static byte[] Logo()
    {
        using var c = new Canvas(256, 256, Transparent(Palette.White));
        c.Ring(128, 128, 120, 108, Palette.Main, Transparent(Palette.White));
        var top = new Vector2(128, 44);
        var centre = new Vector2(128, 128);
        var left = new Vector2(55, 86);
        var right = new Vector2(201, 86);
        var bottom = new Vector2(128, 212);
        var lowLeft = new Vector2(55, 170);
        var lowRight = new Vector2(201, 170);
        // Raylib fills triangles given counter-clockwise on screen.
        Quad(c, top, left, centre, right, Lighten(Palette.Main, 0.35f));
        Quad(c, left, lowLeft, bottom, centre, Palette.Main);
        Quad(c, centre, bottom, lowRight, right, Darken(Palette.Main, 0.25f));
        c.Circle(128, 128, 10, Palette.Sub2);
        return c.ToPng();
    }

    /// <summary>A calm vertical backdrop with a few soft light spots.</summary>
    public static byte[] Splash()
    {
        var top = new Color(0x0B, 0x3D, 0x4F, 0xFF);
        var bottom = new Color(0x01, 0xAC, 0xB7, 0xFF);
        using var c = Canvas.VerticalGradient(270, 480, top, bottom);
        var spots = new (float X, float Y, float R, float A)[] { (40, 80, 26, 0.10f), (220, 150, 40, 0.08f), (70, 330, 55, 0.06f), (210, 400, 30, 0.09f), (140, 240, 18, 0.12f) };
        foreach (var (x, y, r, a) in spots)
        {
            // Image drawing overwrites pixels, so each ring is given its blended colour.
            var under = Mix(top, bottom, y / 480f);
            c.Circle(x, y, r, Mix(under, Color.White, a));
            c.Circle(x, y, r * 0.6f, Mix(under, Color.White, a * 2));
        }
        return c.ToPng();
    }

    /// <summary>
    /// The title world's backdrop: the title's gradient, a little deeper at the top and held at its ends, so that
    /// under the title's lights and strong blur it reads as the splash's.
    /// </summary>
    public static byte[] Backdrop()
    {
        var top = Darken(new Color(0x0B, 0x3D, 0x4F, 0xFF), 0.15f);
        var bottom = new Color(0x01, 0xAC, 0xB7, 0xFF);
        const int height = 256;
        using var c = new Canvas(16, height, bottom);
        for (var y = 0; y < height; y++)
        {
            var t = Math.Clamp((y / (height - 1f) - 0.04f) / 0.88f, 0f, 1f);
            c.Rect(0, y, 16, 1, Mix(top, bottom, t));
        }
        return c.ToPng();
    }

    private static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);

    /// <summary>A soft white spark fading to nothing at its rim, for the title's drifting particles.</summary>
    public static byte[] Spark()
    {
        using var c = new Canvas(32, 32, Transparent(Color.White));
        // Outer rings first: each ring overwrites the one under it with its own alpha.
        for (var r = 15; r >= 1; r--)
        {
            var a = 1f - r / 16f;
            c.Circle(16, 16, r, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * a * a)));
        }
        return c.ToPng();
    }

    /// <summary>A white rounded plate for nine-slice buttons (border 24 on every side).</summary>
    public static byte[] ButtonPlate()
    {
        using var c = new Canvas(64, 64, Transparent(Palette.White));
        c.RoundedRect(0, 0, 64, 64, 22, Color.White);
        return c.ToPng();
    }

    /// <summary>A white filled circle, tinted by the interface.</summary>
    public static byte[] Dot()
    {
        using var c = new Canvas(64, 64, Transparent(Palette.White));
        c.Circle(32, 32, 31, Color.White);
        return c.ToPng();
    }

    /// <summary>The loading ring: a white arc of three quarters.</summary>
    public static byte[] LoadingRing()
    {
        using var c = new Canvas(128, 128, Transparent(Palette.White));
        const int segments = 48;
        for (var i = 0; i < segments * 3 / 4; i++)
        {
            var a = i * MathF.Tau / segments - MathF.PI / 2;
            var alpha = (byte)(80 + 175 * i / (segments * 3 / 4));
            c.Circle(64 + MathF.Cos(a) * 52, 64 + MathF.Sin(a) * 52, 9, new Color((byte)255, (byte)255, (byte)255, alpha));
        }
        return c.ToPng();
    }

    /// <summary>The show-password eye; crossed out when <paramref name="hidden"/>.</summary>
    public static byte[] Eye(bool hidden)
    {
        using var c = new Canvas(64, 64, Transparent(Palette.Black));
        c.Circle(32, 32, 24, Palette.Black);
        c.Circle(32, 32, 19, Palette.White);
        c.Circle(32, 32, 9, Palette.Black);
        if (hidden) c.Line(new Vector2(10, 54), new Vector2(54, 10), 5, Palette.Black);
        return c.ToPng();
    }

    private static void Quad(Canvas c, Vector2 a, Vector2 b, Vector2 d, Vector2 e, Color color)
    {
        c.Triangle(a, b, d, color);
        c.Triangle(a, d, e, color);
    }

    private static Color Transparent(Color c) => new(c.R, c.G, c.B, (byte)0);

    private static Color Lighten(Color c, float t) =>
        new((byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);

    private static Color Darken(Color c, float t) => new((byte)(c.R * (1 - t)), (byte)(c.G * (1 - t)), (byte)(c.B * (1 - t)), c.A);
}
