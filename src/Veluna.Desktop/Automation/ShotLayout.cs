using System.Globalization;
using System.Text;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;

namespace Veluna.Desktop.Automation;

/// <summary>A named UI object's rectangle in a screenshot: window pixels from the top-left corner, as the PNG is read.</summary>
public readonly record struct ShotRect(string Name, int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;
}

/// <summary>
/// The rectangles of the active named UI objects in the frame a <c>shot</c> wrote, in a text file beside the PNG, so a
/// test reads where a button is from the UI instead of guessing pixels. The first line is <c>window WIDTH HEIGHT</c>;
/// then one object a line, <c>X Y WIDTH HEIGHT NAME</c>, in the order <c>tap-name</c> searches them (the first of a
/// name is the one it taps), then the world's things by whose they are (<see cref="WorldQuery.ShotRects"/>).
/// </summary>
public static class ShotLayout
{
    public const string Extension = ".rects";

    public static string PathFor(string png) => Path.ChangeExtension(png, Extension);

    public static void Write(Engine engine, string png)
    {
        var size = UISystem.For(engine).ScreenSize;
        File.WriteAllText(PathFor(png), Format(UIQuery.NamedRects(engine).Concat(WorldQuery.ShotRects(engine)), (int)MathF.Round(size.X), (int)MathF.Round(size.Y)));
    }

    /// <summary>The file's text for screen rectangles (y up) in a window of the given size.</summary>
    public static string Format(IEnumerable<(string Name, Rect Rect)> rects, int width, int height)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"window {width} {height}\n");
        foreach (var (name, rect) in rects)
        {
            // Outward to whole pixels, so the rectangle holds every pixel the object touches.
            var x0 = (int)MathF.Floor(rect.XMin);
            var x1 = (int)MathF.Ceiling(rect.XMax);
            var y0 = (int)MathF.Floor(height - rect.YMax);
            var y1 = (int)MathF.Ceiling(height - rect.YMin);
            var oneLine = name.Replace('\n', ' ').Replace('\r', ' ');
            text.Append(CultureInfo.InvariantCulture, $"{x0} {y0} {x1 - x0} {y1 - y0} {oneLine}\n");
        }
        return text.ToString();
    }

    /// <summary>Reads a file <see cref="Format"/> wrote: the window's size and the rectangles in their order.</summary>
    public static (int Width, int Height, IReadOnlyList<ShotRect> Rects) Parse(string text)
    {
        var lines = text.Split('\n');
        var head = lines[0].Split(' ');
        if (head.Length != 3 || head[0] != "window") throw new FormatException("a shot layout starts with \"window WIDTH HEIGHT\"");
        var rects = new List<ShotRect>();
        foreach (var line in lines.Skip(1))
        {
            if (line.Length == 0) continue;
            var parts = line.Split(' ', 5);
            if (parts.Length != 5) throw new FormatException($"\"{line}\" is not \"X Y WIDTH HEIGHT NAME\"");
            rects.Add(new ShotRect(parts[4], Int(parts[0]), Int(parts[1]), Int(parts[2]), Int(parts[3])));
        }
        return (Int(head[1]), Int(head[2]), rects);
    }

    private static int Int(string word) => int.Parse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
