/*
 * Loads an image file into native memory once, then answers for single pixels and whole rectangles
 * from that copy. Disposal frees the memory, so keep an instance in a using statement and read
 * nothing from it afterwards.
 */
using Raylib_cs;

namespace Veluna.Tests.Desktop;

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

    /// <summary>
    /// Adds up the differences of the red, green and blue channels and ignores alpha: (250, 250,
    /// 250) against (240, 255, 250) gives 10 + 5 + 0 = 15.
    /// </summary>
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
        // The far edges x1 and y1 are left out, so equal bounds count zero pixels.
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(this[x, y])) n++;
        return n;
    }

    public static bool IsWhite(Color c) => c.R > 225 && c.G > 225 && c.B > 225;

    public void Dispose() => Raylib.UnloadImage(_image);
}
