/*
 * Paints the menu's icons from shape functions instead of loading image files. A shape function
 * maps a point to a number that is negative inside the figure, and Union and Cut join or subtract
 * such figures. The private constructor paints every sprite at once in white, and For hands out
 * the instance that the engine's registry keeps under Key.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using static Veluna.Presentation.Common.UICompnent.IconPainter;

namespace Veluna.Presentation.Screen.Cube.Menu;

/// <summary>The cube menu's pictures, white for the images to tint, drawn once per engine.</summary>
public sealed class CubeMenuIcons
{
    private const int Size = 128;

    // Drawn on first use, once per engine.
    private static readonly EngineKey<CubeMenuIcons> Key = new(static e => new CubeMenuIcons(e));

    /// <summary>The accent of each menu button, by button id 1 to 9 (index 0 unused).</summary>
    public static readonly Color[] Accents =
    [
        Color.White,
        Color.FromBytes(0x3D, 0xB0, 0x7A),
        Color.FromBytes(0x4A, 0x90, 0xD9),
        Color.FromBytes(0xF5, 0xA6, 0x23),
        Color.FromBytes(0xE3, 0xB7, 0x08),
        Color.FromBytes(0x8E, 0x6C, 0xD8),
        Color.FromBytes(0x6B, 0x7A, 0x86),
        Color.FromBytes(0x01, 0xAC, 0xB7),
        Color.FromBytes(0xB6, 0xB1, 0xAB),
        Color.FromBytes(0xD4, 0x3E, 0x5A),
    ];

    private CubeMenuIcons(Engine engine)
    {
        // The order fixes the button ids, one more than the index here, while Accents is indexed
        // by the id itself. Button 4 takes Buttons[3], the bell, and Accents[4]; a change of order
        // has to be made in both.
        Func<Vector2, float>[] shapes = [Contact, Profile, Smile, Bell, Help, Gear, Pin, Dots, Door];
        Buttons = shapes.Select(s => Paint(engine, Size, s, Color.White)).ToArray();
        Back = Paint(engine, 64, ChevronLeft, Color.White);
        // Negating X before the shape is evaluated mirrors the chevron, so it points right.
        Forward = Paint(engine, 64, p => ChevronLeft(new Vector2(-p.X, p.Y)), Color.White);
        FilterOn = Paint(engine, 64, Funnel, Color.White);
        // Cuts a smaller funnel out of the full one and leaves an outline. Multiplying the point
        // by 1.5 shrinks the inner figure to two thirds, and adding 6 afterwards moves it down by
        // 6 / 1.5 = 4.
        FilterOff = Paint(engine, 64, p => Cut(Funnel(p), Funnel(p * 1.5f + new Vector2(0, 6))), Color.White);
        Added = Paint(engine, 64, Check, Color.White);
        Add = Paint(engine, 64, Plus, Color.White);
        TitleCommon = Paint(engine, Size, Cube, Color.White);
        TitleNotice = Paint(engine, Size, Bell, Color.White);
        ReadAll = Paint(engine, 64, DoubleCheck, Color.White);
    }

    public static CubeMenuIcons For(Engine engine) => engine.Registry.Get(Key);

    /// <summary>The icons of the menu buttons 1 to 9, at index id - 1.</summary>
    public Sprite[] Buttons { get; }

    public Sprite Back { get; }

    public Sprite Forward { get; }

    public Sprite FilterOn { get; }

    public Sprite FilterOff { get; }

    public Sprite Added { get; }

    public Sprite Add { get; }

    public Sprite TitleCommon { get; }

    public Sprite TitleNotice { get; }

    public Sprite ReadAll { get; }

    private static float Contact(Vector2 p)
    {
        float book = Box(p, new(4, 0), new(34, 46), 8);
        float spine = Box(p, new(-34, 0), new(6, 40), 2);
        float head = Circle(p, new(6, 12), 11);
        // The box removes the lower part of the circle, which gives the shoulders a flat base.
        float shoulders = Cut(Circle(p, new(6, -20), 19), Box(p, new(6, -44), new(30, 16)));
        // The person is cut out of the book before the spine is added, so the spine stays whole.
        return Union(Cut(book, Union(head, shoulders)), spine);
    }

    private static float Profile(Vector2 p)
    {
        float head = Circle(p, new(0, 20), 22);
        // As with the contact icon, a box takes off the circle's lower end and leaves a straight
        // edge.
        float body = Cut(Circle(p, new(0, -34), 40), Box(p, new(0, -64), new(50, 20)));
        return Union(head, body);
    }

    private static float Bell(Vector2 p)
    {
        float dome = Union(Circle(p, new(0, 8), 28), Box(p, new(0, -8), new(28, 18)));
        float rim = Box(p, new(0, -26), new(40, 6), 6);
        float clapper = Circle(p, new(0, -40), 9);
        float knob = Circle(p, new(0, 40), 7);
        return Union(Union(dome, rim), Union(clapper, knob));
    }

    private static float Help(Vector2 p)
    {
        float ring = Ring(p, Vector2.Zero, 44, 6);
        // The maximum keeps only the part of the ring where Y - 10 + 0.4 * X is positive, the
        // upper right. At (15, 14) that is 10, so the ring stays; at (-15, 14) it is -2, so the
        // ring is cut there and the hook opens to the left.
        float hook = MathF.Max(Ring(p, new(0, 14), 15, 6), -(p.Y - 10 + p.X * 0.4f));
        float stem = Segment(p, new(4, 2), new(0, -8), 6);
        float dot = Circle(p, new(0, -26), 7);
        return Union(ring, Union(Union(hook, stem), dot));
    }

    private static float Dots(Vector2 p) =>
        Union(Circle(p, new(-32, 0), 11), Union(Circle(p, Vector2.Zero, 11), Circle(p, new(32, 0), 11)));

    private static float Door(Vector2 p)
    {
        float frame = Cut(Box(p, new(-12, 0), new(30, 44), 6), Box(p, new(-12, 0), new(20, 34), 2));
        // Opens a gap in the frame's right side, through which the arrow passes.
        frame = Cut(frame, Box(p, new(18, 0), new(6, 14)));
        float arrow = Union(Segment(p, new(2, 0), new(44, 0), 6), Union(Segment(p, new(44, 0), new(28, 16), 6), Segment(p, new(44, 0), new(28, -16), 6)));
        return Union(frame, arrow);
    }

    private static float Funnel(Vector2 p)
    {
        // The second term limits Y to -4 up to 40, and the first widens the cone with height: the
        // half width is 10 at Y = -4 and 10 + 44 * 0.9 = 49.6 at Y = 40.
        float top = MathF.Max(MathF.Abs(p.X) - (10 + (p.Y + 4) * 0.9f), MathF.Abs(p.Y - 18) - 22);
        float stem = Box(p, new(0, -20), new(8, 24));
        return Union(top, stem);
    }

    private static float Check(Vector2 p) => Union(Segment(p, new(-26, 2), new(-8, -18), 8), Segment(p, new(-8, -18), new(28, 22), 8));

    /// <summary>
    /// Adding 10 to X moves the whole tick 10 to the left. The second tick is only its long stroke,
    /// so the two do not cross.
    /// </summary>
    private static float DoubleCheck(Vector2 p) =>
        Union(Check(p + new Vector2(10, 0)), Segment(p, new(4, -18), new(40, 22), 7));

    private static float Plus(Vector2 p) => Union(Box(p, Vector2.Zero, new(30, 7), 4), Box(p, Vector2.Zero, new(7, 30), 4));

    private static float Cube(Vector2 p)
    {
        // A cube on its corner: three faces, kept apart by thin gaps.
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        float hex = MathF.Max(q.X * 0.866f + MathF.Abs(q.Y) * 0.5f, q.X) - 44f;
        // The three gaps run from the centre at about 120 degrees to each other, down, up left and
        // up right, and so divide the outline into three faces.
        float gaps = Union(Segment(p, Vector2.Zero, new(0, -50), 3), Union(Segment(p, Vector2.Zero, new(-44, 25), 3), Segment(p, Vector2.Zero, new(44, 25), 3)));
        return Cut(hex, gaps);
    }
}
