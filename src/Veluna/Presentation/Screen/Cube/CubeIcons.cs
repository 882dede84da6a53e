/*
 * Paints the cube screen's icons by working out each texel's opacity from signed distances,
 * negative inside a shape. The painters join shapes by taking the smaller distance, turn the
 * result into opacity through UISprites.Coverage, and cut a shape out by limiting the fill to one
 * minus the cut's coverage. For fetches the engine's instance from its registry, and the private
 * constructor paints the sprites, so reading a property later only returns a finished one.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube;

/// <summary>The in-cube icons, drawn once per engine in white like the shared shapes and tinted where used.</summary>
public sealed class CubeIcons
{
    /// <summary>
    /// The painters hold fixed coordinates and do not read this, so how their shapes follow a
    /// change of it rests on IconPainter.Centred. The bubble tail has its own size.
    /// </summary>
    private const int Size = 96;

    // Drawn on first use, once per engine.
    private static readonly EngineKey<CubeIcons> Key = new(static e => new CubeIcons(e));

    private CubeIcons(Engine engine)
    {
        var sprites = UISprites.For(engine);
        Chat = sprites.Shape(Size, Size, static (x, y, w, h) => ChatPixel(IconPainter.Centred(x, y, w, h), dots: true));
        Talk = sprites.Shape(Size, Size, static (x, y, w, h) => ChatPixel(IconPainter.Centred(x, y, w, h), dots: false));
        Send = sprites.Shape(Size, Size, static (x, y, w, h) => SendPixel(IconPainter.Centred(x, y, w, h)));
        AddFriend = sprites.Shape(Size, Size, static (x, y, w, h) => AddFriendPixel(IconPainter.Centred(x, y, w, h)));
        Hand = sprites.Shape(Size, Size, static (x, y, w, h) => HandPixel(IconPainter.Centred(x, y, w, h)));
        Profile = sprites.Shape(Size, Size, static (x, y, w, h) => ProfilePixel(IconPainter.Centred(x, y, w, h)));
        // The vertical coordinate is flipped to count up from the bottom edge: row 0 of 40 becomes
        // 39.5, the top of the tail.
        Tail = sprites.Shape(64, 40, static (x, y, w, h) => TailPixel(x + 0.5f - w / 2f, h - (y + 0.5f), w, h));
    }

    public static CubeIcons For(Engine engine) => engine.Registry.Get(Key);

    /// <summary>A speech balloon with three dots: the chat.</summary>
    public Sprite Chat { get; }

    /// <summary>A filled speech balloon: a character who talks.</summary>
    public Sprite Talk { get; }

    /// <summary>A paper plane.</summary>
    public Sprite Send { get; }

    /// <summary>A person with a plus.</summary>
    public Sprite AddFriend { get; }

    /// <summary>A hand showing two fingers: the hand game.</summary>
    public Sprite Hand { get; }

    /// <summary>A card with a person: the profile.</summary>
    public Sprite Profile { get; }

    /// <summary>The point under a speech bubble, wide at the top, 64 x 40 texels.</summary>
    public Sprite Tail { get; }

    /// <summary>
    /// Signed distance to a box with rounded corners; half is measured to the outer edge, radius
    /// included. For the chat balloon's right edge, p (36, 6) gives q (16, -10), so 16 + 0 - 16 =
    /// 0, exactly on the outline.
    /// </summary>
    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = new Vector2(MathF.Abs(p.X - centre.X), MathF.Abs(p.Y - centre.Y)) - (half - new Vector2(radius));
        return new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>Signed distance to a triangle (negative inside).</summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Distance to the nearest edge, without a sign yet.
        var d = MathF.Min(MathF.Min(IconPainter.Segment(p, a, b, 0), IconPainter.Segment(p, b, c, 0)), IconPainter.Segment(p, c, a, 0));
        static float Side(Vector2 p, Vector2 u, Vector2 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
        var s1 = Side(p, a, b);
        var s2 = Side(p, b, c);
        var s3 = Side(p, c, a);
        // Accepting all three signs either way lets callers list the corners clockwise or
        // anticlockwise.
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    /// <summary>
    /// The balloon's body ends at y -20 and its tail starts at -14, so the two overlap by 6 and
    /// join without a seam. The dots, of radius 5.5 at x -16, 0 and 16, are cut out as holes.
    /// </summary>
    private static float ChatPixel(Vector2 p, bool dots)
    {
        var body = Box(p, new Vector2(0, 6), new Vector2(36, 26), 16);
        var tail = Triangle(p, new Vector2(-18, -14), new Vector2(-2, -14), new Vector2(-24, -34));
        var shape = MathF.Min(body, tail);
        var fill = UISprites.Coverage(shape);
        if (!dots) return fill;
        var dot = float.MaxValue;
        for (var i = -1; i <= 1; i++) dot = MathF.Min(dot, Vector2.Distance(p, new Vector2(i * 16, 6)) - 5.5f);
        return MathF.Min(fill, 1f - UISprites.Coverage(dot));
    }

    private static float SendPixel(Vector2 p)
    {
        // A dart pointing to the upper right, with a fold cut out of its lower half.
        var wing = Triangle(p, new Vector2(-34, -2), new Vector2(34, 28), new Vector2(2, -34));
        var fold = Triangle(p, new Vector2(-6, -6), new Vector2(34, 28), new Vector2(-2, -30));
        // The crease stops about 5.7 short of the nose at (34, 28), more than its 2.5 half-width,
        // so the tip stays whole.
        var cut = IconPainter.Segment(p, new Vector2(-4, -8), new Vector2(30, 24), 2.5f);
        return MathF.Min(UISprites.Coverage(MathF.Min(wing, fold)), 1f - UISprites.Coverage(cut));
    }

    /// <summary>
    /// Head and shoulders, the shoulders being a circle cut flat at y -26. The head ends at y 2 and
    /// the shoulders start at -2, leaving a gap of 4 before scaling. Multiplying by scale at the
    /// end turns the result back into the caller's units, so edges soften alike at each size.
    /// </summary>
    private static float Person(Vector2 p, Vector2 at, float scale)
    {
        var q = (p - at) / scale;
        var head = Vector2.Distance(q, new Vector2(0, 16)) - 14f;
        var body = MathF.Max(Vector2.Distance(q, new Vector2(0, -30)) - 28f, -(q.Y + 26));
        return MathF.Min(head, body) * scale;
    }

    private static float AddFriendPixel(Vector2 p)
    {
        var person = Person(p, new Vector2(-10, 0), 1f);
        var plus = MathF.Min(IconPainter.Segment(p, new Vector2(28, 4), new Vector2(28, 28), 4.5f), IconPainter.Segment(p, new Vector2(16, 16), new Vector2(40, 16), 4.5f));
        // The same two strokes as the plus, but 10 wide to each side instead of 4.5, which clears
        // a 5.5 band of the person around it. Move both sets together.
        var gap = MathF.Min(IconPainter.Segment(p, new Vector2(28, 4), new Vector2(28, 28), 10f), IconPainter.Segment(p, new Vector2(16, 16), new Vector2(40, 16), 10f));
        return MathF.Max(UISprites.Coverage(plus), MathF.Min(UISprites.Coverage(person), 1f - UISprites.Coverage(gap)));
    }

    /// <summary>
    /// Fingers and thumb start inside the palm, so the union shows no joints.
    /// </summary>
    private static float HandPixel(Vector2 p)
    {
        var palm = Box(p, new Vector2(0, -14), new Vector2(22, 20), 12);
        var index = IconPainter.Segment(p, new Vector2(-8, -4), new Vector2(-16, 34), 7f);
        var middle = IconPainter.Segment(p, new Vector2(8, -4), new Vector2(14, 36), 7f);
        var thumb = IconPainter.Segment(p, new Vector2(-18, -16), new Vector2(-32, -2), 6.5f);
        return UISprites.Coverage(MathF.Min(MathF.Min(palm, index), MathF.Min(middle, thumb)));
    }

    private static float ProfilePixel(Vector2 p)
    {
        // The absolute value turns the filled card into a frame 7 thick, reaching 3.5 to either
        // side of its edge.
        var card = MathF.Abs(Box(p, Vector2.Zero, new Vector2(38, 30), 8)) - 3.5f;
        var person = Person(p, new Vector2(-12, -2), 0.55f);
        var lines = MathF.Min(IconPainter.Segment(p, new Vector2(6, 8), new Vector2(24, 8), 3f), IconPainter.Segment(p, new Vector2(6, -8), new Vector2(20, -8), 3f));
        return UISprites.Coverage(MathF.Min(card, MathF.Min(person, lines)));
    }

    /// <summary>
    /// The top corners lie 2 above the sprite, so the edge that meets the bubble is not softened;
    /// the point stops 3 above the bottom.
    /// </summary>
    private static float TailPixel(float x, float y, int w, int h) =>
        // Wide at the top edge, a rounded point at the bottom.
        UISprites.Coverage(Triangle(new Vector2(x, y), new Vector2(-w / 2f + 2, h + 2), new Vector2(w / 2f - 2, h + 2), new Vector2(0, 3)));
}
