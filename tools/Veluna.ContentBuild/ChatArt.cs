/*
 * Draws the chat screen's icons and portraits on off-screen canvases and returns each as PNG
 * bytes. Program.AddChat calls the methods, pairs the bytes with the addresses declared here and
 * feeds each Avatars row to Portrait. A later shape replaces the pixels beneath it, even with
 * transparent ones, so the order of the drawing calls decides what stays visible. Each method
 * disposes its own canvas on return, so no state passes between them.
 */
using System.Numerics;
using Raylib_cs;

namespace Veluna.ContentBuild;

/// <summary>The chat screen's pictures: the page icons (white, tinted by the screen) and a round portrait per avatar.</summary>
internal static class ChatArt
{
    public const string TalkRoomIcon = "00_common/00_icon_talkroom.png";
    public const string ContactIcon = "00_common/00_icon_contact.png";

    /// <summary>The avatars of the master data: portrait address, face colour, ear shape.</summary>
    public static readonly (string Address, Color Face, Color Accent, int Ears)[] Avatars =
    [
        ("Avatar/Tibbo_Icon", new Color(0xF6, 0xC4, 0x6B, 0xFF), new Color(0xE0, 0x8E, 0x3C, 0xFF), 0),
        ("Avatar/Quillo_Icon", new Color(0x7F, 0xC8, 0xE8, 0xFF), new Color(0x3E, 0x8E, 0xC2, 0xFF), 1),
        ("Avatar/Morvel_Icon", new Color(0xA8, 0xD8, 0x8C, 0xFF), new Color(0x5E, 0xA8, 0x58, 0xFF), 2),
        ("Avatar/Ozmund_Icon", new Color(0xC9, 0xA7, 0xEB, 0xFF), new Color(0x86, 0x62, 0xC4, 0xFF), 1),
        ("Avatar/Karuvi_Icon", new Color(0xF4, 0x9E, 0xA6, 0xFF), new Color(0xD9, 0x5B, 0x6B, 0xFF), 0),
    ];

    private static readonly Color White = new(255, 255, 255, 255);
    private static readonly Color Ink = new(0x33, 0x33, 0x33, 0xFF);

    /// <summary>Two speech bubbles, the front one with three dots cut out.</summary>
    public static byte[] TalkRoom()
    {
        using var c = new Canvas(128, 128, Color.Blank);
        c.RoundedRect(8, 14, 78, 56, 22, White);
        c.Triangle(new Vector2(22, 62), new Vector2(20, 84), new Vector2(44, 66), White);
        // Erases the back bubble where the front one will lie. The cleared area starts at (44, 46)
        // and the front bubble at (48, 50), with the same right and bottom edges, which leaves a
        // 4-pixel gap between the two.
        c.RoundedRect(44, 46, 76, 54, 22, new Color(0, 0, 0, 0));
        c.RoundedRect(48, 50, 72, 50, 20, White);
        c.Triangle(new Vector2(104, 94), new Vector2(112, 116), new Vector2(88, 98), White);
        // The front bubble's centre is x 48 + 36 = 84 and y 50 + 25 = 75, so the middle dot sits
        // on it.
        foreach (var x in new[] { 66f, 84f, 102f }) c.Circle(x, 75, 6, Color.Blank);
        return c.ToPng();
    }

    /// <summary>Two people, the one in front larger.</summary>
    public static byte[] Contact()
    {
        using var c = new Canvas(128, 128, Color.Blank);
        c.Circle(86, 40, 17, White);
        c.RoundedRect(60, 62, 54, 48, 24, White);
        // Clears a margin before the front person is drawn: radius 22 against the head's 18 leaves
        // 4 pixels. Without it the two white bodies would merge.
        c.Circle(50, 46, 22, Color.Blank);
        c.RoundedRect(12, 72, 80, 52, 26, Color.Blank);
        c.Circle(50, 46, 18, White);
        c.RoundedRect(16, 74, 70, 46, 23, White);
        return c.ToPng();
    }

    /// <summary>A round portrait: the face filling the circle, ears, eyes with a light in them and a smile.</summary>
    public static byte[] Portrait(Color face, Color accent, int ears)
    {
        using var c = new Canvas(256, 256, Color.Blank);
        // The accent disc shows only as a 10-pixel rim once the cream disc of radius 118 covers
        // it.
        c.Circle(128, 128, 128, accent);
        c.Circle(128, 128, 118, new Color(0xFF, 0xF8, 0xEE, 0xFF));
        // Ears come before the face, whose disc then hides their inner parts. 0 gives round ears
        // with accent centres, 1 pointed ones, and any other value the long side lobes.
        switch (ears)
        {
            case 0:
                c.Circle(62, 78, 30, face);
                c.Circle(194, 78, 30, face);
                c.Circle(62, 78, 16, accent);
                c.Circle(194, 78, 16, accent);
                break;
            case 1:
                c.Triangle(new Vector2(52, 108), new Vector2(66, 34), new Vector2(104, 84), face);
                c.Triangle(new Vector2(204, 108), new Vector2(152, 84), new Vector2(190, 34), face);
                break;
            default:
                c.RoundedRect(36, 96, 40, 80, 20, face);
                c.RoundedRect(180, 96, 40, 80, 20, face);
                break;
        }
        c.Circle(128, 146, 78, face);
        c.Circle(128, 170, 44, new Color(0xFF, 0xF6, 0xE8, 0xFF));
        c.Circle(98, 138, 11, Ink);
        c.Circle(158, 138, 11, Ink);
        // Both lights are shifted by the same (4, -4) from their eye, as if lit from one side.
        c.Circle(102, 134, 4, White);
        c.Circle(162, 134, 4, White);
        c.Circle(128, 160, 7, accent);
        c.Line(new Vector2(116, 178), new Vector2(128, 184), 4, Ink);
        c.Line(new Vector2(128, 184), new Vector2(140, 178), 4, Ink);
        c.Circle(80, 166, 10, new Color(0xFF, 0x9F, 0x9F, 0x90));
        c.Circle(176, 166, 10, new Color(0xFF, 0x9F, 0x9F, 0x90));
        return c.ToPng();
    }
}
