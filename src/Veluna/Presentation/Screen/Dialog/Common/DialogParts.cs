using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Dialog.Common;

/// <summary>What the common dialogs share: the title rule and the card they are laid out on.</summary>
internal static class DialogParts
{
    public const float CardWidth = 960f;

    /// <summary>The button row is drawn at this scale, so rows of two and three fit inside the card's padding.</summary>
    public const float ButtonRowScale = 0.86f;
    public const float CardRadius = 44f;

    /// <summary>The centred card: a soft shadow, a white rounded plate and a column laid out from the top.</summary>
    public static RectTransform Card(RectTransform parent, float width = CardWidth)
    {
        var card = UIFactory.CreateRect(parent, "Card", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, 400));
        TemplateKit.SoftShadow(card);
        var plate = TemplateKit.Rounded(TemplateKit.Layer(card, "Plate"), TemplateKit.Paper, CardRadius);
        plate.RaycastTarget = true;
        var column = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(56, 56, 72, 60);
        column.Spacing = 44;
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        card.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return card;
    }

    /// <summary>The title row: the title over a short accent rule.</summary>
    public static (SceneObject Root, Label Text) TitleRow(RectTransform card)
    {
        var root = UIFactory.CreateRect(card, "Title");
        var column = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 28;
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildAlignment = TextAnchor.UpperCenter;
        var text = TemplateKit.Text(root, "TitleText", "", 50, TemplateKit.Ink);
        var rule = UIFactory.CreateRect(root, "Rule");
        var ruleRow = rule.SceneObject.AddComponent<HorizontalLayoutGroup>();
        ruleRow.ChildAlignment = TextAnchor.MiddleCenter;
        ruleRow.ControlChildWidth = false;
        ruleRow.ControlChildHeight = false;
        rule.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 6;
        TemplateKit.Rounded(UIFactory.CreateRect(rule, "Mark", size: new Vector2(72, 6)), TemplateKit.Accent, 3);
        return (root.SceneObject, text);
    }

    public static Label Message(RectTransform card, string name = "Content")
    {
        var label = TemplateKit.Text(card, name, "", 38, TemplateKit.SubInk);
        label.RaycastTarget = true;
        return label;
    }

    /// <summary>The rect the button row is built in: as wide as the card's column, one (scaled) button high.</summary>
    public static RectTransform ButtonRoot(RectTransform card)
    {
        var slot = UIFactory.CreateRect(card, "ButtonRow");
        var element = slot.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = element.MinHeight = 100 * ButtonRowScale;
        var root = UIFactory.CreateRect(slot, "Buttons", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 100));
        root.LocalScale = new Vector3(ButtonRowScale, ButtonRowScale, 1);
        return root;
    }

    /// <summary>A text button of the template's own, in the row's colours, sized and placed in the row.</summary>
    public static TextButton FixedButton(RectTransform row, TextImageColor colors, string text = "", float width = 302f, float x = 0f)
    {
        var button = TextButton.BuildTemplate().GetComponent<TextButton>()!;
        button.Transform.SetParent(row, false);
        button.RectTransform.SizeDelta = new Vector2(width, 100);
        button.RectTransform.AnchoredPosition = new Vector2(x, 0);
        if (button.TargetGraphic is { } plate) plate.Color = colors.Image.ToColor();
        if (button.Text is { } label)
        {
            label.Color = colors.Text.ToColor();
            label.Text = text;
        }
        return button;
    }

    /// <summary>Two buttons side by side in a row, laid out as the dialogs' rows of two.</summary>
    public static (TextButton Left, TextButton Right) ButtonPair(RectTransform card, TextImageColor left, TextImageColor right)
    {
        var row = ButtonRoot(card);
        var layout = Veluna.Presentation.Common.Framework.Base.Dialog.ButtonRowLayout.For(2);
        var l = FixedButton(row, left, width: layout.Size.X, x: layout.PositionOf(0).X);
        var r = FixedButton(row, right, width: layout.Size.X, x: layout.PositionOf(1).X);
        return (l, r);
    }
}
