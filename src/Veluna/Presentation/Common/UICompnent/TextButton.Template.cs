/*
 * Builds the text button's template object: a root with its size, a rounded plate, a label
 * stretched over it, and the TextButton component that ties them together.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

public partial class TextButton
{
    /// <summary>"BTN_Text_RAW": a pill-shaped plate with a centred label, legible when disabled; the dialog row sizes, places and colours it.</summary>
    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(ElementAddresses.TextButton, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(302, 100);
        // The radius of 50 is half the height of 100, so the ends come out as half circles.
        var plate = TemplateKit.Rounded(rt, TemplateKit.Accent, 50);
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "", 42, Color.White,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        label.Margin = new Padding(20, 20, 0, 0);
        var button = obj.AddComponent<TextButton>();
        button.TargetGraphic = plate;
        button.Text = label;
        button.Colors = TemplateKit.ButtonColors;
        // Assigned last, since its setter runs a state transition at once that uses TargetGraphic
        // and Text.
        button.DisabledColors = ColorConstants.Disabled;
        return obj;
    }
}
