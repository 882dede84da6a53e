/*
 * Paints the palette's sprites from signed distance functions, which take a point measured from
 * the icon's centre and return a value below zero inside the shape. The private constructor runs
 * them all through Paint, so callers get an instance from For, which asks the engine's registry
 * for it. Most shapes combine simple ones with Union and Cut, and the order of those calls decides
 * which parts a hole removes.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using static Veluna.Presentation.Common.UICompnent.IconPainter;

namespace Veluna.Presentation.Screen.Cube.Palette;

/// <summary>
/// The palette's pictures, drawn once per engine from distance functions, so they stay crisp at every scale and need
/// no content: the entries' icons in their own colours, the rest white for the images to tint.
/// </summary>
public sealed class PaletteIcons
{
    public const int Size = Units;

    // Drawn on first use, once per engine.
    private static readonly EngineKey<PaletteIcons> Key = new(static e => new PaletteIcons(e));

    /// <summary>The colour of each entry's icon, by id.</summary>
    public static readonly Color[] Tints =
    [
        Color.FromBytes(0xF5, 0xA6, 0x23),
        Color.FromBytes(0xE8, 0x5D, 0x75),
        Color.FromBytes(0xE3, 0xB7, 0x08),
        Color.FromBytes(0x01, 0xAC, 0xB7),
        Color.FromBytes(0x8E, 0x6C, 0xD8),
        Color.FromBytes(0x4A, 0x90, 0xD9),
        Color.FromBytes(0xD4, 0x3E, 0x5A),
        Color.FromBytes(0x3D, 0xB0, 0x7A),
        Color.FromBytes(0x6B, 0x7A, 0x86),
    ];

    private PaletteIcons(Engine engine)
    {
        // The place in this array is the entry's id and also picks its tint, so adding or moving a
        // shape needs the same change in Tints; a shape without a tint stops the loop with an
        // index out of range.
        Func<Vector2, float>[] shapes = [Smile, Heart, Star, Bubble, Note, CameraShape, Pin, Gift, Gear];
        var icons = new Sprite[shapes.Length];
        for (int i = 0; i < shapes.Length; i++) icons[i] = Paint(engine, Size, shapes[i], Tints[i]);
        Icons = icons;
        Trash = Paint(engine, Size, TrashCan, Color.White);
        Arrow = Paint(engine, 64, ArrowShape, Color.White);
        Track = Paint(engine, 512, TrackShape, Color.White);
    }

    public static PaletteIcons For(Engine engine) => engine.Registry.Get(Key);

    /// <summary>One icon per palette id.</summary>
    public Sprite[] Icons { get; }

    public Sprite Trash { get; }

    /// <summary>A chevron pointing left.</summary>
    public Sprite Arrow { get; }

    /// <summary>A thin ring the buttons ride on.</summary>
    public Sprite Track { get; }

    private static float Heart(Vector2 p)
    {
        // Mirrors the left half onto the right and works in units of 62 with the lower tip at the
        // origin, so the result is scaled back at the end. The icon's centre becomes (0, 0.48) and
        // gives about -21, well inside.
        var q = new Vector2(MathF.Abs(p.X), p.Y + 30) / 62f;
        float d;
        // Past the line x + y = 1 the outline is the round lobe, a circle of radius 0.35; before
        // it, the nearer of the notch at (0, 1) and the diagonal side counts.
        if (q.Y + q.X > 1f) d = (q - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2f) / 4f;
        else
        {
            float a = (q - new Vector2(0, 1)).LengthSquared();
            float b = (q - new Vector2(0.5f * MathF.Max(q.X + q.Y, 0))).LengthSquared();
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y);
        }
        return d * 62f;
    }

    private static float Star(Vector2 p)
    {
        // A regular five-pointed star: the point folded into one arm, then the distance to that arm's edge.
        const float r = 48f, inner = 0.45f;
        var k1 = new Vector2(0.809017f, -0.587785f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p = p with { X = MathF.Abs(p.X) };
        // Max limits each fold to points beyond its mirror line; the others stay where they are.
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p = new Vector2(MathF.Abs(p.X), p.Y - r);
        var ba = inner * new Vector2(-k1.Y, k1.X) - new Vector2(0, 1);
        float h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, r);
        // The sign tells which side of the edge the point is on, and the final 2 grows and rounds
        // the star: the tip (0, 48) folds to zero and gives -2, so the drawn tip reaches 50.
        return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y) - 2f;
    }

    private static float Bubble(Vector2 p)
    {
        float body = Box(p, new(0, 8), new(44, 30), 18);
        float tail = Segment(p, new(-18, -18), new(-30, -38), 7);
        float dots = Union(Circle(p, new(-18, 8), 6), Union(Circle(p, new(0, 8), 6), Circle(p, new(18, 8), 6)));
        return Cut(Union(body, tail), dots);
    }

    private static float Note(Vector2 p)
    {
        float head = Circle(p, new(-14, -28), 15);
        float stem = Box(p, new(-1, 4), new(4.5f, 32));
        float flag = Segment(p, new(0, 34), new(24, 14), 6);
        return Union(head, Union(stem, flag));
    }

    private static float CameraShape(Vector2 p)
    {
        float body = Box(p, new(0, -4), new(46, 30), 10);
        float top = Box(p, new(-10, 30), new(16, 8), 4);
        float lens = Circle(p, new(0, -4), 19);
        float inner = Circle(p, new(0, -4), 11);
        // The inner disc joins after the lens is cut, leaving an open ring between radii 11 and
        // 19; joined earlier, it would be cut away.
        return Union(Cut(Union(body, top), lens), inner);
    }

    private static float Gift(Vector2 p)
    {
        float box = Box(p, new(0, -14), new(38, 28), 6);
        float lid = Box(p, new(0, 20), new(44, 9), 4);
        float ribbon = Union(Box(p, new(0, -14), new(5, 28)), Box(p, new(0, 20), new(5, 9)));
        // The absolute value turns the disc into a ring 4.5 to each side of radius 11.
        float bowLeft = MathF.Abs(Circle(p, new(-14, 38), 11)) - 4.5f;
        float bowRight = MathF.Abs(Circle(p, new(14, 38), 11)) - 4.5f;
        float gaps = Union(Box(p, new(0, 6), new(48, 3)), Box(p, new(-10, 2), new(2.5f, 48)));
        gaps = Union(gaps, Box(p, new(10, 2), new(2.5f, 48)));
        // Ribbon and bows join after the cut, so the gaps do not split them.
        return Union(Cut(Union(box, lid), gaps), Union(ribbon, Union(bowLeft, bowRight)));
    }

    private static float TrashCan(Vector2 p)
    {
        float bin = Box(p, new(0, -10), new(28, 36), 6);
        float lid = Box(p, new(0, 32), new(38, 5), 3);
        // Max keeps only the part of the outlined box above y = 38, which leaves an arch over the
        // lid.
        float handle = MathF.Max(MathF.Abs(Box(p, new(0, 40), new(12, 7), 3)) - 3.5f, -(p.Y - 38));
        float slots = Union(Box(p, new(-11, -10), new(3, 24)), Union(Box(p, new(0, -10), new(3, 24)), Box(p, new(11, -10), new(3, 24))));
        return Union(Cut(bin, slots), Union(lid, handle));
    }

    private static float ArrowShape(Vector2 p) => ChevronLeft(p);

    /// <summary>
    /// Negative only between radii 60.3 and 61.7.
    /// </summary>
    private static float TrackShape(Vector2 p) => MathF.Abs(p.Length() - 61f) - 0.7f;
}
