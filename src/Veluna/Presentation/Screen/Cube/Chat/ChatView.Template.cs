/*
 * Builds the chat screen's object tree in code and hands its parts to the view's private fields.
 * BuildTemplate makes the root and calls one builder for each region; the builders share helpers
 * for viewports, empty notices, bottom bars and pill buttons, and return a field object with the
 * parts later code needs. Sizes here assume no safe-area inset, no open keyboard and an input of
 * minimum height; the view's run-time part adjusts the header, footer and chat viewport from
 * there. Later siblings are drawn over earlier ones, so the order of creation matters.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.Chat.Component;
using Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

namespace Veluna.Presentation.Screen.Cube.Chat;

public sealed partial class ChatView
{
    /// <summary>
    /// Header height before the top inset is added. The list viewports start this far below the
    /// panel's top, and the request banner is placed from it too.
    /// </summary>
    public const float HeaderBaseHeight = 210f;
    public const float BottomBarHeight = 180f;
    public const float FooterPadding = 40f;
    public const float FooterButtonHeight = 90f;
    /// <summary>
    /// Equal to InputMinHeight, so the round button lines up with an input of minimum height: both
    /// then span 40 to 150 above the footer's bottom.
    /// </summary>
    public const float SendSize = 110f;
    public const string InputPlaceholder = "メッセージを入力";

    /// <summary>How much of the page colour lies over the blurred world behind the chat.</summary>
    public const float PageVeil = 0.62f;

    /// <summary>"ChatView": header on top, the three panels under it and the footer with the input at the bottom.</summary>
    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<ChatView>(nameof(ChatView));
        var root = view.RectTransformOf();
        var engine = root.Engine;
        // The world shows through the page, blurred and veiled by the page colour so the messages stay clear.
        var background = UIFactory.CreateStretched(root, "Background");
        view._bgTranslucentImage = background.SceneObject.AddComponent<TranslucentImage>();
        UIFactory.AddImage(UIFactory.CreateStretched(background, "Veil"), ChatLook.Page.WithAlpha(PageVeil)).RaycastTarget = false;

        // Panels first, then footer, then header, so the two bars are drawn over the lists. Of the
        // three panels only the chat is left active.
        view._chat = BuildChat(root, engine);
        view._contact = BuildContact(root, engine);
        view._friendRequest = BuildFriendRequest(root, engine);
        view._footer = BuildFooter(root, engine);
        view._header = BuildHeader(root, engine);
        return view.SceneObject;
    }

    private static HeaderField BuildHeader(RectTransform root, Engine engine)
    {
        // Stretched over the width and hung from the top edge by its pivot, so height added later
        // goes downward.
        var header = UIFactory.CreateRect(root, "Header", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, HeaderBaseHeight), new Vector2(0.5f, 1));
        UIFactory.AddImage(header, ChatLook.Plate);
        var shadow = header.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = ChatLook.Shade.WithAlpha(0.06f);
        shadow.EffectDistance = new Vector2(0, -3);
        shadow.Softness = 6;

        // Children stand on the header's lower part, so a top inset only adds room above them.
        var left = new Vector2(0, 0);
        // The header's row is centred at 105, half the base height: the icon and the title stand
        // at 57 and are 96 high (57 + 48), the avatars stand at 49 and are 112 high (49 + 56).
        var icon = UIFactory.CreateRect(header, "Icon", left, left, new Vector2(56, 57), new Vector2(96, 96), left);
        var iconImage = UIFactory.AddImage(icon, ColorConstants.VelunaBlack.ToColor());
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        // Stays off until HeaderField.SetPage has a sprite; an image without one is drawn as a
        // plain block of its colour, as the header's own plate is.
        iconImage.Enabled = false;
        var title = UIFactory.CreateRect(header, "Title", left, left, new Vector2(184, 57), new Vector2(600, 96), left);
        var titleText = UIFactory.AddLabel(title, StringConstants.Chat.Title.CubeChat, 48, ChatLook.Ink, richText: false, v: VerticalAlignment.Middle);
        titleText.WordWrap = false;
        titleText.Overflow = TextOverflow.Ellipsis;

        var right = new Vector2(1, 0);
        var privateRoot = UIFactory.CreateRect(header, "Private", right, right, new Vector2(-48, 49), new Vector2(200, 112), right);
        var self = Avatar(privateRoot, "UserSelf", new Vector2(0, 0), engine);
        // Made after the user's own avatar and so drawn over it. It is shifted by 84 while a ring
        // is 112 wide, so the two overlap by 28 and together take 196 of the root's 200.
        var other = Avatar(privateRoot, "UserOther", new Vector2(-84, 0), engine);
        privateRoot.SceneObject.SetActive(false);
        return new HeaderField
        {
            BGRectTransform = header,
            IconImage = iconImage,
            TitleText = titleText,
            PrivateRoot = privateRoot.SceneObject,
            UserSelfImage = self,
            UserOtherImage = other,
        };
    }

    // A round avatar with a white ring and a person mark under the picture.
    private static Image Avatar(RectTransform parent, string name, Vector2 position, Engine engine)
    {
        var sprites = UISprites.For(engine);
        var right = new Vector2(1, 0);
        var ring = UIFactory.CreateRect(parent, name, right, right, position, new Vector2(112, 112), right);
        UIFactory.AddImage(ring, Color.White, sprites.Circle).RaycastTarget = false;
        var plate = UIFactory.CreateRect(ring, "Placeholder", size: new Vector2(100, 100));
        UIFactory.AddImage(plate, ChatLook.Placeholder, sprites.Circle).RaycastTarget = false;
        UIFactory.AddImage(UIFactory.CreateRect(plate, "Person", size: new Vector2(68, 68)), Color.White, ChatSprites.For(engine).Person).RaycastTarget = false;
        // The last child, so it covers the plate and the person mark once it is enabled. Until
        // then the placeholder shows. The caller gets this image, not the ring.
        var picture = UIFactory.AddImage(UIFactory.CreateRect(ring, "Picture", size: new Vector2(100, 100)), Color.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.Enabled = false;
        return picture;
    }

    private static RectTransform Panel(RectTransform root, string name) => UIFactory.CreateStretched(root, name);

    // The list's own rect: a transparent image, so a drag anywhere between the rows still reaches it, and a mask.
    private static RectTransform Viewport(RectTransform panel, float top, float bottom)
    {
        var viewport = UIFactory.CreateStretched(panel, "Viewport");
        // Offsets are measured from the matching corner of the panel, so the top gap is negative
        // and the bottom one positive: 210 and 300 give (0, -210) and (0, 300).
        viewport.OffsetMax = new Vector2(0, -top);
        viewport.OffsetMin = new Vector2(0, bottom);
        UIFactory.AddImage(viewport, Color.Clear);
        viewport.SceneObject.AddComponent<RectMask>();
        return viewport;
    }

    /// <summary>
    /// Notice for a list with no rows, moved by y from the panel's centre. It is a child of the
    /// panel, not of the masked viewport, and starts hidden; UpdateEmptyStates switches it by the
    /// list's row count.
    /// </summary>
    private static SceneObject EmptyState(RectTransform parent, string text, float y)
    {
        var rt = UIFactory.CreateRect(parent, "Empty", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(900, 200));
        var label = UIFactory.AddLabel(rt, text, 36, ChatLook.Muted, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.LineSpacing = 30f;
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    private static ChatField BuildChat(RectTransform root, Engine engine)
    {
        var panel = Panel(root, "Chat");
        // 110 + 190 = 300, the footer's own starting height. LayoutPanels replaces both vertical
        // offsets when the inset, the keyboard or the input changes the footer.
        var viewport = Viewport(panel, HeaderBaseHeight, InputMinHeight + FooterExtra);
        var scroll = viewport.SceneObject.AddComponent<ChatScroll>();
        scroll.Root = viewport;
        // The row template is found by the class name, so renaming ChatScrollItem changes the key
        // it is loaded by.
        scroll.ItemTemplate = engine.Templates.Load(nameof(ChatScrollItem));
        scroll.TopDownOrder = false;
        scroll.Spacing = 26f;
        // A bottom-up list keeps its rows inside by negative paddings: the gaps above the oldest and below the newest row.
        scroll.ClampedPaddingTop = -40f;
        scroll.ClampedPaddingBottom = -44f;
        scroll.Movement = BaseVerticalScroll<ChatKey, IChatScrollEntity>.MovementTypes.Elastic;
        var empty = EmptyState(panel, "まだメッセージはありません\n最初のひとことを送ってみよう", 0);
        return new ChatField { Root = panel.SceneObject, ViewportRectTransform = viewport, Scroll = scroll, EmptyRoot = empty };
    }

    private static ContactField BuildContact(RectTransform root, Engine engine)
    {
        var panel = Panel(root, "Contact");
        // The padding for a list with no banner, which matches the banner being hidden below. When
        // shown, the banner reaches 200 into the viewport (246 + 164 - 210), so the padding has to
        // change along with it.
        var scroll = TopDownList<ContactScroll, FriendEntity>(panel, engine, nameof(ContactScrollItem), ContactScroll.PaddingWithoutRequests);
        // TopDownList sets only Template, so the same row object is also given to ItemTemplate
        // here.
        scroll.ItemTemplate = scroll.Template;
        var requests = RequestBanner(panel, engine);
        requests.SceneObject.SetActive(false);
        var empty = EmptyState(panel, StringConstants.Chat.FriendRequest.NoFriend, 0);
        var close = BottomBar(panel, engine);
        panel.SceneObject.SetActive(false);
        return new ContactField { Root = panel.SceneObject, Scroll = scroll, CloseButton = close, FriendRequestButton = requests, EmptyRoot = empty };
    }

    private static FriendRequestField BuildFriendRequest(RectTransform root, Engine engine)
    {
        var panel = Panel(root, "FriendRequest");
        var scroll = TopDownList<FriendRequestScroll, FriendRequestEntity>(panel, engine, nameof(FriendRequestScrollItem), 41f);
        scroll.ItemTemplate = scroll.Template;
        var empty = EmptyState(panel, "届いているフレンド申請はありません", 0);
        var close = BottomBar(panel, engine);
        panel.SceneObject.SetActive(false);
        return new FriendRequestField { Root = panel.SceneObject, Scroll = scroll, CloseButton = close, EmptyRoot = empty };
    }

    // A list from the top of a panel between the header and its bottom bar, with its row template.
    private static TScroll TopDownList<TScroll, TEntity>(RectTransform panel, Engine engine, string rowTemplate, float paddingTop)
        where TScroll : BaseVerticalScroll<long, TEntity>, new()
        where TEntity : class, Domain.Core.IEntity<long>
    {
        // Fills the panel from 210 below its top to 180 above its bottom, where the panel's own
        // BottomBar begins.
        var viewport = Viewport(panel, HeaderBaseHeight, BottomBarHeight);
        var scroll = viewport.SceneObject.AddComponent<TScroll>();
        scroll.Root = viewport;
        scroll.Template = engine.Templates.Load(rowTemplate);
        scroll.TopDownOrder = true;
        scroll.ClampedPaddingTop = paddingTop;
        scroll.ClampedPaddingBottom = 24f;
        return scroll;
    }

    // The friend-request button sits in the room the contact list leaves above its first row.
    private static TextButton RequestBanner(RectTransform panel, Engine engine)
    {
        var sprites = UISprites.For(engine);
        var top = new Vector2(0.5f, 1);
        // Hung from the top centre: 210 + 36 puts the card 36 below the header's base height, and
        // with its height of 164 it ends 410 below the panel's top.
        var rt = UIFactory.CreateRect(panel, "FriendRequestButton", top, top, new Vector2(0, -(HeaderBaseHeight + 36)), new Vector2(1000, 164), top);
        // The shadow goes first, so it is drawn under the card.
        TemplateKit.SoftShadow(rt, 6, ChatLook.Shade.WithAlpha(0.12f));
        var plate = TemplateKit.Rounded(UIFactory.CreateStretched(rt, "Plate"), ChatLook.Plate, 36);
        var left = new Vector2(0, 0.5f);
        var mark = UIFactory.CreateRect(rt, "Mark", left, left, new Vector2(40, 0), new Vector2(92, 92), left);
        UIFactory.AddImage(mark, ChatLook.Private, sprites.Circle).RaycastTarget = false;
        UIFactory.AddImage(UIFactory.CreateRect(mark, "Person", size: new Vector2(60, 60)), Color.White, ChatSprites.For(engine).Person).RaycastTarget = false;
        // The text starts at 160, which is 28 after the mark (40 + 92), and ends at 880, before
        // the chevron's left edge at 916.
        var label = UIFactory.AddLabel(UIFactory.CreateRect(rt, "Text", left, left, new Vector2(160, 0), new Vector2(720, 80), left),
            StringConstants.Chat.FriendRequest.Content, 38, ChatLook.Ink, richText: false, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        var right = new Vector2(1, 0.5f);
        UIFactory.AddImage(UIFactory.CreateRect(rt, "Chevron", right, right, new Vector2(-40, 0), new Vector2(44, 44), right), ChatLook.Muted,
            ChatSprites.For(engine).Chevron).RaycastTarget = false;
        return ChatLook.TextButton(rt, plate, label);
    }

    /// <summary>
    /// The bar is a child of its panel and so comes and goes with it. Only the button is returned,
    /// as the one part the panel's field object keeps.
    /// </summary>
    private static TextButton BottomBar(RectTransform panel, Engine engine)
    {
        var bar = UIFactory.CreateRect(panel, "BottomBar", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, BottomBarHeight), new Vector2(0.5f, 0));
        UIFactory.AddImage(bar, ChatLook.Plate);
        var shadow = bar.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = ChatLook.Shade.WithAlpha(0.05f);
        // Points up, onto the list above the bar, where the header's shadow points down onto the
        // content below it.
        shadow.EffectDistance = new Vector2(0, 3);
        shadow.Softness = 6;
        return Pill(bar, "CloseButton", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 100), "戻る", ChatLook.Field, ChatLook.Ink, engine, back: true);
    }

    private static FooterField BuildFooter(RectTransform root, Engine engine)
    {
        // Anchored to the bottom edge with its pivot there, so a greater height raises the top
        // edge. The starting height is 110 + 190 = 300.
        var footer = UIFactory.CreateRect(root, "Footer", Vector2.Zero, new Vector2(1, 0), Vector2.Zero,
            new Vector2(0, InputMinHeight + FooterExtra), new Vector2(0.5f, 0));
        // Its pivot is its lower edge and its anchor the footer's top, so the strip of 28 lies
        // just above the footer and rises with it.
        var gradient = UIFactory.CreateRect(footer, "Gradient", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 28), new Vector2(0.5f, 0));
        TemplateKit.Gradient(gradient, ChatLook.Page.WithAlpha(0), ChatLook.Page.WithAlpha(0.85f)).RaycastTarget = false;
        UIFactory.AddImage(footer, ChatLook.Plate);
        var shadow = footer.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = ChatLook.Shade.WithAlpha(0.05f);
        shadow.EffectDistance = new Vector2(0, 3);
        shadow.Softness = 6;

        var topLeft = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);
        var back = Pill(footer, "BackButton", topLeft, new Vector2(FooterPadding, -FooterPadding), new Vector2(250, FooterButtonHeight), "戻る",
            ChatLook.Field, ChatLook.Ink, engine, back: true, pivot: topLeft);
        var forward = Pill(footer, "ForwardButton", topRight, new Vector2(-FooterPadding, -FooterPadding), new Vector2(330, FooterButtonHeight),
            "コンタクト", ChatLook.Accent, Color.White, engine, back: false, pivot: topRight);
        var input = BuildInput(footer);
        var send = BuildSend(footer, engine);
        return new FooterField
        {
            Root = footer.SceneObject,
            RootRectTransform = footer,
            GradientRectTransform = gradient,
            BackButton = back,
            ForwardButton = forward,
            ChatInputField = input,
            SendButton = send,
        };
    }

    /// <summary>
    /// A button with round ends: back puts the back arrow on the left, otherwise a chevron goes on
    /// the right. The anchor is a single point, so size is the real size; it also serves as the
    /// pivot unless one is given.
    /// </summary>
    private static TextButton Pill(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, Color plateColor,
        Color textColor, Engine engine, bool back, Vector2? pivot = null)
    {
        var rt = UIFactory.CreateRect(parent, name, anchor, anchor, position, size, pivot ?? anchor);
        // Half the height as corner radius makes the ends half circles: 45 for a height of 90.
        var plate = TemplateKit.Rounded(rt, plateColor, size.Y / 2);
        var arrow = UIFactory.CreateRect(rt, "Arrow", new Vector2(back ? 0 : 1, 0.5f), new Vector2(back ? 0 : 1, 0.5f),
            new Vector2(back ? 28 : -28, 0), new Vector2(40, 40), new Vector2(back ? 0 : 1, 0.5f));
        var chat = ChatSprites.For(engine);
        UIFactory.AddImage(arrow, textColor, back ? chat.BackArrow : chat.Chevron).RaycastTarget = false;
        var labelRect = UIFactory.CreateStretched(rt, "Text");
        // Only the arrow's side is kept free, 56 wide, so the centred text shifts 28 away from the
        // arrow.
        labelRect.OffsetMin = new Vector2(back ? 56 : 0, 0);
        labelRect.OffsetMax = new Vector2(back ? 0 : -56, 0);
        var label = UIFactory.AddLabel(labelRect, text, 36, textColor, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        return ChatLook.TextButton(rt, plate, label);
    }

    /// <summary>
    /// Anchors and pivot are set before the offsets, because the offsets are measured from the
    /// anchors. The pivot is at the top, so the field grows downward while UpdateFooterHeight
    /// raises the footer's top by the same amount.
    /// </summary>
    private static ChatInputField BuildInput(RectTransform footer)
    {
        var input = ChatInputField.Build(footer, InputPlaceholder, ChatLook.MessageFontSize, InputMinHeight, ChatLook.Field, ChatLook.Ink, ChatLook.Muted);
        var rt = input.RectTransformOf();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // -(40 + 90 + 20) = -150: below the top padding, the buttons and a gap of 20. At minimum
        // height the field reaches down to -260, leaving 40 of the footer's 300 beneath it.
        var top = -(FooterPadding + FooterButtonHeight + 20);
        rt.OffsetMin = new Vector2(FooterPadding, top - InputMinHeight);
        // 40 + 110 + 24 = 174 is kept free on the right: the footer's padding, the send button and
        // the gap between the two controls.
        rt.OffsetMax = new Vector2(-(FooterPadding + SendSize + 24), top);
        return input;
    }

    /// <summary>
    /// Hung from the footer's bottom right corner, not from the top like the input, so FitSafeArea
    /// has to raise it by the inset it adds below.
    /// </summary>
    private static CommonButton BuildSend(RectTransform footer, Engine engine)
    {
        var right = new Vector2(1, 0);
        var rt = UIFactory.CreateRect(footer, "SendButton", right, right, new Vector2(-FooterPadding, FooterPadding), new Vector2(SendSize, SendSize), right);
        var plate = UIFactory.AddImage(rt, ChatLook.Accent, UISprites.For(engine).Circle);
        var plane = UIFactory.CreateRect(rt, "Plane", anchoredPosition: new Vector2(-3, -2), size: new Vector2(72, 72));
        UIFactory.AddImage(plane, Color.White, ChatSprites.For(engine).PaperPlane).RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<CommonButton>();
        // The button's state colours act on the disc; the white plane is a separate image that
        // takes no pointer input, so a press on it reaches the disc.
        button.TargetGraphic = plate;
        button.Colors = TemplateKit.ButtonColors;
        return button;
    }
}
