/*
 * Gathers the colours the chat rows draw with. Ink, Teal and DateLine are converted from the
 * application's constants through From, so they follow a change there, while the others are fixed
 * here.
 */
using Veluna.AppCore;
using Veluna.Platform.Core;

namespace Veluna.Desktop.Gallery;

/// <summary>The chat gallery's colours: the system's own where it has them.</summary>
internal static class GalleryPalette
{
    public static readonly Color Page = Color.FromBytes(0xE8, 0xED, 0xF2);
    public static readonly Color Ink = From(ColorConstants.VelunaBlack);
    public static readonly Color Muted = Color.FromBytes(0x86, 0x90, 0x9A);
    public static readonly Color Teal = From(ColorConstants.MainColor);
    public static readonly Color FieldFill = Color.FromBytes(0xF1, 0xF3, 0xF5);
    public static readonly Color DateLine = From(ColorConstants.Chat.DateSeparator);
    /// <summary>
    /// Opaque as defined; the bubble's shadow takes it through WithAlpha to set its own strength.
    /// </summary>
    public static readonly Color Shade = new(0.1f, 0.15f, 0.25f, 1f);

    private static Color From(RgbaColor c) => new(c.R, c.G, c.B, c.A);
}
