/*
 * Paints eyes, mouths, whole faces and sleep bubbles from simple shapes and packs such pictures
 * into one transparent atlas that comes out as PNG bytes. A caller creates a FaceAtlas, calls Cell
 * with a painter callback for each picture, then ToPng, and disposes the atlas at the end. The
 * FacePainter methods serve as those painters: they keep no state and size their shapes mostly as
 * fractions of the canvas they are given, so one drawing fits cells of different sizes. Later
 * shapes cover or erase earlier ones, so the order of the draw calls is part of each picture.
 */
using System.Numerics;
using Raylib_cs;

namespace Veluna.ContentBuild.World;

/// <summary>
/// A face-cell atlas: cells on grids counted from the left and from the bottom edge, each painted on its own
/// supersampled canvas and placed with a small margin so neighbouring cells never bleed into each other.
/// </summary>
internal sealed class FaceAtlas : IDisposable
{
    /// <summary>
    /// Owns unmanaged pixel memory until Dispose. Image is a struct that ImageDraw takes by ref, so
    /// the field cannot be readonly.
    /// </summary>
    private Image _image;

    public FaceAtlas(int width, int height)
    {
        Width = width;
        Height = height;
        _image = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints cell (<paramref name="col"/>, <paramref name="row"/>) of a grid of <paramref name="cellW"/> × <paramref name="cellH"/> pixel cells.</summary>
    public void Cell(int col, int row, int cellW, int cellH, Action<Canvas> paint)
    {
        var x = col * cellW;
        // Rows count up from the bottom edge while image rows count down from the top. In an atlas
        // 320 px high with 64 px cells, row 0 starts at y = 320 - 64 = 256 and row 4 at y = 0.
        // Grids of different cell sizes can share the atlas, but the caller must keep their cells
        // apart, since overlaps are not detected.
        var y = Height - (row + 1) * cellH;
        if (x < 0 || y < 0 || x + cellW > Width || y + cellH > Height)
            throw new ArgumentOutOfRangeException(nameof(col), $"cell ({col}, {row}) lies outside the {Width} x {Height} atlas");
        using var canvas = new Canvas(cellW, cellH, new Color(0, 0, 0, 0));
        // The painter runs before Cell returns and must not keep the canvas, which is disposed
        // when this method ends.
        paint(canvas);
        var cell = canvas.ToImage();
        try
        {
            Raylib.ImageDraw(ref _image, cell, new Rectangle(0, 0, cellW, cellH), new Rectangle(x, y, cellW, cellH), Color.White);
        }
        finally
        {
            Raylib.UnloadImage(cell);
        }
    }

    public byte[] ToPng()
    {
        // ExportImage writes only to a file, so the PNG takes a detour through the temp folder.
        // Process id and GUID keep builds running side by side from sharing a name, and the file
        // is deleted even when export or reading fails.
        var path = Path.Combine(Path.GetTempPath(), $"veluna-atlas-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            if (!Raylib.ExportImage(_image, path)) throw new IOException("could not write " + path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Frees the unmanaged pixels, so neither Cell nor ToPng may be called afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadImage(_image);
}

/// <summary>
/// Normal has no case of its own in Eye: it is the plain round eye that the other open styles
/// enlarge, cut or decorate. Happy and Dizzy replace that eye altogether.
/// </summary>
public enum EyeStyle
{
    Normal,
    Happy,
    Angry,
    Sad,
    Tearful,
    Wide,
    Sparkle,
    Determined,
    Dizzy,
}

public enum MouthShape
{
    Smile,
    Grin,
    Open,
    Flat,
    Frown,
    Shout,
    /// <summary>
    /// Drawn by the default case of Mouth, so a new shape without its own case would look like this
    /// one.
    /// </summary>
    Pout,
}

/// <summary>Brows and marks of a face cell.</summary>
public enum FaceMood
{
    /// <summary>
    /// Calm and Cheerful share the default arched brows and have no marks; they differ only in the
    /// mouth that Face adds on request.
    /// </summary>
    Calm,
    Cheerful,
    Cross,
    Gloomy,
    Startled,
    Firm,
}

/// <summary>Paints eyes, mouths and faces in one hand: round dark eyes with two highlights, soft cheeks, thin brows.</summary>
internal static class FacePainter
{
    /// <summary>
    /// Serves as an eraser. The cut-away shapes need the canvas to overwrite pixels, since blending
    /// in a fully transparent colour would change nothing.
    /// </summary>
    private static readonly Color Clear = new(0, 0, 0, 0);
    private static readonly Color White = new(255, 255, 255, 255);
    private static readonly Color Line = new(58, 44, 52, 255);

    public static Color C(Veluna.Platform.Core.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Blends each channel, alpha included, and drops the fraction: halfway from 0 to 255 gives
    /// 127. Keep t within 0..1, or a channel can leave the byte range.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    /// <summary>
    /// A pair of eyes in a cell that is shown <paramref name="aspect"/> times wider than high on the face, so the
    /// eyes are painted narrow to come out round.
    /// </summary>
    public static void Eyes(Canvas c, EyeStyle style, float openness, Color iris, float aspect)
    {
        var w = c.Width;
        var h = c.Height;
        foreach (var side in new[] { -1, 1 })
        {
            // Side -1 is the left eye of the picture and 1 the right one. In a 64 px wide cell the
            // centres fall at 17.6 and 46.4.
            var cx = w * (0.5f + side * 0.225f);
            var cy = h * 0.5f;
            // Only the width is divided by the aspect, because only the width is stretched on the
            // face. A 64 px cell with aspect 1.9 gives rx = 6.4 and ry = 19.2.
            var rx = w * 0.19f / aspect;
            var ry = h * 0.3f;
            Eye(c, style, Math.Clamp(openness, 0, 1.25f), iris, cx, cy, rx, ry, side);
        }
    }

    private static void Eye(Canvas c, EyeStyle style, float open, Color iris, float cx, float cy, float rx, float ry, int side)
    {
        // The floor of 1.6 px keeps strokes visible in small cells.
        var t = MathF.Max(1.6f, rx * 0.34f);
        // These two styles return before openness is tested, so they never turn into the closed
        // lash line. Happy still flattens to 55% of its height at openness 0.
        switch (style)
        {
            case EyeStyle.Happy:
                {
                    // Closed in joy: an arch, higher the more it is "open".
                    var k = 0.55f + 0.45f * MathF.Min(1, open);
                    c.Arc(cx, cy + ry * 0.35f, rx * 1.05f, ry * 0.8f * k, MathF.PI * 1.05f, MathF.PI * 1.95f, t * 1.1f, Line);
                    return;
                }
            case EyeStyle.Dizzy:
                {
                    var d = rx * 0.85f;
                    c.Line(new Vector2(cx - d, cy - d), new Vector2(cx + d, cy + d), t, Line);
                    c.Line(new Vector2(cx - d, cy + d), new Vector2(cx + d, cy - d), t, Line);
                    return;
                }
        }
        // Below this threshold iris and highlights would be squeezed into slivers, so a single
        // stroke replaces them.
        if (open < 0.12f)
        {
            // Closed: a lash line, curved by the mood.
            var droop = style is EyeStyle.Sad or EyeStyle.Tearful ? -1 : 1;
            if (style is EyeStyle.Angry or EyeStyle.Determined)
                c.Line(new Vector2(cx - rx * 1.1f, cy + ry * 0.15f * -side), new Vector2(cx + rx * 1.1f, cy + ry * 0.15f * side), t, Line);
            else
                c.Arc(cx, cy - ry * 0.25f * droop, rx * 1.1f, ry * 0.45f, droop > 0 ? MathF.PI * 0.1f : MathF.PI * 1.1f, droop > 0 ? MathF.PI * 0.9f : MathF.PI * 1.9f, t, Line);
            return;
        }
        // The enlargement applies to width and height alike. It also enters the lid calculation
        // below, so a wide eye closes around its own larger outline.
        var big = style is EyeStyle.Wide or EyeStyle.Sparkle ? 1.15f : 1f;
        var hy = ry * big * MathF.Min(1.15f, open);
        // Moves a half-closed eye down, so that the upper lid does most of the closing. With ry =
        // 19.2 and openness 0.45, hy is 8.64 and the centre drops by 8.45: the top edge falls from
        // 19.2 above cy to 0.2 above it, while the bottom edge rises only from 19.2 to 17.1 below.
        // An openness above 1 shifts the eye slightly up instead.
        var ey = cy + (ry * big - hy) * 0.8f;
        var erx = rx * big;
        c.Ellipse(cx, ey, erx, hy, Line);
        // The iris sits low inside the dark ellipse, leaving a rim of 0.34 hy at the top but only
        // 0.1 hy at the bottom, which gives the upper lid its weight.
        c.Ellipse(cx, ey + hy * 0.12f, erx * 0.8f, hy * 0.78f, iris);
        c.Ellipse(cx, ey + hy * 0.2f, erx * 0.45f, hy * 0.45f, Mix(iris, Line, 0.6f));
        // Two highlights: the big one up and to the outside, a small one below.
        c.Circle(cx - erx * 0.3f * side + erx * 0.05f, ey - hy * 0.42f, erx * 0.34f, White);
        // The small highlight lies on the side away from the nose and the big one on the side
        // towards it, so the pair is mirrored between the two eyes.
        c.Circle(cx + erx * 0.32f * side, ey + hy * 0.38f, erx * 0.16f, White);
        if (style == EyeStyle.Sparkle)
        {
            // Two triangles sharing a horizontal edge form a diamond, centred 0.2 s to the right
            // of the eye's middle.
            var s = erx * 0.3f;
            c.Triangle(new Vector2(cx + s * 0.2f, ey - s), new Vector2(cx - s * 0.35f, ey), new Vector2(cx + s * 0.75f, ey), White);
            c.Triangle(new Vector2(cx - s * 0.35f, ey), new Vector2(cx + s * 0.2f, ey + s), new Vector2(cx + s * 0.75f, ey), White);
        }
        switch (style)
        {
            case EyeStyle.Angry:
                // The lid cuts down towards the nose.
                c.Triangle(new Vector2(cx - erx * 1.3f, ey - hy * 1.3f), new Vector2(cx - erx * 1.3f * -side, ey - hy * 1.3f + (side < 0 ? hy * 0.9f : 0)),
                    new Vector2(cx + erx * 1.3f * side, ey - hy * 1.3f + (side > 0 ? hy * 0.9f : 0)), Clear);
                c.Line(new Vector2(cx - erx * 1.15f, ey - hy * (side < 0 ? 1.05f : 0.3f)), new Vector2(cx + erx * 1.15f, ey - hy * (side < 0 ? 0.3f : 1.05f)), t, Line);
                break;
            case EyeStyle.Determined:
                // Erases everything higher than 0.55 hy above the centre. The lid line follows on
                // exactly that edge, and has to come after the erasing to survive it.
                c.Rect(cx - erx * 1.3f, ey - hy * 1.4f, erx * 2.6f, hy * 0.85f, Clear);
                c.Line(new Vector2(cx - erx * 1.1f, ey - hy * 0.55f), new Vector2(cx + erx * 1.1f, ey - hy * 0.55f), t, Line);
                break;
            case EyeStyle.Sad:
            case EyeStyle.Tearful:
                // The outer corner droops.
                c.Triangle(new Vector2(cx + erx * 1.4f * side, ey - hy * 1.4f), new Vector2(cx - erx * 0.2f * side, ey - hy * 1.4f),
                    new Vector2(cx + erx * 1.4f * side, ey - hy * 0.1f), Clear);
                if (style == EyeStyle.Tearful)
                {
                    var tear = new Color(120, 190, 255, 255);
                    // The tear is painted after the cut, and the small circle on top of the
                    // ellipse narrows it into a drop.
                    c.Ellipse(cx + erx * 0.6f * side, ey + hy * 1.05f, erx * 0.28f, hy * 0.32f, tear);
                    c.Circle(cx + erx * 0.6f * side, ey + hy * 0.85f, erx * 0.18f, tear);
                }
                break;
        }
    }

    /// <summary>A mouth in a cell shown <paramref name="aspect"/> times wider than high.</summary>
    public static void Mouth(Canvas c, MouthShape shape, float aspect)
    {
        // Horizontal measure with the stretch of the cell taken out: 100 px at aspect 2 gives 80.
        // Offsets from cx use it too, so a shape keeps its proportions and stays centred.
        var w = c.Width / aspect * 1.6f;
        var h = c.Height;
        var cx = c.Width * 0.5f;
        var cy = h * 0.5f;
        var t = MathF.Max(1.6f, h * 0.07f);
        var inside = new Color(150, 52, 62, 255);
        var tongue = new Color(238, 118, 120, 255);
        switch (shape)
        {
            case MouthShape.Smile:
                c.Arc(cx, cy - h * 0.12f, w * 0.2f, h * 0.16f, MathF.PI * 0.15f, MathF.PI * 0.85f, t, Line);
                break;
            case MouthShape.Grin:
                c.Ellipse(cx, cy, w * 0.22f, h * 0.17f, Line);
                c.Ellipse(cx, cy + h * 0.01f, w * 0.19f, h * 0.14f, inside);
                // Cuts the full ellipses down to a half-moon by erasing all that lies above cy -
                // 0.02 h. The teeth line then closes the cut edge, and the tongue comes last so
                // that it lies on top.
                c.Rect(cx - w * 0.25f, cy - h * 0.2f, w * 0.5f, h * 0.18f, Clear);
                c.Line(new Vector2(cx - w * 0.22f, cy - h * 0.02f), new Vector2(cx + w * 0.22f, cy - h * 0.02f), t, Line);
                c.Ellipse(cx, cy + h * 0.09f, w * 0.09f, h * 0.05f, tongue);
                break;
            case MouthShape.Open:
                c.Ellipse(cx, cy, w * 0.11f, h * 0.13f, Line);
                c.Ellipse(cx, cy, w * 0.08f, h * 0.1f, inside);
                break;
            case MouthShape.Flat:
                c.Line(new Vector2(cx - w * 0.14f, cy), new Vector2(cx + w * 0.14f, cy), t, Line);
                break;
            case MouthShape.Frown:
                c.Arc(cx, cy + h * 0.14f, w * 0.18f, h * 0.13f, MathF.PI * 1.15f, MathF.PI * 1.85f, t, Line);
                break;
            case MouthShape.Shout:
                c.Ellipse(cx, cy + h * 0.02f, w * 0.2f, h * 0.2f, Line);
                c.Ellipse(cx, cy + h * 0.03f, w * 0.17f, h * 0.17f, inside);
                c.Ellipse(cx, cy + h * 0.12f, w * 0.1f, h * 0.06f, tongue);
                break;
            default:
                // Two right-hand half arcs, 0.14 h apart and 0.08 h in radius, overlap slightly
                // and read as a "3".
                c.Arc(cx - w * 0.06f, cy, w * 0.07f, h * 0.08f, MathF.PI * -0.5f, MathF.PI * 0.5f, t, Line);
                c.Arc(cx - w * 0.06f, cy + h * 0.14f, w * 0.07f, h * 0.08f, MathF.PI * -0.5f, MathF.PI * 0.5f, t, Line);
                break;
        }
    }

    /// <summary>
    /// The face under the eyes and mouth: skin with soft cheeks (<paramref name="blush"/> 0..1), brows by mood, and
    /// the mood's marks. The edges stay plain skin, since the sides and back of the head map onto them.
    /// </summary>
    public static void Face(Canvas c, Color skin, float blush, FaceMood mood, bool withMouth = false)
    {
        var w = c.Width;
        var h = c.Height;
        c.Rect(0, 0, w, h, skin);
        var cheek = new Color(246, 132, 142, 255);
        if (blush > 0.01f)
        {
            foreach (var side in new[] { -1, 1 })
            {
                // The outer cheek ellipse ends 0.40 w from the middle, which leaves a tenth of the
                // width on each side as plain skin.
                var x = w * (0.5f + side * 0.29f);
                var y = h * 0.64f;
                // A faint large ellipse under a stronger small one imitates a soft edge: full
                // blush mixes in 30% and then 55% of the cheek colour. Above 0.75 three slanted
                // strokes are added at a fixed 90%.
                c.Ellipse(x, y, w * 0.11f, h * 0.06f, Mix(skin, cheek, 0.3f * blush));
                c.Ellipse(x, y, w * 0.075f, h * 0.04f, Mix(skin, cheek, 0.55f * blush));
                if (blush > 0.75f)
                    for (var k = -1; k <= 1; k++)
                        c.Line(new Vector2(x + k * w * 0.035f - w * 0.012f, y + h * 0.012f), new Vector2(x + k * w * 0.035f + w * 0.012f, y - h * 0.012f), MathF.Max(1, w * 0.008f), Mix(skin, cheek, 0.9f));
            }
        }
        var brow = new Color(96, 70, 66, 255);
        var bt = MathF.Max(1.5f, w * 0.016f);
        foreach (var side in new[] { -1, 1 })
        {
            var x = w * (0.5f + side * 0.2f);
            var y = h * 0.3f;
            // Inner is the end towards the nose on both sides, so the cases below need no
            // mirroring: lowering inner frowns, raising it looks sad.
            var inner = new Vector2(x - side * w * 0.065f, y);
            var outer = new Vector2(x + side * w * 0.065f, y);
            switch (mood)
            {
                case FaceMood.Cross:
                    c.Line(inner + new Vector2(0, h * 0.035f), outer - new Vector2(0, h * 0.02f), bt * 1.3f, brow);
                    break;
                case FaceMood.Gloomy:
                    c.Line(inner - new Vector2(0, h * 0.03f), outer + new Vector2(0, h * 0.02f), bt, brow);
                    break;
                case FaceMood.Startled:
                    c.Arc(x, y - h * 0.015f, w * 0.065f, h * 0.035f, MathF.PI * 1.1f, MathF.PI * 1.9f, bt, brow);
                    break;
                case FaceMood.Firm:
                    c.Line(inner + new Vector2(0, h * 0.015f), outer, bt * 1.2f, brow);
                    break;
                default:
                    c.Arc(x, y + h * 0.012f, w * 0.065f, h * 0.025f, MathF.PI * 1.15f, MathF.PI * 1.85f, bt, brow);
                    break;
            }
        }
        // A small nose.
        c.Ellipse(w * 0.5f, h * 0.58f, w * 0.014f, h * 0.01f, Mix(skin, brow, 0.35f));
        if (withMouth)
        {
            // Faces without a mouth part of their own carry the mouth: it sits where the mouth patch would.
            var shape = mood switch
            {
                FaceMood.Cheerful => MouthShape.Grin,
                FaceMood.Cross or FaceMood.Gloomy => MouthShape.Frown,
                FaceMood.Firm => MouthShape.Flat,
                FaceMood.Startled => MouthShape.Open,
                _ => MouthShape.Smile,
            };
            // The mouth gets its own canvas because Grin erases with Clear, which would punch a
            // hole through the skin if painted directly on the face. The size is cut to whole
            // pixels, 38 x 17 on a 128 px face, and DrawImage scales it back to the exact patch.
            using var mouth = new Canvas((int)(w * 0.3f), (int)(h * 0.14f), new Color(0, 0, 0, 0));
            Mouth(mouth, shape, 2.2f);
            var image = mouth.ToImage();
            try
            {
                c.DrawImage(image, w * 0.35f, h * 0.67f, w * 0.3f, h * 0.14f);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        switch (mood)
        {
            case FaceMood.Cross:
                {
                    var red = new Color(226, 72, 72, 255);
                    var x = w * 0.78f;
                    var y = h * 0.16f;
                    var s = w * 0.045f;
                    // Each arc is the quarter of its circle that faces (x, y), so the four curves
                    // bend in towards that point.
                    c.Arc(x - s, y - s, s, s, 0, MathF.PI * 0.5f, bt, red);
                    c.Arc(x + s, y - s, s, s, MathF.PI * 0.5f, MathF.PI, bt, red);
                    c.Arc(x - s, y + s, s, s, MathF.PI * 1.5f, MathF.PI * 2f, bt, red);
                    c.Arc(x + s, y + s, s, s, MathF.PI, MathF.PI * 1.5f, bt, red);
                    break;
                }
            case FaceMood.Gloomy:
                {
                    var blue = new Color(132, 150, 214, 255);
                    for (var k = 0; k < 4; k++)
                    {
                        var x = w * (0.36f + k * 0.09f);
                        c.Line(new Vector2(x, h * 0.08f), new Vector2(x, h * 0.2f), MathF.Max(1, w * 0.01f), Mix(skin, blue, 0.8f));
                    }
                    break;
                }
            case FaceMood.Startled:
                {
                    var drop = new Color(160, 214, 255, 255);
                    c.Ellipse(w * 0.82f, h * 0.3f, w * 0.03f, h * 0.045f, drop);
                    c.Triangle(new Vector2(w * 0.82f, h * 0.23f), new Vector2(w * 0.792f, h * 0.3f), new Vector2(w * 0.848f, h * 0.3f), drop);
                    break;
                }
        }
    }

    /// <summary>A thought bubble with a "z" of sleep; bigger for the second cell.</summary>
    public static void SleepBubble(Canvas c, bool big)
    {
        var w = c.Width;
        var h = c.Height;
        var fill = new Color(250, 252, 255, 235);
        var edge = new Color(176, 196, 226, 255);
        var r = w * (big ? 0.36f : 0.26f);
        // The fill leaves a 2 px ring of the edge colour. In a 64 px cell the big bubble has r =
        // 23.04 and its ring reaches x = 60.2 and y = 1.8, so there is little room to enlarge it
        // before the cell cuts it off.
        c.Circle(w * 0.55f, h * 0.42f, r + 2, edge);
        c.Circle(w * 0.55f, h * 0.42f, r, fill);
        c.Circle(w * 0.22f, h * 0.82f, w * 0.07f, fill);
        c.Circle(w * 0.34f, h * 0.7f, w * 0.045f, fill);
        var t = MathF.Max(2, w * 0.05f);
        var z = new Color(110, 128, 190, 255);
        // The corners of the "z" lie 0.55 × √2 = 0.78 r from the centre, inside the bubble.
        var s = r * 0.55f;
        var o = new Vector2(w * 0.55f, h * 0.42f);
        c.Line(o + new Vector2(-s, -s), o + new Vector2(s, -s), t, z);
        c.Line(o + new Vector2(s, -s), o + new Vector2(-s, s), t, z);
        c.Line(o + new Vector2(-s, s), o + new Vector2(s, s), t, z);
    }
}
