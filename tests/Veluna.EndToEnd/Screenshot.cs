using Raylib_cs;

namespace Veluna.EndToEnd;

/// <summary>A screenshot of the desktop program, read pixel by pixel.</summary>
internal sealed class Screenshot : IDisposable
{
    private readonly Image _image;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), "no screenshot was written");
        _image = Raylib.LoadImage(path);
        Assert.Equal((540, 960), (_image.Width, _image.Height));
    }

    public Color this[int x, int y] => Raylib.GetImageColor(_image, x, y);

    public static int Distance(Color a, (int R, int G, int B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    public void AssertNear((int R, int G, int B) expected, int x, int y, int tolerance = 30)
    {
        var actual = this[x, y];
        Assert.True(Distance(actual, expected) <= tolerance,
            $"at ({x}, {y}) expected about {expected} but the pixel is ({actual.R}, {actual.G}, {actual.B})");
    }

    /// <summary>How many pixels of the rectangle pass the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(this[x, y])) n++;
        return n;
    }

    public static bool IsWhite(Color c) => c.R > 225 && c.G > 225 && c.B > 225;

    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    public float MeanLuma(int x0, int y0, int x1, int y1)
    {
        var sum = 0f;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                sum += Luma(this[x, y]);
        return sum / ((x1 - x0) * (y1 - y0));
    }

    /// <summary>
    /// The mean brightness step between neighbouring pixels of the rectangle over its mean brightness: high where
    /// edges and texture are sharp, low where they are blurred, and the same under a veil that only darkens.
    /// </summary>
    public float LocalContrast(int x0, int y0, int x1, int y1)
    {
        var steps = 0f;
        for (var y = y0; y < y1 - 1; y++)
            for (var x = x0; x < x1 - 1; x++)
            {
                var here = Luma(this[x, y]);
                steps += Math.Abs(here - Luma(this[x + 1, y])) + Math.Abs(here - Luma(this[x, y + 1]));
            }
        return steps / ((x1 - x0 - 1) * (y1 - y0 - 1)) / Math.Max(1f, MeanLuma(x0, y0, x1, y1));
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
