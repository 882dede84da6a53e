using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>
/// Draws icons from distance functions (negative inside, in icon units of a 128-unit square centred on the origin,
/// y up), so they stay crisp at every scale and need no content.
/// </summary>
public static class IconPainter
{
    public const int Units = 128;

    /// <summary>A sprite of the shape in one colour over transparency, <paramref name="size"/> pixels square.</summary>
    public static Sprite Paint(Engine engine, int size, Func<Vector2, float> distance, Color color)
    {
        var pixels = new byte[size * size * 4];
        float scale = Units / (float)size;
        byte r = (byte)MathF.Round(color.R * 255), g = (byte)MathF.Round(color.G * 255), b = (byte)MathF.Round(color.B * 255);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * scale - Units / 2f, Units / 2f - (y + 0.5f) * scale);
                float a = Math.Clamp(0.5f - distance(p) / scale, 0f, 1f) * color.A;
                int o = (y * size + x) * 4;
                pixels[o] = r;
                pixels[o + 1] = g;
                pixels[o + 2] = b;
                pixels[o + 3] = (byte)MathF.Round(a * 255);
            }
        }
        var texture = new UITexture(size, size, engine.Graphics.CreateTexture(size, size, pixels));
        return Sprite.Whole(texture);
    }

    /// <summary>A pixel's centre in a w x h sprite, from the sprite's middle, y up.</summary>
    public static Vector2 Centred(int x, int y, int w, int h) => new(x + 0.5f - w / 2f, h / 2f - (y + 0.5f));

    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Circle(p, c, r)) - halfWidth;

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float r = 0)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Cut(float a, float b) => MathF.Max(a, -b);

    /// <summary>A smiling face in a ring.</summary>
    public static float Smile(Vector2 p)
    {
        float face = Ring(p, Vector2.Zero, 40, 6);
        float eyes = Union(Circle(p, new(-14, 12), 6.5f), Circle(p, new(14, 12), 6.5f));
        // The lower arc of a smaller ring.
        float mouth = MathF.Max(Ring(p, new(0, 2), 22, 5), p.Y + 6);
        return Union(face, Union(eyes, mouth));
    }

    /// <summary>A gear of eight teeth with a hole.</summary>
    public static float Gear(Vector2 p)
    {
        float angle = MathF.Atan2(p.Y, p.X);
        float radius = 36f + 9f * Math.Clamp(MathF.Cos(angle * 8f) * 2.2f, -1f, 1f);
        return Cut(p.Length() - radius, Circle(p, Vector2.Zero, 14));
    }

    /// <summary>A map pin with a hole in its head.</summary>
    public static float Pin(Vector2 p)
    {
        float head = Circle(p, new(0, 12), 32);
        float cone = MathF.Max(MathF.Abs(p.X) * 0.83f + (p.Y + 44) * 0.55f - 30f, -(p.Y + 44));
        return Cut(Union(head, cone), Circle(p, new(0, 12), 12));
    }

    /// <summary>A chevron pointing left.</summary>
    public static float ChevronLeft(Vector2 p) =>
        Union(Segment(p, new(12, 30), new(-14, 0), 7), Segment(p, new(-14, 0), new(12, -30), 7));
}
