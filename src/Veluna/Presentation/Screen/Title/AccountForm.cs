using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title;

/// <summary>
/// The look the account views share (registration, recovery, deletion): the title's backdrop under a veil, a header
/// with the back button and the title, a scrolling column of labelled rows on the backdrop, light rounded fields
/// and a pink line under a field whose value is at fault.
/// </summary>
public static class AccountForm
{
    public const float HeaderHeight = 230f;
    public const float FooterHeight = 270f;
    public const float SideMargin = 80f;
    public const float FieldHeight = 124f;
    public const float FieldRadius = 36f;
    public const float TitleHeight = 64f;
    public const float RowGap = 34f;
    public const float MarkSize = 64f;

    public static readonly Color Veil = TemplateKit.Deep.WithAlpha(0.5f);
    public static readonly Color TitleColor = new(1, 1, 1, 0.92f);
    public static readonly Color BodyColor = new(1, 1, 1, 0.86f);

    /// <summary>
    /// The title's backdrop with a veil that keeps light text readable; returns the backdrop, which the view gives the
    /// world and un-fits.
    /// </summary>
    public static TranslucentImage Background(RectTransform root)
    {
        var background = TitleArt.Backdrop(root, "Background");
        var veil = UIFactory.AddImage(UIFactory.CreateStretched(background.RectTransform, "Veil"), Veil);
        veil.RaycastTarget = false;
        return background;
    }

    /// <summary>The header: the screen's title over a short accent rule, and a back button on the left.</summary>
    public static (Label Title, TextButton Back) Header(RectTransform root)
    {
        var bar = UIFactory.CreateRect(root, "Header", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, HeaderHeight),
            new Vector2(0.5f, 1));
        var title = TemplateKit.Text(bar, "Title", "", 54, Color.White, richText: false);
        title.RectTransform.AnchorMin = title.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        title.RectTransform.AnchoredPosition = new Vector2(0, -118);
        title.RectTransform.SizeDelta = new Vector2(620, 90);
        title.CharacterSpacing = 10;
        title.WordWrap = false;
        title.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -2);
        var rule = UIFactory.AddImage(UIFactory.CreateRect(bar, "Rule", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -180),
            new Vector2(72, 6)), TemplateKit.Accent, UISprites.For(root.Engine).RoundedPlate);
        rule.Type = ImageType.Sliced;
        rule.PixelsPerUnitMultiplier = UISprites.PlateScale(3);
        rule.RaycastTarget = false;
        return (title, BackButton(bar));
    }

    private static TextButton BackButton(RectTransform bar)
    {
        var rt = UIFactory.CreateRect(bar, "BackButton", new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -70), new Vector2(210, 96),
            new Vector2(0, 1));
        var plate = TemplateKit.Rounded(rt, new Color(1, 1, 1, 0.16f), 48);
        var icon = UIFactory.AddImage(UIFactory.CreateRect(rt, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(52, 0),
            new Vector2(50, 50)), Color.White, TitleIcons.For(rt.Engine).Chevron);
        icon.FlipX = true;
        icon.RaycastTarget = false;
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "", 38, Color.White, richText: false,
            h: HorizontalAlignment.Left, v: VerticalAlignment.Middle);
        label.Margin = new Padding(84, 10, 0, 0);
        label.WordWrap = false;
        var button = rt.SceneObject.AddComponent<TextButton>();
        button.TargetGraphic = plate;
        button.SubTargetGraphics = [icon, label];
        button.Text = label;
        button.Colors = TemplateKit.ButtonColors;
        return button;
    }

    /// <summary>
    /// The scrolling column between <paramref name="top"/> and <paramref name="bottom"/> (from the root's edges); its
    /// content grows with the rows put in it.
    /// </summary>
    public static (ScrollRect Scroll, RectTransform Content) Scroll(RectTransform root, float top, float bottom)
    {
        var rt = UIFactory.CreateStretched(root, "Scroll");
        rt.OffsetMin = new Vector2(0, bottom);
        rt.OffsetMax = new Vector2(0, -top);
        UIFactory.AddImage(rt, Color.Clear);
        var viewport = UIFactory.CreateStretched(rt, "Viewport");
        viewport.SceneObject.AddComponent<RectMask>();
        var content = UIFactory.CreateRect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0),
            new Vector2(0.5f, 1));
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(SideMargin, SideMargin, 24, 60);
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = rt.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        return (scroll, content);
    }

    /// <summary>A column of its children, each as wide as it asks up to the full width, laid out from the top left.</summary>
    public static RectTransform Column(RectTransform parent, string name, float gapBelow = RowGap)
    {
        var rt = UIFactory.CreateRect(parent, name);
        var column = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(0, 0, 0, gapBelow);
        column.Spacing = 10;
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;
        column.ChildAlignment = TextAnchor.UpperLeft;
        return rt;
    }

    /// <summary>A child of a column that takes the full width at <paramref name="height"/>.</summary>
    public static RectTransform Line(RectTransform column, string name, float height)
    {
        var rt = UIFactory.CreateRect(column, name);
        var element = rt.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = element.MinHeight = height;
        element.FlexibleWidth = 1;
        return rt;
    }

    /// <summary>A row's title line: the title on the left; the returned line also takes a help button.</summary>
    public static (RectTransform Line, Label Title) TitleLine(RectTransform column, string title, Color? color = null)
    {
        var line = Line(column, "TitleLine", TitleHeight);
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(line, "Title"), title, 36, color ?? TitleColor, richText: false,
            h: HorizontalAlignment.Left, v: VerticalAlignment.Middle);
        label.Margin = new Padding(12, 0, 0, 0);
        label.CharacterSpacing = 8;
        label.WordWrap = false;
        return (line, label);
    }

    /// <summary>A round "?" at <paramref name="x"/> from the title line's left edge.</summary>
    public static CommonButton HelpButton(RectTransform line, float x)
    {
        var rt = UIFactory.CreateRect(line, "HelpButton", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(56, 56),
            new Vector2(0, 0.5f));
        var plate = UIFactory.AddImage(rt, new Color(1, 1, 1, 0.24f), UISprites.For(rt.Engine).Circle);
        var mark = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Mark"), "?", 36, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        mark.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = plate;
        button.SubTargetGraphics = [mark];
        button.Colors = TemplateKit.ButtonColors;
        return button;
    }

    /// <summary>The light rounded box a field sits in.</summary>
    public static (RectTransform Box, Image Plate) Box(RectTransform column, string name, float height = FieldHeight)
    {
        var box = Line(column, name, height);
        var plate = TemplateKit.Rounded(box, ColorConstants.VelunaWhite.ToColor(), FieldRadius);
        return (box, plate);
    }

    /// <summary>
    /// A single-line text input filling <paramref name="box"/>, on a light rounded plate of its own (its target
    /// graphic, which the rows tint and hide), its text inset from the plate's edges.
    /// </summary>
    public static InputField Input(RectTransform box, bool password, float rightInset = 110f)
    {
        var input = UIFactory.CreateInputField(box, "Input", Vector2.Zero, box.SizeDelta, "", 44);
        ((RectTransform)input.Transform).Stretch();
        if (input.TargetGraphic is Image plate)
        {
            plate.Sprite = UISprites.For(box.Engine).RoundedPlate;
            plate.Type = ImageType.Sliced;
            plate.PixelsPerUnitMultiplier = UISprites.PlateScale(FieldRadius);
            plate.Color = ColorConstants.VelunaWhite.ToColor();
        }
        input.Transition = Transition.None;
        input.LineType = LineType.SingleLine;
        if (input.TextComponent is { } typed)
        {
            typed.Color = ColorConstants.VelunaBlack.ToColor();
            var area = (RectTransform)typed.Transform.Parent!;
            area.OffsetMin = new Vector2(36, 10);
            area.OffsetMax = new Vector2(-rightInset, -10);
        }
        if (input.Caret is { } caret) caret.Color = TemplateKit.Accent;
        input.SelectionColor = TemplateKit.Accent.WithAlpha(0.3f);
        if (password)
        {
            input.ContentType = ContentType.Password;
            input.AsteriskChar = '●';
        }
        return input;
    }

    /// <summary>The tick at the box's right end that marks a value that passed its check; hidden at first.</summary>
    public static Image StatusMark(RectTransform box, float fromRight = 48f)
    {
        var rt = UIFactory.CreateRect(box, "StatusMark", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-fromRight, 0),
            new Vector2(MarkSize, MarkSize));
        var mark = UIFactory.AddImage(rt, TemplateKit.Accent, TitleIcons.For(rt.Engine).CheckDisc);
        mark.RaycastTarget = false;
        mark.Enabled = false;
        return mark;
    }

    /// <summary>The row's attention line: a pink note under the field, hidden until a message is set.</summary>
    public static AttentionField Attention(RectTransform column)
    {
        var rt = UIFactory.CreateRect(column, "AttentionField");
        var outer = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        outer.Padding = new Padding(0, 0, 14, 0);
        outer.ControlChildWidth = true;
        outer.ControlChildHeight = true;
        outer.ChildForceExpandWidth = true;
        rt.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var note = UIFactory.CreateRect(rt, "Note");
        TemplateKit.Rounded(note, ColorConstants.AttentionField.ToColor(), 24).RaycastTarget = false;
        var inner = note.SceneObject.AddComponent<VerticalLayoutGroup>();
        inner.Padding = new Padding(32, 32, 16, 16);
        inner.ControlChildWidth = true;
        inner.ControlChildHeight = true;
        inner.ChildForceExpandWidth = true;
        var text = UIFactory.AddLabel(UIFactory.CreateRect(note, "Text"), "", 32, AttentionField.TextColor, richText: false,
            h: HorizontalAlignment.Left, v: VerticalAlignment.Middle);
        text.LineSpacing = 10;
        text.RaycastTarget = false;
        var field = rt.SceneObject.AddComponent<AttentionField>();
        field.Text = text;
        rt.SceneObject.SetActive(false);
        return field;
    }

    /// <summary>
    /// A column drawn as a white card with a soft shadow, its children inset from the card's edges and centred; the
    /// card grows with them.
    /// </summary>
    public static RectTransform CardColumn(RectTransform parent, string name)
    {
        var card = Column(parent, name, 0);
        var layout = card.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        layout.Padding = new Padding(56, 56, 64, 64);
        layout.Spacing = 30;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        var back = TemplateKit.Layer(card, "Card");
        back.SetAsFirstSibling();
        TemplateKit.SoftShadow(back, 22f);
        TemplateKit.Rounded(TemplateKit.Layer(back, "Plate"), TemplateKit.Paper, 56);
        return card;
    }

    /// <summary>A paragraph of the system's own text at the column's full width.</summary>
    public static Label Paragraph(RectTransform column, string name, float size, Color color, HorizontalAlignment h = HorizontalAlignment.Left)
    {
        var rt = UIFactory.CreateRect(column, name);
        rt.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var label = UIFactory.AddLabel(rt, "", size, color, richText: true, h: h, v: VerticalAlignment.Middle);
        label.LineSpacing = 14;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// A help note over the screen, hidden until asked for. With <paramref name="backdrop"/> a dimmed layer under it
    /// takes the taps around it (and its tip closes on one once initialised); without, only the note itself shows.
    /// </summary>
    public static SmallTips Tips(RectTransform root, string name, bool backdrop, float y)
    {
        var layer = UIFactory.CreateStretched(root, name);
        var tips = layer.SceneObject.AddComponent<SmallTips>();
        if (backdrop)
        {
            var shade = UIFactory.AddImage(layer, new Color(0.02f, 0.08f, 0.11f, 0.35f));
            var button = layer.SceneObject.AddComponent<CommonButton>();
            button.TargetGraphic = shade;
            button.PlayAnimation = false;
            button.Transition = Transition.None;
            tips.BackgroundButton = button;
        }
        var plate = UIFactory.CreateRect(layer, "Plate", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, y), new Vector2(860, 300));
        TemplateKit.SoftShadow(plate);
        TemplateKit.Rounded(TemplateKit.Layer(plate, "Fill"), TemplateKit.Paper, 36).RaycastTarget = false;
        var text = UIFactory.CreateStretched(plate, "Text");
        text.OffsetMin = new Vector2(48, 36);
        text.OffsetMax = new Vector2(-48, -36);
        tips.Text = UIFactory.AddLabel(text, "", 32, TemplateKit.SubInk, h: HorizontalAlignment.Left, v: VerticalAlignment.Top);
        tips.Text.LineSpacing = 14f;
        tips.RootTransform = plate;
        layer.SceneObject.SetActive(false);
        return tips;
    }

    /// <summary>A main-colour button in the footer, where the screen's one action sits.</summary>
    public static TextButton FooterButton(RectTransform root, string name, Vector2 size)
    {
        var footer = root.Find("Footer") as RectTransform ?? UIFactory.CreateRect(root, "Footer", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero,
            new Vector2(0, FooterHeight), new Vector2(0.5f, 0));
        return TitleArt.MainButton(footer, name, new Vector2(0, 10), size, 52);
    }
}
