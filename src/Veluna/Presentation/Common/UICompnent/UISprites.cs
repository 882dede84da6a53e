using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>
/// The interface's drawn shapes, computed once per engine: white with soft edges, tinted by the graphics that use
/// them, so they need no content and look the same at every scale.
/// </summary>
public sealed class UISprites
{
    /// <summary>Corner radius of the rounded plate's texture; images scale it with <see cref="PlateScale"/>.</summary>
    public const int PlateRadius = 64;

    // Drawn on first use, once per engine.
    private static readonly EngineKey<UISprites> Key = new(static e => new UISprites(e));

    private readonly Engine _engine;
    private readonly Dictionary<(Color Top, Color Bottom), Sprite> _gradients = [];

    private UISprites(Engine engine)
    {
        _engine = engine;
        RoundedPlate = Make(PlateRadius * 2 + 6, PlateRadius * 2 + 6, RoundedPlatePixel, new Vector4(PlateRadius + 2));
        Shadow = Make(256, 256, ShadowPixel, new Vector4(127));
        Circle = Make(128, 128, CirclePixel);
        Ring = Make(256, 256, RingPixel);
        Glow = Make(256, 256, GlowPixel);
        RingGlow = Make(256, 256, RingGlowPixel);
        Cross = Make(64, 64, CrossPixel);
        CircleOutline = Make(128, 128, CircleOutlinePixel);
        Person = Make(256, 256, PersonPixel);
        Chevron = Make(64, 64, ChevronPixel);
        Speaker = Make(128, 128, SpeakerPixel);
    }

    public static UISprites For(Engine engine) => engine.Registry.Get(Key);

    /// <summary>A nine-slice rounded rectangle.</summary>
    public Sprite RoundedPlate { get; }

    /// <summary>A nine-slice soft shadow of a rounded rectangle, its edge blurred over a quarter of the texture.</summary>
    public Sprite Shadow { get; }

    public Sprite Circle { get; }

    /// <summary>A spinner ring: an arc whose tail fades out, its bright head leading a counter-clockwise turn.</summary>
    public Sprite Ring { get; }

    /// <summary>A round glow, brightest at its centre.</summary>
    public Sprite Glow { get; }

    /// <summary>A soft glow along the spinner ring.</summary>
    public Sprite RingGlow { get; }

    /// <summary>The close mark.</summary>
    public Sprite Cross { get; }

    /// <summary>A thin ring the size of <see cref="Circle"/>.</summary>
    public Sprite CircleOutline { get; }

    /// <summary>A head and shoulders, the stand-in for a picture that has not arrived.</summary>
    public Sprite Person { get; }

    /// <summary>An arrow head pointing left; mirrored, it points right.</summary>
    public Sprite Chevron { get; }

    /// <summary>A loudspeaker with two sound waves.</summary>
    public Sprite Speaker { get; }

    /// <summary>The multiplier that draws the plate's corners with the given radius in canvas units.</summary>
    public static float PlateScale(float radius) => PlateRadius / MathF.Max(1f, radius);

    /// <summary>A vertical gradient, top colour to bottom colour.</summary>
    public Sprite VerticalGradient(Color top, Color bottom)
    {
        if (_gradients.TryGetValue((top, bottom), out var sprite)) return sprite;
        const int h = 256;
        var pixels = new byte[2 * h * 4];
        for (var y = 0; y < h; y++)
        {
            var c = Color.Lerp(top, bottom, y / (h - 1f));
            for (var x = 0; x < 2; x++) Put(pixels, (y * 2 + x) * 4, c.R, c.G, c.B, c.A);
        }
        var texture = new UITexture(2, h, _engine.Graphics.CreateTexture(2, h, pixels));
        // Inset by a texel, so filtering never reaches the other end.
        sprite = new Sprite(texture, new Rect(0.5f, 1f, 1f, h - 2f), new Vector2(0.5f));
        _gradients[(top, bottom)] = sprite;
        return sprite;
    }

    /// <summary>A white sprite of <paramref name="w"/> x <paramref name="h"/> texels whose alpha a function of (x, y, w, h) draws.</summary>
    public Sprite Shape(int w, int h, Func<int, int, int, int, float> alpha, Vector4 border = default) => Make(w, h, alpha, border);

    private Sprite Make(int w, int h, Func<int, int, int, int, float> alpha, Vector4 border = default)
    {
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                Put(pixels, (y * w + x) * 4, 1, 1, 1, Math.Clamp(alpha(x, y, w, h), 0f, 1f));
        var texture = new UITexture(w, h, _engine.Graphics.CreateTexture(w, h, pixels));
        return Sprite.Whole(texture, border);
    }

    private static void Put(byte[] p, int o, float r, float g, float b, float a)
    {
        p[o] = (byte)MathF.Round(r * 255);
        p[o + 1] = (byte)MathF.Round(g * 255);
        p[o + 2] = (byte)MathF.Round(b * 255);
        p[o + 3] = (byte)MathF.Round(a * 255);
    }

    /// <summary>Signed distance from a pixel centre to a rounded rectangle (negative inside).</summary>
    private static float RoundedBox(float px, float py, float cx, float cy, float hx, float hy, float r)
    {
        var qx = MathF.Abs(px - cx) - (hx - r);
        var qy = MathF.Abs(py - cy) - (hy - r);
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>How much of a texel a shape covers, from the texel centre's signed distance to its edge.</summary>
    public static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float RoundedPlatePixel(int x, int y, int w, int h) =>
        Coverage(RoundedBox(x + 0.5f, y + 0.5f, w / 2f, h / 2f, w / 2f - 2, h / 2f - 2, PlateRadius));

    private static float ShadowPixel(int x, int y, int w, int h)
    {
        var d = RoundedBox(x + 0.5f, y + 0.5f, w / 2f, h / 2f, w / 2f - 64, h / 2f - 64, 40);
        // A gaussian-like falloff outside the box.
        var t = Math.Clamp((d + 16f) / 64f, 0f, 1f);
        var s = 1f - t;
        return s * s * (3 - 2 * s);
    }

    private static float CirclePixel(int x, int y, int w, int h)
    {
        var d = new Vector2(x + 0.5f - w / 2f, y + 0.5f - h / 2f).Length() - (w / 2f - 2);
        return Coverage(d);
    }

    private static float CircleOutlinePixel(int x, int y, int w, int h)
    {
        var d = new Vector2(x + 0.5f - w / 2f, y + 0.5f - h / 2f).Length();
        return Coverage(MathF.Abs(d - (w / 2f - 12)) - 9);
    }

    private static float PersonPixel(int x, int y, int w, int h)
    {
        var p = new Vector2(x + 0.5f - w / 2f, y + 0.5f - h / 2f);
        var head = Coverage((p - new Vector2(0, -30)).Length() - 48);
        var q = (p - new Vector2(0, 118)) / new Vector2(100, 86);
        var body = Coverage((q.Length() - 1f) * 86f);
        // Cut by the round frame it sits in.
        var frame = Coverage(p.Length() - (w / 2f - 2));
        return MathF.Max(head, body) * frame;
    }

    private static float ChevronPixel(int x, int y, int w, int h)
    {
        var p = new Vector2(x + 0.5f - w / 2f + 6, y + 0.5f - h / 2f);
        const float half = 4f;
        // Two strokes meeting at the left.
        float Stroke(Vector2 to)
        {
            var t = Math.Clamp(Vector2.Dot(p - new Vector2(-10, 0), to) / to.LengthSquared(), 0f, 1f);
            return Coverage((p - new Vector2(-10, 0) - to * t).Length() - half);
        }
        return MathF.Max(Stroke(new Vector2(18, -18)), Stroke(new Vector2(18, 18)));
    }

    private static float SpeakerPixel(int x, int y, int w, int h)
    {
        var p = new Vector2(x + 0.5f - w / 2f, h / 2f - (y + 0.5f));
        // The box and the cone, opening to the right.
        var box = Coverage(RoundedBox(p.X, p.Y, -30, 0, 12, 16, 3));
        var coneHalf = 16 + (p.X + 18) * 1.1f;
        var cone = p.X >= -20 && p.X <= 2 ? Coverage(MathF.Abs(p.Y) - coneHalf) * Coverage(p.X - 2) : 0f;
        var d = p - new Vector2(2, 0);
        var wave = 0f;
        if (d.X > 4 && MathF.Abs(d.Y) < d.X * 1.1f)
        {
            var r = d.Length();
            wave = MathF.Max(Coverage(MathF.Abs(r - 20) - 3.5f), Coverage(MathF.Abs(r - 34) - 3.5f));
        }
        return MathF.Max(MathF.Max(box, cone), wave);
    }

    private static float RingPixel(int x, int y, int w, int h)
    {
        const float radius = 108f, half = 10f, sweep = MathF.PI * 1.6f;
        var p = new Vector2(x + 0.5f - w / 2f, h / 2f - (y + 0.5f));
        // Angle from the head (at the top), measured clockwise into the tail.
        var angle = MathF.Atan2(p.X, p.Y);
        if (angle < 0) angle += MathF.Tau;
        var band = Coverage(MathF.Abs(p.Length() - radius) - half);
        // A round cap at the head.
        var head = new Vector2(0, radius);
        var cap = Coverage((p - head).Length() - half);
        var fade = angle <= sweep ? 1f - angle / sweep : 0f;
        return MathF.Max(band * fade * fade, cap);
    }

    private static float GlowPixel(int x, int y, int w, int h)
    {
        var d = new Vector2(x + 0.5f - w / 2f, y + 0.5f - h / 2f).Length() / (w / 2f);
        var t = Math.Clamp(1f - d, 0f, 1f);
        return t * t * t;
    }

    private static float RingGlowPixel(int x, int y, int w, int h)
    {
        var d = new Vector2(x + 0.5f - w / 2f, y + 0.5f - h / 2f).Length();
        var off = (d - 108f) / 18f;
        return MathF.Exp(-off * off) * Coverage(d - (w / 2f - 2));
    }

    private static float CrossPixel(int x, int y, int w, int h)
    {
        var p = new Vector2(x + 0.5f - w / 2f, y + 0.5f - h / 2f);
        const float reach = 20f, half = 3.5f;
        float Bar(Vector2 dir)
        {
            var along = Vector2.Dot(p, dir);
            var across = MathF.Abs(dir.X * p.Y - dir.Y * p.X);
            var dAlong = MathF.Max(MathF.Abs(along) - reach, 0);
            return Coverage(new Vector2(dAlong, MathF.Max(across - half, 0)).Length() - 0.5f);
        }
        var k = MathF.Sqrt(0.5f);
        return MathF.Max(Bar(new Vector2(k, k)), Bar(new Vector2(k, -k)));
    }
}
