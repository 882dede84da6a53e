using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title;

/// <summary>The title views' icons, drawn once per engine in white like the shared shapes and tinted where used.</summary>
public sealed class TitleIcons
{
    private const int Size = 96;

    // Drawn on first use, once per engine.
    private static readonly EngineKey<TitleIcons> Key = new(static e => new TitleIcons(e));

    private TitleIcons(Engine engine)
    {
        var sprites = UISprites.For(engine);
        Eye = sprites.Shape(Size, Size, static (x, y, w, h) => EyePixel(IconPainter.Centred(x, y, w, h), slashed: false));
        EyeOff = sprites.Shape(Size, Size, static (x, y, w, h) => EyePixel(IconPainter.Centred(x, y, w, h), slashed: true));
        Menu = sprites.Shape(Size, Size, static (x, y, w, h) => MenuPixel(IconPainter.Centred(x, y, w, h)));
        Pencil = sprites.Shape(Size, Size, static (x, y, w, h) => PencilPixel(IconPainter.Centred(x, y, w, h)));
        Sparkle = sprites.Shape(Size, Size, static (x, y, w, h) => SparklePixel(IconPainter.Centred(x, y, w, h)));
        PlateOutline = sprites.Shape(UISprites.PlateRadius * 2 + 6, UISprites.PlateRadius * 2 + 6, static (x, y, w, h) =>
        {
            var p = IconPainter.Centred(x, y, w, h);
            var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - new Vector2(w / 2f - 2 - UISprites.PlateRadius, h / 2f - 2 - UISprites.PlateRadius);
            var d = new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - UISprites.PlateRadius;
            return UISprites.Coverage(MathF.Abs(d + 3f) - 3f);
        }, new Vector4(UISprites.PlateRadius + 2));
        Chevron = sprites.Shape(Size, Size, static (x, y, w, h) =>
        {
            var p = IconPainter.Centred(x, y, w, h);
            return UISprites.Coverage(MathF.Min(IconPainter.Segment(p, new Vector2(-9, 22), new Vector2(12, 0), 4f), IconPainter.Segment(p, new Vector2(-9, -22), new Vector2(12, 0), 4f)));
        });
        Halo = sprites.Shape(128, 128, static (x, y, w, h) => UISprites.Coverage(MathF.Abs(IconPainter.Centred(x, y, w, h).Length() - 58f) - 3f));
        Check = sprites.Shape(Size, Size, static (x, y, w, h) =>
        {
            var p = IconPainter.Centred(x, y, w, h);
            return UISprites.Coverage(MathF.Min(IconPainter.Segment(p, new Vector2(-24, 2), new Vector2(-8, -16), 5f), IconPainter.Segment(p, new Vector2(-8, -16), new Vector2(26, 20), 5f)));
        });
        Calendar = sprites.Shape(Size, Size, static (x, y, w, h) => CalendarPixel(IconPainter.Centred(x, y, w, h)));
        CheckDisc = sprites.Shape(Size, Size, static (x, y, w, h) =>
        {
            var p = IconPainter.Centred(x, y, w, h);
            var tick = MathF.Min(IconPainter.Segment(p, new Vector2(-19, 1), new Vector2(-6, -13), 5f), IconPainter.Segment(p, new Vector2(-6, -13), new Vector2(20, 15), 5f));
            return UISprites.Coverage(p.Length() - 46f) * (1f - UISprites.Coverage(tick));
        });
    }

    public static TitleIcons For(Engine engine) => engine.Registry.Get(Key);

    /// <summary>An open eye: the password is shown.</summary>
    public Sprite Eye { get; }

    /// <summary>A struck-through eye: the password is hidden.</summary>
    public Sprite EyeOff { get; }

    /// <summary>Three bars.</summary>
    public Sprite Menu { get; }

    /// <summary>A pencil: the field waits for input.</summary>
    public Sprite Pencil { get; }

    /// <summary>A four-pointed star.</summary>
    public Sprite Sparkle { get; }

    /// <summary>A right-pointing chevron: the row leads on.</summary>
    public Sprite Chevron { get; }

    /// <summary>The rounded plate's edge alone, nine-sliced like the plate.</summary>
    public Sprite PlateOutline { get; }

    /// <summary>A thin full circle.</summary>
    public Sprite Halo { get; }

    /// <summary>A tick: the value passed its check, or the box is ticked.</summary>
    public Sprite Check { get; }

    /// <summary>A full disc with a tick cut out of it.</summary>
    public Sprite CheckDisc { get; }

    /// <summary>A calendar page: the field opens a date picker.</summary>
    public Sprite Calendar { get; }

    private static float EyePixel(Vector2 p, bool slashed)
    {
        // The lids: two arcs of a circle of radius r whose centres sit above and below the eye.
        const float r = 46f, offset = 26f, stroke = 3.5f;
        var upper = Vector2.Distance(p, new Vector2(0, -offset)) - r;
        var lower = Vector2.Distance(p, new Vector2(0, offset)) - r;
        var lens = MathF.Max(upper, lower);
        var outline = MathF.Abs(lens) - stroke;
        var pupil = p.Length() - 11f;
        var shape = MathF.Min(outline, pupil);
        if (!slashed) return UISprites.Coverage(shape);
        var slash = IconPainter.Segment(p, new Vector2(-30, -30), new Vector2(30, 30), stroke);
        // A gap around the slash keeps it readable over the lids.
        var gap = IconPainter.Segment(p, new Vector2(-30, -30), new Vector2(30, 30), stroke + 5f);
        return MathF.Max(UISprites.Coverage(slash), MathF.Min(UISprites.Coverage(shape), 1f - UISprites.Coverage(gap)));
    }

    private static float MenuPixel(Vector2 p)
    {
        var d = float.MaxValue;
        for (var i = -1; i <= 1; i++) d = MathF.Min(d, IconPainter.Segment(p, new Vector2(-22, i * 15), new Vector2(22, i * 15), 3.5f));
        return UISprites.Coverage(d);
    }

    private static float PencilPixel(Vector2 p)
    {
        var body = IconPainter.Segment(p, new Vector2(-20, -14), new Vector2(18, 24), 7f);
        // The point: a wedge narrowing to the lower left.
        var tipAxis = Vector2.Normalize(new Vector2(-1, -1));
        var along = Vector2.Dot(p - new Vector2(-20, -14), tipAxis);
        var across = MathF.Abs(Vector2.Dot(p - new Vector2(-20, -14), new Vector2(-tipAxis.Y, tipAxis.X)));
        var tip = along is >= 0 and <= 14 ? across - 7f * (1 - along / 14f) : 99f;
        var notch = IconPainter.Segment(p, new Vector2(8, 14), new Vector2(14, 20), 8f);
        var shape = MathF.Min(body, tip);
        return MathF.Min(UISprites.Coverage(shape), 1f - 0.55f * UISprites.Coverage(MathF.Abs(notch) - 1.2f));
    }

    private static float CalendarPixel(Vector2 p)
    {
        // A page outline with a solid top band, two rings above it and a few day marks.
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y + 4)) - new Vector2(30, 26);
        var box = new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - 6f;
        var outline = MathF.Abs(box) - 3.5f;
        var band = MathF.Max(box, 12f - (p.Y + 4));
        var rings = MathF.Min(IconPainter.Segment(p, new Vector2(-16, 28), new Vector2(-16, 38), 4f), IconPainter.Segment(p, new Vector2(16, 28), new Vector2(16, 38), 4f));
        var days = float.MaxValue;
        for (var i = -1; i <= 1; i++)
            for (var j = 0; j <= 1; j++) days = MathF.Min(days, Vector2.Distance(p, new Vector2(i * 15, -j * 15)) - 4.5f);
        return UISprites.Coverage(MathF.Min(MathF.Min(outline, band), MathF.Min(rings, days)));
    }

    private static float SparklePixel(Vector2 p)
    {
        // A star whose arms thin towards their ends: |x|^k + |y|^k below a bound with k under one.
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) / 44f;
        var v = MathF.Pow(q.X, 0.5f) + MathF.Pow(q.Y, 0.5f);
        return Math.Clamp((1f - v) * 18f, 0f, 1f);
    }
}
