using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;

namespace Veluna.Desktop.Gallery;

/// <summary>
/// "--scene text-gallery": the text system on one page: a line in the sizes the interface uses, the scripts and the
/// emoji and symbols the fallback fonts bring, and characters no font has, drawn as boxes.
/// </summary>
public static class TextGalleryScene
{
    public const string Name = "text-gallery";

    public static readonly Color Ink = Color.FromBytes(0x22, 0x22, 0x22);

    /// <summary>Left edge of every line, in canvas units from the left.</summary>
    public const float Left = 80f;
    public const float Width = 920f;

    public const string SizeLine = "PW ONLINE 05:12 ようこそ 한국어";
    public static readonly float[] Sizes = [36f, 40f, 48f, 60f];
    public const string Scripts = "日本語 한국어 English Ελληνικά Русский";
    public const string Emoji = "😀🎉🌸❤⭐👍✨🐱";
    public const string Symbols = "★☆♪♥→✓✔☀☂©®™€";
    public const string Missing = "\uE000 \uE001";
    public const float LineSize = 48f;

    /// <summary>Each line: its text, size and the bottom of its rect in canvas units from the bottom.</summary>
    public static IReadOnlyList<(string Text, float Size, float Bottom)> Lines
    {
        get
        {
            var lines = new List<(string, float, float)>();
            var top = 1760f;
            foreach (var size in Sizes)
            {
                top -= size * 1.6f;
                lines.Add((SizeLine, size, top));
            }
            foreach (var text in new[] { Scripts, Emoji, Symbols, Missing })
            {
                top -= LineSize * 2f;
                lines.Add((text, LineSize, top));
            }
            return lines;
        }
    }

    /// <summary>A line's rect in canvas units (origin bottom left), as its label lays out in.</summary>
    public static Rect RectOf(float size, float bottom) => new(Left, bottom, Width, size * 1.4f);

    public static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("TextGallery");
        var root = canvas.Transform;
        UIFactory.AddImage(UIFactory.CreateStretched(root, "Background"), Color.White);
        var heading = UIFactory.CreateRect(root, "Heading", Vector2.Zero, Vector2.Zero, new Vector2(Left, 1780), new Vector2(Width, 80), Vector2.Zero);
        UIFactory.AddLabel(heading, "文字と記号", 56, Ink, richText: false);
        var i = 0;
        foreach (var (text, size, bottom) in Lines)
        {
            var rect = RectOf(size, bottom);
            var rt = UIFactory.CreateRect(root, "Line" + i++, Vector2.Zero, Vector2.Zero, rect.Min, rect.Size, Vector2.Zero);
            UIFactory.AddLabel(rt, text, size, Ink, richText: false, v: VerticalAlignment.Top).WordWrap = false;
        }
    }
}
