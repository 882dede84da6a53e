using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Chat.Component;

public sealed partial class ChatInputField
{
    /// <summary>Growth of the field per line of text, in canvas units.</summary>
    public const float LineStep = 50f;

    /// <summary>
    /// A chat input under the parent: a rounded multi-line field, one line tall, whose text area holds exactly its
    /// lines at every height it grows to, with a thin scroll bar for longer texts. The caller places it.
    /// </summary>
    public static ChatInputField Build(RectTransform parent, string placeholder, float fontSize, float minHeight, Color fill, Color ink, Color muted)
    {
        var field = UIFactory.CreateInputField(parent, "ChatInput", Vector2.Zero, new Vector2(0, minHeight), placeholder, fontSize);
        var rt = (RectTransform)field.Transform;
        var plate = (Image)field.TargetGraphic!;
        plate.Sprite = UISprites.For(parent.Engine).RoundedPlate;
        plate.Type = ImageType.Sliced;
        plate.PixelsPerUnitMultiplier = UISprites.PlateScale(minHeight / 2);
        plate.Color = fill;
        field.LineType = LineType.MultiLine;

        var label = field.TextComponent!;
        label.WordWrap = true;
        label.RichText = false;
        label.VerticalAlignment = VerticalAlignment.Top;
        label.Color = ink;
        var font = label.Font;
        label.LineSpacing = (LineStep - fontSize * (font.Ascent + font.Descent + font.LineGap)) * 100f / fontSize;
        var area = (RectTransform)label.Transform.Parent!;
        area.OffsetMin = new Vector2(40, (minHeight - LineStep) / 2);
        area.OffsetMax = new Vector2(-44, -(minHeight - LineStep) / 2);
        var hint = (Label)field.Placeholder!;
        hint.Color = muted;
        hint.VerticalAlignment = VerticalAlignment.Top;
        hint.LineSpacing = label.LineSpacing;
        hint.WordWrap = false;

        var track = UIFactory.CreateRect(rt, "Scrollbar", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-18, 0), new Vector2(8, -48), new Vector2(1, 0.5f));
        var handle = UIFactory.CreateStretched(track, "Handle");
        TemplateKit.Rounded(handle, new Color(0, 0, 0, 0.22f), 4);
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        field.VerticalScrollbar = bar;

        var input = field.SceneObject.AddComponent<ChatInputField>();
        input.InputField = field;
        input.MinLineHeight = minHeight;
        input.MaxLineHeight = minHeight + LineStep * (input.MaxExtendLineCount - 1);
        return input;
    }
}
