/*
 * Builds the head-up display's object tree in code and stores the parts the view needs later in
 * its fields. BuildTemplate creates the root, then the move stick area, the header, the
 * notification stream and the footer, in an order that also decides which part lies over which.
 * BuildHeader and BuildFooter place their parts from the size constants, and the footer gets its
 * buttons and message field from RoundButton and BuildInput.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.Chat.Component;
using Veluna.Presentation.Screen.Title;

namespace Veluna.Presentation.Screen.Cube.GUI;

public sealed partial class GUIView
{
    public const float HeaderHeight = 190f;
    /// <summary>
    /// The footer's controls are centred in this height, so it must stay above RoundButtonSize or
    /// they would stick out.
    /// </summary>
    public const float FooterHeight = 200f;
    /// <summary>
    /// Also insets the area pill and the notification stream, so changing it moves them along with
    /// the footer's buttons.
    /// </summary>
    public const float FooterMargin = 36f;
    public const float RoundButtonSize = 116f;
    public const float SendButtonSize = 110f;
    /// <summary>
    /// Both the height the field starts with and the minimum handed to ChatInputField.
    /// </summary>
    public const float InputMinHeight = 110f;
    public const float InputFontSize = 36f;

    private static readonly Color FooterPlate = new(1f, 1f, 1f, 0.94f);
    private static readonly Color FieldFill = Color.FromBytes(0xEE, 0xF2, 0xF3);
    private static readonly Color Muted = Color.FromBytes(0x8A, 0x9A, 0x9D);

    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<GUIView>(nameof(GUIView));
        var root = view.RectTransformOf();
        var engine = root.Engine;

        // Under everything else, so the display's own parts keep their taps.
        view._moveStickRectTransform = UIFactory.CreateStretched(root, "MoveStick");

        BuildHeader(view, root);
        // Starts 6 below the header's lower edge, at -196 from the top.
        view._notificationStream = StreamLog.Build(root, new Vector2(FooterMargin, -HeaderHeight - 6));
        BuildFooter(view, root, engine);
        return view.SceneObject;
    }

    /// <summary>
    /// The pill hangs from the root and not from the shade, so moving or resizing the stored header
    /// rectangle leaves the pill where it is. The shade, plate and dot refuse raycasts, so they do
    /// not hold back touches meant for what lies under them.
    /// </summary>
    private static void BuildHeader(GUIView view, RectTransform root)
    {
        // A soft shade from the top edge keeps the light clock readable over a bright sky.
        var header = UIFactory.CreateRect(root, "HeaderBg", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, HeaderHeight), new Vector2(0.5f, 1));
        var shade = TemplateKit.Gradient(header, TemplateKit.Deep.WithAlpha(0.5f), TemplateKit.Deep.WithAlpha(0f));
        shade.RaycastTarget = false;
        view._headerBgRectTransform = header;

        var pill = UIFactory.CreateRect(root, "Area", new Vector2(0, 1), new Vector2(0, 1), new Vector2(FooterMargin, -40), new Vector2(560, 86), new Vector2(0, 1));
        // A radius of 43 is half the pill's height of 86, which makes its ends full half circles.
        TemplateKit.Rounded(UIFactory.CreateStretched(pill, "Plate"), TemplateKit.Deep.WithAlpha(0.62f), 43).RaycastTarget = false;
        var dot = UIFactory.AddImage(UIFactory.CreateRect(pill, "Dot", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(18, 18)),
            TemplateKit.Accent, UISprites.For(root.Engine).Circle);
        dot.RaycastTarget = false;
        var time = UIFactory.AddLabel(UIFactory.CreateStretched(pill, "TimeText"), "", TemplateKit.SmallText, Color.White, richText: false,
            h: HorizontalAlignment.Left, v: VerticalAlignment.Middle);
        // The left margin of 72 keeps the text clear of the dot, which sits at 40.
        time.Margin = new Padding(72, 24, 0, 0);
        time.WordWrap = false;
        time.CharacterSpacing = 4;
        view._area.TimeText = time;
    }

    /// <summary>
    /// The panel is made before the buttons and is their sibling, so it lies behind them and can be
    /// moved without them.
    /// </summary>
    private static void BuildFooter(GUIView view, RectTransform root, Engine engine)
    {
        var footer = UIFactory.CreateRect(root, "Footer", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, FooterHeight), new Vector2(0.5f, 0));
        view._footerRectTransform = footer;
        var panel = UIFactory.CreateStretched(footer, "Panel");
        TemplateKit.SoftShadow(panel, -6, TemplateKit.ShadowTint.WithAlpha(0.2f));
        // The radius of 56 has to stay under the 60 that the plate hangs below the footer, or the
        // lower corners' curve would show.
        var plate = TemplateKit.Rounded(UIFactory.CreateStretched(panel, "Plate"), FooterPlate, 56);
        // Square below: only the top corners are rounded, and the plate takes the taps that miss the buttons.
        plate.RectTransform.OffsetMin = new Vector2(0, -60);
        plate.RaycastTarget = true;
        view._footerPanelRectTransform = panel;

        var icons = CubeIcons.For(engine);
        // (200 - 116) / 2 = 42, the space under and over the round buttons.
        var y = (FooterHeight - RoundButtonSize) / 2;
        view._menuButton = RoundButton(footer, "MenuButton", new Vector2(FooterMargin, y), RoundButtonSize, TemplateKit.Deep, TitleIcons.For(engine).Menu, 64);
        view._chatButton = RoundButton(footer, "ChatButton", new Vector2(FooterMargin + RoundButtonSize + 20, y), RoundButtonSize, TemplateKit.Accent,
            icons.Chat, 70);

        // 36 + 232 + 44 = 312. The chat button ends at 36 + 116 + 20 + 116 = 288, so 24 stay free
        // before the field.
        var left = FooterMargin + 2 * RoundButtonSize + 44;
        // An inset from the right edge: 36 + 110 + 22 = 168, which leaves 22 between field and
        // send button.
        var right = FooterMargin + SendButtonSize + 22;
        view._chatInputField = BuildInput(footer, left, right, (FooterHeight - InputMinHeight) / 2);
        view._sendButton = RoundButton(footer, "SendButton", new Vector2(-FooterMargin, (FooterHeight - SendButtonSize) / 2), SendButtonSize,
            TemplateKit.Accent, icons.Send, 60, fromRight: true);
        // Comes after the send button is built, since the field it reads is filled only then.
        footer.SceneObject.AddComponent<FormGroup>().PrimaryButton = view._sendButton;
    }

    /// <summary>
    /// One corner serves as both anchors and the pivot, so position is the offset of the button's
    /// own corner from the footer's. With fromRight, x must be negative to move inwards.
    /// </summary>
    private static CommonButton RoundButton(RectTransform parent, string name, Vector2 position, float size, Color color, Sprite icon, float iconSize,
        bool fromRight = false)
    {
        var corner = fromRight ? new Vector2(1, 0) : Vector2.Zero;
        var rt = UIFactory.CreateRect(parent, name, corner, corner, position, new Vector2(size, size), corner);
        return TemplateKit.RoundIconButton(rt, color, icon, iconSize, Color.White);
    }

    private static ChatInputField BuildInput(RectTransform footer, float left, float right, float bottom)
    {
        var input = ChatInputField.Build(footer, StringConstants.GUI.InputPlaceholder, InputFontSize, InputMinHeight, FieldFill, TemplateKit.Ink, Muted);
        var rt = input.RectTransform;
        // Anchored at its bottom, so a longer message grows the field upwards.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        // Offsets count from the anchors, so right is negated to pull the edge inwards. In a
        // footer 1080 wide the field runs from 312 to 912.
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, bottom + InputMinHeight);
        return input;
    }
}
