using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Screen.Cube.Chat;

/// <summary>
/// The chat screen's drawn shapes, white and tinted by their images, made once per engine: the speech bubble (its
/// top left corner tight, towards the sender; mirrored for the own side), the fold-out chevron, the paper plane of
/// the send button, the back arrow and the person mark.
/// </summary>
public sealed class ChatSprites
{
    public const int BubbleRadius = 40;
    public const int BubbleTightRadius = 8;

    // Drawn on first use, once per engine.
    private static readonly EngineKey<ChatSprites> Key = new(static e => new ChatSprites(e));

    private readonly Engine _engine;

    private ChatSprites(Engine engine)
    {
        _engine = engine;
        const int b = BubbleRadius + 4;
        Bubble = Make(2 * b + 8, 2 * b + 8, BubblePixel, new Vector4(b));
        Chevron = Make(64, 64, ChevronPixel);
        PaperPlane = Make(96, 96, PaperPlanePixel);
        BackArrow = Make(64, 64, BackArrowPixel);
        Person = Make(128, 128, PersonPixel);
    }

    public static ChatSprites For(Engine engine) => engine.Registry.Get(Key);

    /// <summary>A nine-slice bubble whose top left corner is tight; draw it at pixels-per-unit 1.</summary>
    public Sprite Bubble { get; }

    /// <summary>A chevron pointing right; the fold-out button turns it to point down and mirrors it when open.</summary>
    public Sprite Chevron { get; }

    public Sprite PaperPlane { get; }

    public Sprite BackArrow { get; }

    /// <summary>Head and shoulders, for an avatar that has no picture.</summary>
    public Sprite Person { get; }

    private Sprite Make(int w, int h, Func<float, float, int, int, float> alpha, Vector4 border = default)
    {
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var o = (y * w + x) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                // The texture's first row is its top; shapes are drawn with y up.
                pixels[o + 3] = (byte)MathF.Round(Math.Clamp(alpha(x + 0.5f, h - (y + 0.5f), w, h), 0f, 1f) * 255);
            }
        var texture = new UITexture(w, h, _engine.Graphics.CreateTexture(w, h, pixels));
        return Sprite.Whole(texture, border);
    }

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    // Signed distance to a box whose top left corner has its own radius.
    private static float BubblePixel(float x, float y, int w, int h)
    {
        var cx = w / 2f;
        var cy = h / 2f;
        var px = x - cx;
        var py = y - cy;
        var r = px < 0 && py > 0 ? BubbleTightRadius : BubbleRadius;
        var hx = w / 2f - 2;
        var hy = h / 2f - 2;
        var qx = MathF.Abs(px) - (hx - r);
        var qy = MathF.Abs(py) - (hy - r);
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return Coverage(outside + MathF.Min(MathF.Max(qx, qy), 0) - r);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float half)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Coverage((p - (a + ab * t)).Length() - half);
    }

    private static float ChevronPixel(float x, float y, int w, int h)
    {
        var p = new Vector2(x, y);
        return MathF.Max(Segment(p, new Vector2(24, 50), new Vector2(42, 32), 5f), Segment(p, new Vector2(42, 32), new Vector2(24, 14), 5f));
    }

    private static float BackArrowPixel(float x, float y, int w, int h)
    {
        var p = new Vector2(x, y);
        return MathF.Max(Segment(p, new Vector2(40, 52), new Vector2(20, 32), 4.5f), Segment(p, new Vector2(20, 32), new Vector2(40, 12), 4.5f));
    }

    private static float PaperPlanePixel(float x, float y, int w, int h)
    {
        // A dart pointing up and right, its fold cut out of the lower wing.
        var p = new Vector2(x, y);
        Vector2 tip = new(84, 78), tail = new(12, 46), back = new(50, 10), fold = new(44, 40);
        var body = MathF.Min(Inside(p, tail, tip, fold), Inside(p, fold, tip, back));
        var cut = Segment(p, fold, new Vector2(58, 54), 2.5f);
        return Coverage(body) * (1f - cut);
    }

    // Signed distance to a triangle, negative inside: the farthest of its three edges' outward distances.
    private static float Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0) (b, c) = (c, b);
        return MathF.Max(MathF.Max(Edge(p, a, b), Edge(p, b, c)), Edge(p, c, a));
    }

    private static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        return Vector2.Dot(p - a, Vector2.Normalize(new Vector2(e.Y, -e.X)));
    }

    private static float PersonPixel(float x, float y, int w, int h)
    {
        var p = new Vector2(x, y);
        var head = Coverage((p - new Vector2(64, 78)).Length() - 24);
        var d = p - new Vector2(64, 16);
        var shoulders = Coverage(new Vector2(d.X / 1.25f, d.Y).Length() - 40) * (y < 46 ? 1f : 0f);
        return MathF.Max(head, shoulders);
    }
}
