/*
 * Builds the answer button and restyles it for each choice. BuildTemplate names its object with
 * the address from which AdventureView loads the template, and the view clones ButtonCount items
 * from it. For a choice the view activates an item, calls Initialize, then writes the label and
 * replaces the click handler through TextButton. The item itself keeps no answer, so the next
 * choice can reuse it.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Adventure;

/// <summary>One answer of a conversation: a plain answer, or taller with a note when it leads out of the application.</summary>
public sealed class AdventureResponseItem : Component
{
    public const string TemplateAddress = "ELM_Adventure_RAW";
    public const string LinkDescription = "※外部サイトへ移動します";
    public const uint LinkColor = 0x01ACB7;

    private RectTransform? _root;
    private TextButton? _textButton;
    private Label? _descriptionText;
    /// <summary>
    /// AdventureView.BuildTemplate reserves room for four items of 132, so a larger maximum needs a
    /// taller stack there.
    /// </summary>
    private float _minHeight = 92f;
    private float _maxHeight = 132f;

    public TextButton? TextButton => _textButton;

    public Label? DescriptionText => _descriptionText;

    public RectTransform? Root => _root;

    public bool IsShown => SceneObject.ActiveSelf;

    public void Initialize(bool linked)
    {
        SetText(linked);
        SetHeight(linked);
        SetDescription(linked);
    }

    /// <summary>
    /// Changes only the label's colour; the wording is written by AdventureView.SetChoice. Without
    /// a button or label it does nothing.
    /// </summary>
    public void SetText(bool linked)
    {
        if (_textButton?.Text is { } label) label.Color = linked ? GetHtmlColor(LinkColor) : ColorConstants.VelunaWhite.ToColor();
    }

    public void SetHeight(bool linked)
    {
        if (_root is null) return;
        _root.SizeDelta = _root.SizeDelta with { Y = linked ? _maxHeight : _minHeight };
        // The view's layout group leaves child heights alone and stacks by the size set here, so
        // it has to lay out again when that changes.
        LayoutRebuilder.MarkForRebuild(_root);
    }

    public void SetDescription(bool linked)
    {
        if (_descriptionText is null) return;
        if (linked) _descriptionText.Text = LinkDescription;
        _descriptionText.SceneObject.SetActive(linked);
    }

    /// <summary>
    /// A dark plate with a light rim: the fill, the rim's light over it, and the fill again inset by the rim's width.
    /// The outer fill takes the taps.
    /// </summary>
    internal static (Image Plate, Image Inner) Rimmed(RectTransform rt, Color fill, Color rim, float radius, float width)
    {
        var plate = TemplateKit.Rounded(TemplateKit.Layer(rt, "Plate"), fill, radius);
        plate.RaycastTarget = true;
        TemplateKit.Rounded(TemplateKit.Layer(rt, "Rim"), rim, radius).RaycastTarget = false;
        // Taking the width off the radius keeps the rim evenly thick round the corners: radius 46
        // and width 2 give 44.
        var inner = TemplateKit.Rounded(TemplateKit.Layer(rt, "Inner"), fill, radius - width);
        inner.RaycastTarget = false;
        var innerRect = (RectTransform)inner.Transform;
        innerRect.OffsetMin = new Vector2(width, width);
        innerRect.OffsetMax = new Vector2(-width, -width);
        return (plate, inner);
    }

    public static Color GetHtmlColor(uint rgb) => ColorConstants.HtmlToColor(rgb).ToColor();

    public static readonly Color Plate = new(0.04f, 0.17f, 0.22f, 0.88f);

    /// <summary>A dark rounded plate with a white label centred in its upper part and the note under it.</summary>
    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(TemplateAddress, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(640, 92);
        var item = obj.AddComponent<AdventureResponseItem>();
        item._root = rt;
        var (plate, inner) = Rimmed(rt, Plate, new Color(1f, 1f, 1f, 0.18f), 46, 2);
        // Hung 46 below the top edge, half the plain height, so the label keeps its place when the
        // item grows to 132. It then ends 76 below the top, while the note, centred 28 above the
        // bottom and 40 high, begins at 84.
        var labelRect = UIFactory.CreateRect(rt, "Text", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -46), new Vector2(-48, 60));
        var label = UIFactory.AddLabel(labelRect, "", 36, ColorConstants.VelunaWhite.ToColor(), richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        var noteRect = UIFactory.CreateRect(rt, "Description", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 28), new Vector2(-48, 40));
        var note = UIFactory.AddLabel(noteRect, LinkDescription, TemplateKit.SmallJapaneseText, new Color(1f, 1f, 1f, 0.7f), richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        note.SceneObject.SetActive(false);
        item._descriptionText = note;
        var button = obj.AddComponent<TextButton>();
        button.TargetGraphic = plate;
        button.Text = label;
        // The inner fill covers all of the plate but the rim's width, so it has to change colour
        // together with the plate for a press to show.
        button.SubTargetGraphics = [inner];
        button.Colors = TemplateKit.ButtonColors;
        item._textButton = button;
        return obj;
    }
}
