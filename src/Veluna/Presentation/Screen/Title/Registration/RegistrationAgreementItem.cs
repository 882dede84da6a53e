/*
 * Builds and drives a row whose ticked state lives in the Enabled flag of its tick picture, with
 * no field of its own. Build assembles the pictures, the label and a button over the row, and
 * hands it out unticked. A press changes nothing here: the owner listens on Button and calls
 * ChangeActiveImage, after which IsChecked gives the new state.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title.Registration;

/// <summary>An agreement row: a button that opens the text to agree to, with an empty or a ticked box.</summary>
public sealed class RegistrationAgreementItem : Component
{
    /// <summary>
    /// Half of this, 60, serves as the corner radius of plate and outline, which rounds the ends
    /// fully; a new height keeps the pill shape.
    /// </summary>
    public const float Height = 120f;

    private CommonButton? _button;
    private Image? _offImage;
    private Image? _onImage;
    private Label? _label;

    public ICommonButton? Button => _button;

    public Label? Label => _label;

    /// <summary>
    /// A row without a tick picture counts as unchecked.
    /// </summary>
    public bool IsChecked => _onImage is { Enabled: true };

    /// <summary>
    /// Keeps the two pictures opposite, so one shows at a time. Repeating a value changes nothing,
    /// and no listener is told.
    /// </summary>
    public void ChangeActiveImage(bool enabled)
    {
        if (_onImage is not null) _onImage.Enabled = enabled;
        if (_offImage is not null) _offImage.Enabled = !enabled;
    }

    public void SetText(string text)
    {
        if (_label is not null) _label.Text = text;
    }

    /// <summary>A full-width pill: the box on the left, the label, and a chevron that says the row opens a text.</summary>
    public static RegistrationAgreementItem Build(RectTransform column, string name)
    {
        var rt = AccountForm.Line(column, name, Height);
        var plate = TemplateKit.Rounded(rt, new Color(1, 1, 1, 0.14f), Height / 2);
        var edge = UIFactory.AddImage(UIFactory.CreateStretched(rt, "Edge"), new Color(1, 1, 1, 0.5f), TitleIcons.For(rt.Engine).PlateOutline);
        edge.PixelsPerUnitMultiplier = UISprites.PlateScale(Height / 2);
        // The decorations ignore raycasts so that a press reaches the plate, the button's target.
        edge.RaycastTarget = false;
        var box = UIFactory.CreateRect(rt, "Box", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(60, 60));
        var off = UIFactory.AddImage(box, Color.White, TitleIcons.For(rt.Engine).Halo);
        off.RaycastTarget = false;
        var on = UIFactory.AddImage(UIFactory.CreateStretched(box, "On"), TemplateKit.Accent, TitleIcons.For(rt.Engine).CheckDisc);
        on.RaycastTarget = false;
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "", 40, Color.White, richText: false,
            h: HorizontalAlignment.Left, v: VerticalAlignment.Middle);
        label.Margin = new Padding(130, 90, 0, 0);
        label.WordWrap = false;
        var chevron = UIFactory.AddImage(UIFactory.CreateRect(rt, "Chevron", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-56, 0),
            new Vector2(48, 48)), Color.White, TitleIcons.For(rt.Engine).Chevron);
        chevron.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = plate;
        // The box's two pictures are left out, so the button's state colours are not applied to
        // the tick.
        button.SubTargetGraphics = [edge, label, chevron];
        button.Colors = TemplateKit.ButtonColors;
        var item = rt.SceneObject.AddComponent<RegistrationAgreementItem>();
        item._button = button;
        item._offImage = off;
        item._onImage = on;
        item._label = label;
        // Settles the pair before the row is handed out, so the empty box and the tick do not both
        // show.
        item.ChangeActiveImage(false);
        return item;
    }
}
