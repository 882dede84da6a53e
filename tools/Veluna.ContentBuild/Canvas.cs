/*
 * Paints simple shapes on a Raylib image in main memory and hands the result out as an image or
 * PNG. Callers give positions and sizes in final pixels; S or a product with Scale turns them into
 * the enlarged image's pixels. Later shapes go over earlier ones, so the order of calls is the
 * order of layers. ToImage and ToPng shrink a copy, so drawing can go on after them. The image is
 * unmanaged memory, which Dispose has to release.
 */
using System.Numerics;
using Raylib_cs;

namespace Veluna.ContentBuild;

/// <summary>Draws with Raylib's CPU image functions at four times the size, then scales down for smooth edges.</summary>
internal sealed class Canvas : IDisposable
{
    private const int Scale = 4;
    private Image _image;

    public Canvas(int width, int height, Color background)
    {
        Width = width;
        Height = height;
        _image = Raylib.GenImageColor(width * Scale, height * Scale, background);
    }

    public int Width { get; }
    public int Height { get; }

    public static Canvas VerticalGradient(int width, int height, Color top, Color bottom)
    {
        var c = new Canvas(width, height, Color.Blank);
        // The constructor has already made an image; it is released before the field is replaced,
        // or its memory would leak.
        Raylib.UnloadImage(c._image);
        // Direction 0 runs top to bottom.
        c._image = Raylib.GenImageGradientLinear(width * Scale, height * Scale, 0, top, bottom);
        return c;
    }

    public void Circle(float x, float y, float r, Color color) =>
        Raylib.ImageDrawCircle(ref _image, S(x), S(y), S(r), color);

    /// <summary>
    /// The hole is painted, not left open: the inner disc covers the outer one, so hole has to be
    /// the colour that should show inside.
    /// </summary>
    public void Ring(float x, float y, float outer, float inner, Color color, Color hole)
    {
        Circle(x, y, outer, color);
        Circle(x, y, inner, hole);
    }

    public void Rect(float x, float y, float w, float h, Color color) =>
        Raylib.ImageDrawRectangle(ref _image, S(x), S(y), S(w), S(h), color);

    /// <summary>
    /// Two crossing rectangles and a disc in each corner. For 100 by 40 with r = 10 they are 80 by
    /// 40 and 100 by 20. r may be at most half the shorter side, or a rectangle's size turns
    /// negative.
    /// </summary>
    public void RoundedRect(float x, float y, float w, float h, float r, Color color)
    {
        Rect(x + r, y, w - 2 * r, h, color);
        Rect(x, y + r, w, h - 2 * r, color);
        Circle(x + r, y + r, r, color);
        Circle(x + w - r, y + r, r, color);
        Circle(x + r, y + h - r, r, color);
        Circle(x + w - r, y + h - r, r, color);
    }

    /// <summary>A filled triangle in any winding (Raylib fills only counter-clockwise ones on screen, so others are turned).</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y growing downwards, a positive cross product means clockwise on screen: (0,0),
        // (1,0), (0,1) gives 1, so b and c change places.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.ImageDrawTriangle(ref _image, a * Scale, b * Scale, c * Scale, color);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color) =>
        Raylib.ImageDrawLineEx(ref _image, a * Scale, b * Scale, S(thickness), color);

    /// <summary>A filled ellipse, drawn as one span per supersampled row.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Color color)
    {
        if (rx <= 0 || ry <= 0) return;
        var top = (int)MathF.Floor((cy - ry) * Scale);
        var bottom = (int)MathF.Ceiling((cy + ry) * Scale);
        for (var py = top; py <= bottom; py++)
        {
            // Measured at the middle of the row. For a circle of radius 1 at (5, 5), row 16 gives
            // dy = -0.875, k = 0.234 and half = 0.484, so the span runs from 18 to 22. Rows beyond
            // the curve have k <= 0 and are skipped.
            var dy = (py + 0.5f) / Scale - cy;
            var k = 1 - dy * dy / (ry * ry);
            if (k <= 0) continue;
            var half = rx * MathF.Sqrt(k);
            var x0 = (int)MathF.Round((cx - half) * Scale);
            var x1 = (int)MathF.Round((cx + half) * Scale);
            if (x1 > x0) Raylib.ImageDrawRectangle(ref _image, x0, py, x1 - x0, 1, color);
        }
    }

    /// <summary>A thick arc of a circle from angle <paramref name="from"/> to <paramref name="to"/> (radians, 0 = right, growing downwards).</summary>
    public void Arc(float cx, float cy, float rx, float ry, float from, float to, float thickness, Color color)
    {
        // Discs sit about 1.5 units apart along the arc: half a circle of radius 30 is 94.2 long
        // and gives 62 steps. Different rx and ry make it part of an ellipse.
        var steps = Math.Max(6, (int)(MathF.Abs(to - from) * MathF.Max(rx, ry) / 1.5f));
        for (var i = 0; i <= steps; i++)
        {
            var a = from + (to - from) * i / steps;
            Circle(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry, thickness / 2, color);
        }
    }

    /// <summary>A thick polyline with round joints.</summary>
    public void Stroke(ReadOnlySpan<Vector2> points, float thickness, Color color)
    {
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            // At least 2 parts, which also keeps the division below from being by zero when two
            // points coincide.
            var n = Math.Max(2, (int)(Vector2.Distance(a, b) / 1.2f));
            for (var k = 0; k <= n; k++)
            {
                var p = Vector2.Lerp(a, b, (float)k / n);
                Circle(p.X, p.Y, thickness / 2, color);
            }
        }
    }

    /// <summary>Draws an image (at its own scale) into a rectangle of this canvas, blended over what is there.</summary>
    public void DrawImage(Image image, float x, float y, float w, float h)
    {
        var big = Raylib.ImageCopy(image);
        try
        {
            Raylib.ImageResize(ref big, S(w), S(h));
            Raylib.ImageDraw(ref _image, big, new Rectangle(0, 0, big.Width, big.Height), new Rectangle(S(x), S(y), big.Width, big.Height), Color.White);
        }
        finally
        {
            Raylib.UnloadImage(big);
        }
    }

    /// <summary>The picture at its final size; the caller unloads it.</summary>
    public Image ToImage()
    {
        var copy = Raylib.ImageCopy(_image);
        Raylib.ImageResize(ref copy, Width, Height);
        return copy;
    }

    /// <summary>The picture as PNG bytes.</summary>
    public byte[] ToPng()
    {
        var copy = Raylib.ImageCopy(_image);
        try
        {
            Raylib.ImageResize(ref copy, Width, Height);
            // The picture goes through a temporary file; the process id and GUID keep calls
            // running side by side from sharing a name.
            var path = Path.Combine(Path.GetTempPath(), $"veluna-content-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
            try
            {
                if (!Raylib.ExportImage(copy, path)) throw new IOException("could not write " + path);
                return File.ReadAllBytes(path);
            }
            finally
            {
                File.Delete(path);
            }
        }
        finally
        {
            Raylib.UnloadImage(copy);
        }
    }

    public void Dispose() => Raylib.UnloadImage(_image);

    private static int S(float v) => (int)MathF.Round(v * Scale);
}

/// <summary>
/// White and Black here are softened, 0xEF and 0x33, and differ from Raylib's Color.White, the tint
/// that leaves DrawImage's colours unchanged.
/// </summary>
internal static class Palette
{
    public static readonly Color Main = new(0x01, 0xAC, 0xB7, 0xFF);
    public static readonly Color Sub1 = new(0xD4, 0x3E, 0x5A, 0xFF);
    public static readonly Color Sub2 = new(0xE3, 0xB7, 0x08, 0xFF);
    public static readonly Color Black = new(0x33, 0x33, 0x33, 0xFF);
    public static readonly Color White = new(0xEF, 0xEF, 0xEF, 0xFF);
    public static readonly Color Earth = new(0xB6, 0xB1, 0xAB, 0xFF);
    public static readonly Color Clear = new(0, 0, 0, 0);
}
