/*
 * Builds one chat row as an object tree: the row itself, a message part and a separator part, with
 * their starting geometry, sprites and colours. BuildTemplate passes the row's rect to
 * ChatMessageItem.Build and BuildSeparator, which hang their pieces under it and store references
 * on their components. Binding code later moves, recolours and toggles the message pieces through
 * those references, null-checking them, so one left unset here shows as a piece that never
 * changes, not as an exception. Button listeners are added later, by ChatMessageItem.Initialize.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

public sealed partial class ChatScrollItem
{
    /// <summary>"ChatScrollItem": a row stretched across the list holding a message part and a separator part.</summary>
    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(nameof(ChatScrollItem), transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        // Zero extra width between these anchors makes the row as wide as its parent, and the
        // bottom pivot makes a larger SizeDelta.Y extend it upwards.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, UndefinedHeight);
        var item = obj.AddComponent<ChatScrollItem>();
        item._message = ChatMessageItem.Build(rt);
        item._separator = BuildSeparator(rt);
        return obj;
    }

    /// <summary>
    /// Lays the separator along the same bottom edge as the message part, so the two share the
    /// row's space.
    /// </summary>
    private static ChatSeparatorItem BuildSeparator(RectTransform row)
    {
        var rt = UIFactory.CreateRect(row, "Separator", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero,
            new Vector2(0, ChatSeparatorItem.DateHeight), new Vector2(0.5f, 0));
        var bg = UIFactory.AddImage(rt, ColorConstants.Chat.DateSeparator.ToColor(), UISprites.For(row.Engine).RoundedPlate);
        bg.RaycastTarget = false;
        var text = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "", ChatSeparatorItem.DateFontSize, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        text.WordWrap = false;
        var separator = rt.SceneObject.AddComponent<ChatSeparatorItem>();
        separator.RectTransform = rt;
        separator.BgImage = bg;
        separator.ContentText = text;
        return separator;
    }
}

public sealed partial class ChatMessageItem
{
    /// <summary>
    /// Read back at run time: ResetContentSize starts a row at this height. For another user's
    /// message even the least bubble outgrows it, as 100 plus the 40 of NameSpace gives 140.
    /// </summary>
    public const float IconBlockHeight = 130f;
    public const float AvatarSize = 110f;
    /// <summary>
    /// ContentSize adds this on both sides of the rendered text: 300 wide gives a bubble of 372.
    /// From 556 on, the sum reaches 628 and the bubble snaps to ContentMinWidth, 700.
    /// </summary>
    public const float TextMarginSide = 36f;

    // The text's top margin; its rect reaches half of it above the bubble, so the text sits centred in its padding.
    public const float TextMarginTop = 50f;

    internal static ChatMessageItem Build(RectTransform row)
    {
        var engine = row.Engine;
        var sprites = UISprites.For(engine);
        var chat = ChatSprites.For(engine);
        var rt = UIFactory.CreateRect(row, "Message", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero,
            new Vector2(0, IconBlockHeight), new Vector2(0.5f, 0));
        var item = rt.SceneObject.AddComponent<ChatMessageItem>();
        item._rectTransform = rt;

        var top = new Vector2(0, 1);
        var icon = UIFactory.CreateRect(rt, "Icon", top, top, Vector2.Zero, new Vector2(900, IconBlockHeight), top);
        // The avatar, status dot and name hang under this one object, so SetRight hides the whole
        // sender with a single call.
        item._iconRoot = icon.SceneObject;
        var block = UIFactory.CreateRect(icon, "IconBlock", top, top, new Vector2(40, 0), new Vector2(AvatarSize, IconBlockHeight), top);
        // The inner block is kept for its height, which is still read while SetRight has the icon
        // root switched off.
        item._iconRectTransform = block;
        var plate = UIFactory.CreateRect(block, "Placeholder", top, top, Vector2.Zero, new Vector2(AvatarSize, AvatarSize), top);
        UIFactory.AddImage(plate, ChatLook.Placeholder, sprites.Circle).RaycastTarget = false;
        var person = UIFactory.CreateRect(plate, "Person", size: new Vector2(76, 76));
        UIFactory.AddImage(person, Color.White, chat.Person).RaycastTarget = false;
        var avatar = UIFactory.CreateRect(block, "Avatar", top, top, Vector2.Zero, new Vector2(AvatarSize, AvatarSize), top);
        item._iconImage = UIFactory.AddImage(avatar, Color.White);
        item._iconImage.RaycastTarget = false;
        item._iconImage.PreserveAspect = true;
        // Disabled until ShowAvatar has a sprite, leaving the placeholder to show. RepaintStatus
        // also takes a disabled image as the sign that a picture may still need loading.
        item._iconImage.Enabled = false;
        var ring = UIFactory.CreateRect(block, "StatusRing", top, top, new Vector2(78, -78), new Vector2(34, 34), top);
        UIFactory.AddImage(ring, Color.White, sprites.Circle).RaycastTarget = false;
        var dot = UIFactory.CreateRect(ring, "Status", size: new Vector2(24, 24));
        item._statusImage = UIFactory.AddImage(dot, ColorConstants.Status.Offline.ToColor(), sprites.Circle);
        item._statusImage.RaycastTarget = false;
        var name = UIFactory.CreateRect(icon, "Name", top, top, new Vector2(178, 0), new Vector2(640, NameSpace), top);
        item._nameText = UIFactory.AddLabel(name, "", ChatLook.NameFontSize, ChatLook.Muted, richText: false, v: VerticalAlignment.Middle);
        item._nameText.WordWrap = false;
        // The name must stay on one line, because the bubble below starts exactly NameSpace down
        // and does not move for a taller name.
        item._nameText.Overflow = TextOverflow.Ellipsis;

        // Starts in the place SetLeft gives it; Place resets anchors, pivot and position at each
        // binding, so a lasting change to the layout belongs there too.
        var content = UIFactory.CreateRect(rt, "Content", top, top, new Vector2(170, -NameSpace), new Vector2(ContentMinWidth, ContentMinHeight), top);
        item._contentRectTransform = content;
        item._messageBoxImage = UIFactory.AddImage(content, Color.White, chat.Bubble);
        item._messageBoxImage.RaycastTarget = false;
        var shadow = content.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = ChatLook.Shade.WithAlpha(0.08f);
        shadow.EffectDistance = new Vector2(0, -3);
        shadow.Softness = 3;

        var text = UIFactory.CreateStretched(content, "Text");
        // Raises the text rect 25 above the bubble; with the top margin of 50, the text begins 25
        // below the bubble's upper edge.
        text.OffsetMax = new Vector2(0, TextMarginTop / 2);
        item._messageRoot = text.SceneObject;
        item._messageText = UIFactory.AddLabel(text, "", ChatLook.MessageFontSize, ChatLook.Ink, richText: false);
        item._messageText.Margin = new Padding(TextMarginSide, TextMarginSide, TextMarginTop, 0);
        item._messageText.LineSpacing = 12f;

        // Fills the same rect as the text, and SetContent activates one of the two roots. For a
        // stamp the content is resized to StampSize, so the picture needs no size of its own.
        var stamp = UIFactory.CreateStretched(content, "Stamp");
        item._stampRoot = stamp.SceneObject;
        item._stampImage = UIFactory.AddImage(stamp, Color.White);
        item._stampImage.PreserveAspect = true;
        item._stampImage.RaycastTarget = false;
        item._stampImage.Enabled = false;
        item._stampRoot.SetActive(false);

        // A child of the bubble, so the time follows its edge as the width changes: outside the
        // right edge here, outside the left one after SetRight.
        var time = UIFactory.CreateRect(content, "Time", new Vector2(1, 0), new Vector2(1, 0), new Vector2(8.5f, -12.5f), new Vector2(160, 40), new Vector2(0, 0));
        item._descriptionRectTransform = time;
        item._descriptionText = UIFactory.AddLabel(time, "", ChatLook.TimeFontSize, ChatLook.Muted, richText: false, v: VerticalAlignment.Bottom);
        item._descriptionText.WordWrap = false;

        item._resendButton = BuildResend(content, sprites);
        item._foldoutButton = BuildFoldout(content, sprites, chat, out item._foldoutArrowImage);
        return item;
    }

    private static CommonButton BuildResend(RectTransform content, UISprites sprites)
    {
        // Sits where the time stands on a right-hand row. SetEntity shows either this button or
        // the time, so they do not cover each other.
        var rt = UIFactory.CreateRect(content, "ResendButton", Vector2.Zero, Vector2.Zero, new Vector2(-11.5f, 0), new Vector2(132, 56), new Vector2(1, 0));
        var plate = UIFactory.AddImage(rt, ChatLook.Danger, sprites.RoundedPlate);
        plate.PixelsPerUnitMultiplier = UISprites.PlateScale(28);
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "再送信", TemplateKit.SmallJapaneseText, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        var button = rt.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = plate;
        button.Colors = TemplateKit.ButtonColors;
        rt.SceneObject.SetActive(false);
        return button;
    }

    private static CommonButton BuildFoldout(RectTransform content, UISprites sprites, ChatSprites chat, out Image arrow)
    {
        var bottom = new Vector2(0.5f, 0);
        // The top edge lies 16 above the bubble's bottom, so 48 of the 64 hang below it.
        // ContentSize lengthens the row by FoldoutButtonSpace while the button is active; weigh
        // that constant when moving or resizing this.
        var rt = UIFactory.CreateRect(content, "FoldoutButton", bottom, bottom, new Vector2(0, 16), new Vector2(64, 64), new Vector2(0.5f, 1));
        var plate = UIFactory.AddImage(rt, ColorConstants.MainColor.ToColor(), sprites.Circle);
        var arrowRect = UIFactory.CreateRect(rt, "Arrow", size: new Vector2(44, 44));
        // The chevron points right; turned, it points down, and mirrored it points up.
        arrowRect.LocalEulerAngles = new Vector3(0, 0, -90);
        arrow = UIFactory.AddImage(arrowRect, ColorConstants.VelunaWhite.ToColor(), chat.Chevron);
        // Lets presses reach the plate behind the arrow.
        arrow.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<CommonButton>();
        // SetMessage finds the plate through TargetGraphic to swap its colour with the arrow's on
        // unfolding, so this must remain the circle. The colours set here are those of the folded
        // state.
        button.TargetGraphic = plate;
        button.Colors = TemplateKit.ButtonColors;
        rt.SceneObject.SetActive(false);
        return button;
    }
}
