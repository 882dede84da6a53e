using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Chat;

/// <summary>The chat screen's colours and type sizes, on top of the shared look of the templates.</summary>
public static class ChatLook
{
    public static readonly Color Page = Color.FromBytes(0xEC, 0xF1, 0xF2);
    public static readonly Color Ink = ColorConstants.VelunaBlack.ToColor();
    /// <summary>Secondary text (names, times, notes) as the rest of the interface writes it: clear on the page and the rows.</summary>
    public static readonly Color Muted = TemplateKit.SubInk;
    public static readonly Color Accent = ColorConstants.MainColor.ToColor();
    public static readonly Color Private = ColorConstants.SubColor1.ToColor();
    public static readonly Color Plate = TemplateKit.Paper;
    public static readonly Color Field = Color.FromBytes(0xF1, 0xF4, 0xF5);
    public static readonly Color Placeholder = Color.FromBytes(0xD9, 0xE1, 0xE3);
    public static readonly Color Danger = Color.FromBytes(0xDD, 0x35, 0x35);
    public static readonly Color Shade = new(0f, 0.06f, 0.09f, 1f);

    public const float MessageFontSize = 38f;
    public const float NameFontSize = TemplateKit.SmallText;
    public const float TimeFontSize = TemplateKit.SmallText;

    /// <summary>A text button on a rect: its plate takes the state tints, its label follows them.</summary>
    public static TextButton TextButton(RectTransform rt, Graphic plate, Label label)
    {
        var button = rt.SceneObject.AddComponent<TextButton>();
        button.TargetGraphic = plate;
        button.Text = label;
        button.Colors = TemplateKit.ButtonColors;
        return button;
    }

    /// <summary>A calm colour per id, for the initials of people without a picture.</summary>
    public static Color PersonColor(long id)
    {
        ReadOnlySpan<uint> tones = [0x5B8DEF, 0xEF7A8C, 0x6CC28B, 0xF2A54A, 0x9B7BE0, 0x4DB6C8];
        var tone = tones[(int)((id % tones.Length + tones.Length) % tones.Length)];
        return ColorConstants.HtmlToColor(tone).ToColor();
    }
}
