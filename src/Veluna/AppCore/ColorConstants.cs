/*
 * Holds the application's palette as opaque or translucent colours and as image and text pairs for
 * buttons and notices. Hex literals pass through HtmlToColor or HtmlToColorAlpha, which split them
 * into bytes and divide by 255. Pairs are then built from those colours, so the order of the
 * fields matters: static initialisers run from top to bottom.
 */
namespace Veluna.AppCore;

/// <summary>A colour of four channels, each 0 to 1.</summary>
public readonly record struct RgbaColor(float R, float G, float B, float A = 1f);

/// <summary>The colour pair of a button or label.</summary>
public readonly struct TextImageColor
{
    private readonly RgbaColor _image;
    private readonly RgbaColor _text;

    public TextImageColor(RgbaColor image, RgbaColor text)
    {
        _image = image;
        _text = text;
    }

    public RgbaColor Image => _image;
    public RgbaColor Text => _text;
}

public static class ColorConstants
{
    /// <summary>
    /// 0x33 is 51, and 51 / 255 = 0.2, so this is (0.2, 0.2, 0.2) with alpha 1.
    /// </summary>
    public static readonly RgbaColor VelunaBlack = HtmlToColor(0x333333);
    public static readonly RgbaColor VelunaWhite = HtmlToColor(0xEFEFEF);
    public static readonly RgbaColor ColorEarth = HtmlToColor(0xB6B1AB);
    public static readonly RgbaColor MainColor = HtmlToColor(0x01ACB7);
    public static readonly RgbaColor SubColor1 = HtmlToColor(0xD43E5A);
    public static readonly RgbaColor SubColor2 = HtmlToColor(0xE3B708);
    /// <summary>
    /// Has to stay above the pairs that read it. A pair initialised earlier would copy the default
    /// colour, which is zero in all four channels, alpha included.
    /// </summary>
    private static readonly RgbaColor _negativeButtonColor = HtmlToColor(0x9AA1A2);
    private static readonly RgbaColor _negativeTextColor = HtmlToColor(0x4B6367);
    public static readonly RgbaColor AttentionField = HtmlToColor(0xF4DADB);
    public static readonly RgbaColor ChatTitleFriend = HtmlToColor(0xEE5253);

    /// <summary>
    /// One value behind the three negative pairs below, so a change here reaches PrimaryNegative,
    /// SecondaryNegative and SecondaryNegativeDiff together.
    /// </summary>
    private static readonly TextImageColor _negativeTextButtonColor = new(_negativeButtonColor, _negativeTextColor);
    public static readonly TextImageColor PrimaryActive = new(MainColor, VelunaWhite);

    /// <summary>A text button that cannot be pressed now: a light grey plate under a label that still reads clearly.</summary>
    public static readonly TextImageColor Disabled = new(HtmlToColor(0xD8DDDE), _negativeTextColor);
    public static readonly TextImageColor PrimaryNegative = _negativeTextButtonColor;
    public static readonly TextImageColor SecondaryActive = new(HtmlToColor(0xB8CCCD), _negativeTextColor);
    public static readonly TextImageColor SecondaryNegative = _negativeTextButtonColor;
    public static readonly TextImageColor SecondaryActiveDiff = new(VelunaWhite, _negativeTextColor);
    public static readonly TextImageColor SecondaryNegativeDiff = _negativeTextButtonColor;

    /// <summary>0xRRGGBB, opaque.</summary>
    public static RgbaColor HtmlToColor(uint html) =>
        new(((html >> 16) & 0xFF) / 255f, ((html >> 8) & 0xFF) / 255f, (html & 0xFF) / 255f, 1f);

    /// <summary>0xRRGGBBAA.</summary>
    public static RgbaColor HtmlToColorAlpha(uint html) =>
        new(((html >> 24) & 0xFF) / 255f, ((html >> 16) & 0xFF) / 255f, ((html >> 8) & 0xFF) / 255f, (html & 0xFF) / 255f);

    public static class Chat
    {
        /// <summary>
        /// Takes the eight-digit form: 0x80 is 128, so alpha is about 0.5. Passed to HtmlToColor
        /// instead, the same number would lose its top byte and come out as opaque 0x3B6680.
        /// </summary>
        public static readonly RgbaColor DateSeparator = HtmlToColorAlpha(0x333B6680);
        /// <summary>
        /// The last byte, 0x99, is 153, which gives alpha 0.6.
        /// </summary>
        public static readonly RgbaColor SendFailedSeparator = HtmlToColorAlpha(0xDD353599);
    }

    public static class Status
    {
        public static readonly RgbaColor Offline = HtmlToColor(0x868686);
        public static readonly RgbaColor Online = HtmlToColor(0x36E4B1);
        public static readonly RgbaColor Busy = HtmlToColor(0xDC396C);
        public static readonly RgbaColor Working = HtmlToColor(0xE3B708);
    }

    /// <summary>
    /// The image colour comes first and the text colour second. These literals equal palette
    /// colours above, for example 0xE3B708 and SubColor2, but are not linked to them, so a palette
    /// change has to be repeated here.
    /// </summary>
    public static class Notice
    {
        public static readonly TextImageColor Event = new(HtmlToColor(0xE3B708), HtmlToColor(0xEFEFEF));
        public static readonly TextImageColor Bug = new(HtmlToColor(0xD43E5A), HtmlToColor(0xEFEFEF));
        public static readonly TextImageColor Maintenance = new(HtmlToColor(0x01ACB7), HtmlToColor(0xEFEFEF));
        public static readonly TextImageColor Other = new(HtmlToColor(0xB6B1AB), HtmlToColor(0x333333));
    }
}
