using Raylib_cs;
using Veluna.Desktop.Automation;

namespace Veluna.EndToEnd;

/// <summary>A screenshot of the desktop program, read pixel by pixel.</summary>
internal sealed class Screenshot : IDisposable
{
    private readonly Image _image;
    private readonly IReadOnlyList<ShotRect>? _rects;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), "no screenshot was written");
        _image = Raylib.LoadImage(path);
        Assert.Equal((540, 960), (_image.Width, _image.Height));
        // A drive script's shot leaves the frame's UI rectangles beside it; --screenshot does not.
        var layout = ShotLayout.PathFor(path);
        if (File.Exists(layout)) _rects = ShotLayout.Parse(File.ReadAllText(layout)).Rects;
    }

    /// <summary>
    /// The window rectangle of the <paramref name="index"/>-th active UI object named <paramref name="name"/> in this
    /// frame (the first is the one tap-name presses); it must lie in the window.
    /// </summary>
    public ShotRect Rect(string name, int index = 0)
    {
        var found = Rects(name);
        Assert.True(index < found.Count, $"no UI object \"{name}\" (#{index}) in the shot; named: {string.Join(", ", _rects!.Select(r => r.Name).Distinct().Take(80))}");
        var rect = found[index];
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.Right <= _image.Width && rect.Bottom <= _image.Height && rect.Width > 0 && rect.Height > 0,
            $"\"{name}\" at {rect} is not inside the window");
        return rect;
    }

    /// <summary>Every active UI object named <paramref name="name"/> in this frame, in order, wherever it lies.</summary>
    public IReadOnlyList<ShotRect> Rects(string name)
    {
        Assert.True(_rects is not null, "this screenshot has no UI rectangles beside it (take it with a drive script's shot)");
        return _rects.Where(r => r.Name == name).ToList();
    }

    /// <summary>
    /// The first object named <paramref name="name"/> after <paramref name="outer"/> (its children come next) whose
    /// middle lies in the rectangle of <paramref name="outer"/>: a field's own text, not another field's.
    /// </summary>
    public ShotRect Rect(string name, string outer) => Rect(name, Rect(outer));

    /// <summary>As above, inside an object already found.</summary>
    public ShotRect Rect(string name, ShotRect o)
    {
        var hit = _rects!.SkipWhile(r => r != o).FirstOrDefault(r => r.Name == name
            && r.X + r.Width / 2 >= o.X && r.X + r.Width / 2 < o.Right && r.Y + r.Height / 2 >= o.Y && r.Y + r.Height / 2 < o.Bottom);
        Assert.True(hit.Name is not null, $"no UI object \"{name}\" inside {o}");
        return hit;
    }

    /// <summary>The point at the fractions (<paramref name="fx"/>, <paramref name="fy"/>) of the object's rectangle from its top-left corner.</summary>
    public (int X, int Y) At(string name, float fx, float fy, int index = 0) => Rect(name, index).At(fx, fy);

    /// <summary>How many pixels of the rectangle, as far as it lies in the window, pass the test.</summary>
    public int Count(ShotRect r, Func<Color, bool> test) =>
        Count(Math.Max(0, r.X), Math.Max(0, r.Y), Math.Min(_image.Width, r.Right), Math.Min(_image.Height, r.Bottom), test);

    /// <summary>The name tag over the avatar of the user named <paramref name="user"/>, as the UI object whose parts follow it.</summary>
    public ShotRect Tag(string user) => Overlay(World("tag:" + user));

    /// <summary>The speech bubble over the avatar of the user named <paramref name="user"/>, as the UI object whose parts follow it.</summary>
    public ShotRect Bubble(string user) => Overlay(World("bubble:" + user));

    // The world's lines come last; the UI object of the same rectangle comes before its parts.
    private ShotRect Overlay(ShotRect world) => _rects!.First(r => r with { Name = world.Name } == world);

    /// <summary>The window box around the body of the avatar of the user named <paramref name="user"/>; the own one without a name.</summary>
    public ShotRect Avatar(string user = "") => World("avatar:" + user);

    // A world thing may stand partly outside the window; the part inside it is what shows.
    private ShotRect World(string name)
    {
        var found = Rects(name);
        Assert.True(found.Count > 0, $"no \"{name}\" in the shot");
        var inside = found[0].Clip(new ShotRect(name, 0, 0, _image.Width, _image.Height));
        Assert.True(inside.Width > 0 && inside.Height > 0, $"\"{name}\" at {found[0]} is outside the window");
        return found[0];
    }

    /// <summary>
    /// The body of a conversation's panel along the bottom, below its name plate and clear of its rim; the panel runs on
    /// under the window's lower edge, so this is cut there.
    /// </summary>
    public ShotRect ConversationPanel()
    {
        var panel = Rects("Rim").MaxBy(r => r.Width * r.Height);
        return panel.Trim(12, 20, 12, Math.Max(0, panel.Bottom - _image.Height) + 20);
    }

    /// <summary>The mean brightness of the rectangle.</summary>
    public float MeanLuma(ShotRect r) => MeanLuma(r.X, r.Y, r.Right, r.Bottom);

    /// <summary>The local contrast of the rectangle (<see cref="LocalContrast(int, int, int, int)"/>).</summary>
    public float LocalContrast(ShotRect r) => LocalContrast(r.X, r.Y, r.Right, r.Bottom);

    public Color this[(int X, int Y) p] => this[p.X, p.Y];

    public void AssertNear((int R, int G, int B) expected, (int X, int Y) p, int tolerance = 30) => AssertNear(expected, p.X, p.Y, tolerance);

    /// <summary>How many pixels of the object's rectangle pass the test.</summary>
    public int Count(string name, Func<Color, bool> test, int index = 0) => Count(Rect(name, index), test);

    /// <summary>How many pixels of all the rectangles pass the test.</summary>
    public int Count(IEnumerable<ShotRect> rects, Func<Color, bool> test) => rects.Sum(r => Count(r, test));

    /// <summary>The middle band of a settings row's slider, from <paramref name="from"/> px past its start to well before its end.</summary>
    public ShotRect SliderBand(string row, int from)
    {
        var slider = Rect("Slider", row);
        return new ShotRect(row, slider.X + from, slider.Y + 3, slider.Width * 3 / 4 - from, 6);
    }

    /// <summary>A chat's message bubbles in its list: the own ones right of the middle, the others' left of it.</summary>
    public IEnumerable<ShotRect> ChatBubbles(bool own)
    {
        var list = Rect("Viewport");
        return Rects("Content").Where(r => r.Y >= list.Y && r.Bottom <= list.Bottom && r.X + r.Width / 2 > _image.Width / 2 == own);
    }

    /// <summary>As <see cref="ChatBubbles"/>, but every bubble as far as it shows in the list, a long one cut at its ends.</summary>
    public IEnumerable<ShotRect> ShownChatBubbles(bool own)
    {
        var list = Rect("Viewport");
        return Rects("Content").Where(r => r.X + r.Width / 2 > _image.Width / 2 == own && r.Bottom > list.Y && r.Y < list.Bottom).Select(r => r.Clip(list));
    }

    public Color this[int x, int y] => Raylib.GetImageColor(_image, x, y);

    /// <summary>The relative luminance of a pixel, 0 for black to 1 for white, as contrast ratios are reckoned.</summary>
    public static double Luminance(Color c)
    {
        static double L(byte v) => v / 255.0 <= 0.03928 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
    }

    /// <summary>
    /// The contrast ratio (1 to 21) of the text in the rectangle against its ground: the ink is the mean of the fiftieth
    /// of the pixels furthest from the ground (the cores of the strokes), the ground the rectangle's most common brightness.
    /// </summary>
    public double TextContrast(ShotRect r)
    {
        var values = new List<double>();
        for (var y = r.Y; y < r.Bottom; y++)
            for (var x = r.X; x < r.Right; x++) values.Add(Luminance(this[x, y]));
        var ground = values.GroupBy(v => Math.Round(v, 2)).MaxBy(g => g.Count())!.Average();
        var ink = values.OrderByDescending(v => Math.Abs(v - ground)).Take(Math.Max(1, values.Count / 50)).Average();
        return (Math.Max(ink, ground) + 0.05) / (Math.Min(ink, ground) + 0.05);
    }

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

    /// <summary>Pixels of the rectangle whose brightness differs by more than <paramref name="step"/> in <paramref name="other"/>.</summary>
    public int CountChanged(Screenshot other, ShotRect r, float step)
    {
        var n = 0;
        for (var y = r.Y; y < r.Bottom; y++)
            for (var x = r.X; x < r.Right; x++)
                if (Math.Abs(Luma(this[x, y]) - Luma(other[x, y])) > step) n++;
        return n;
    }

    /// <summary>The mean brightness step between the two pictures over the rectangle.</summary>
    public float MeanChange(Screenshot other, ShotRect r)
    {
        var sum = 0f;
        for (var y = r.Y; y < r.Bottom; y++)
            for (var x = r.X; x < r.Right; x++)
                sum += Math.Abs(Luma(this[x, y]) - Luma(other[x, y]));
        return sum / Math.Max(1, r.Width * r.Height);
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

    /// <summary>
    /// With VELUNA_KEEP_SHOTS=FOLDER, copies the screenshots of a work folder (and the UI rectangles beside them) into
    /// a folder of its own there, to look at after the run.
    /// </summary>
    public static void Keep(string work)
    {
        if (Environment.GetEnvironmentVariable("VELUNA_KEEP_SHOTS") is not { Length: > 0 } keep) return;
        var into = Directory.CreateDirectory(Path.Combine(keep, Path.GetFileName(work))).FullName;
        var shots = Directory.GetFiles(work, "*.png", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(work, "*" + ShotLayout.Extension, SearchOption.AllDirectories));
        foreach (var shot in shots)
            File.Copy(shot, Path.Combine(into, Path.GetRelativePath(work, shot).Replace(Path.DirectorySeparatorChar, '-')), true);
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}

internal static class ShotRectExtensions
{
    /// <summary>The point at the fractions (<paramref name="fx"/>, <paramref name="fy"/>) of the rectangle from its top-left corner.</summary>
    public static (int X, int Y) At(this ShotRect r, float fx, float fy) =>
        (r.X + Math.Min(r.Width - 1, (int)(fx * r.Width)), r.Y + Math.Min(r.Height - 1, (int)(fy * r.Height)));

    /// <summary>The rectangle less <paramref name="dx"/> on the left and right and <paramref name="dy"/> at the top and bottom (grown where negative).</summary>
    public static ShotRect Inset(this ShotRect r, int dx, int dy) =>
        r with { X = r.X + dx, Y = r.Y + dy, Width = r.Width - 2 * dx, Height = r.Height - 2 * dy };

    /// <summary>The rectangle less the given pixels on each side (grown where negative).</summary>
    public static ShotRect Trim(this ShotRect r, int left, int top, int right, int bottom) =>
        r with { X = r.X + left, Y = r.Y + top, Width = r.Width - left - right, Height = r.Height - top - bottom };

    /// <summary>The part of the rectangle inside <paramref name="to"/>.</summary>
    public static ShotRect Clip(this ShotRect r, ShotRect to)
    {
        int x0 = Math.Max(r.X, to.X), y0 = Math.Max(r.Y, to.Y), x1 = Math.Min(r.Right, to.Right), y1 = Math.Min(r.Bottom, to.Bottom);
        return r with { X = x0, Y = y0, Width = Math.Max(0, x1 - x0), Height = Math.Max(0, y1 - y0) };
    }

    /// <summary>The one-pixel row along the middle of the rectangle, <paramref name="grow"/> longer at each end.</summary>
    public static ShotRect MiddleRow(this ShotRect r, int grow = 0) => new(r.Name, r.X - grow, r.Y + r.Height / 2, r.Width + 2 * grow, 1);

    /// <summary>A band <paramref name="width"/> wide over the left edge, half in and half out, along the middle of its height.</summary>
    public static ShotRect LeftEdge(this ShotRect r, int width) =>
        new(r.Name, r.X - width / 2, r.Y + r.Height / 8, width, r.Height - r.Height / 4);
}
