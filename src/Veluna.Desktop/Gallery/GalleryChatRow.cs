/*
 * Draws one chat entry and works out its height from the text. Register hands Build to the
 * engine's templates, and Build creates a date line and a message side by side under one row.
 * SetItemEntity then switches one of the two on, fills it in and finishes with SetSizeY, which
 * gives the row its final height. A row can be bound again to a different entry, so each path sets
 * whatever the other path or an earlier entry may have changed. Names, times and dates come from
 * GalleryChat, colours from GalleryPalette.
 */
using System.Numerics;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Cube.Chat.Component;

using static Veluna.Desktop.Gallery.GalleryPalette;

namespace Veluna.Desktop.Gallery;

/// <summary>The gallery's chat list: newest message at the bottom.</summary>
internal sealed class GalleryChatList : BaseVerticalScroll<ChatKey, IChatScrollEntity>
{
}

/// <summary>
/// One row of the gallery's chat: a date line, another member's message (avatar, name, white bubble, time) or the
/// user's own (teal bubble on the right). Its height follows the wrapped text.
/// </summary>
internal sealed class GalleryChatRow : BaseVerticalScroll<ChatKey, IChatScrollEntity>.BaseItem
{
    public const string TemplateAddress = "GalleryChatRow";
    /// <summary>
    /// The height a row starts with, before an entity is bound. Binding replaces it: a date line
    /// takes 110 and a message takes what its text needs.
    /// </summary>
    public const float MinHeight = 100f;

    private const float Side = 40f;
    private const float AvatarSize = 96f;
    private const float BubbleMaxWidth = 700f;
    private const float PadX = 30f;
    private const float PadY = 22f;
    private const float NameHeight = 44f;
    private const float Gap = 26f;
    private const float FontSize = 38f;


    /// <summary>
    /// These references are assigned by Build, not by a constructor, so they are null on a row
    /// component added in some other way.
    /// </summary>
    private RectTransform _separator = null!;
    private Label _separatorText = null!;
    private RectTransform _separatorPill = null!;
    private RectTransform _message = null!;
    private RectTransform _avatar = null!;
    private Image _avatarImage = null!;
    private Label _avatarInitial = null!;
    private Label _name = null!;
    private RectTransform _bubble = null!;
    private Image _bubbleImage = null!;
    private Label _text = null!;
    private Label _time = null!;

    public static void Register(Engine engine) => engine.Templates.Register(TemplateAddress, Build);

    private static SceneObject Build()
    {
        var obj = new SceneObject("ChatRow", transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        // The anchors span the parent's width, so the zero in SizeDelta means full width, and only
        // the height is a size of its own.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.SizeDelta = new Vector2(0, MinHeight);
        var row = obj.AddComponent<GalleryChatRow>();

        row._separator = UIFactory.CreateStretched(rt, "DateLine");
        row._separatorPill = UIFactory.CreateRect(row._separator, "Pill", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 56));
        // The radius is half of the pill's height of 56, which makes the ends full half circles.
        // Change the two together, here and in SetItemEntity.
        RoundSprite.Add(row._separatorPill, DateLine, 28);
        row._separatorText = UIFactory.AddLabel(UIFactory.CreateStretched(row._separatorPill, "Text"), "", 28, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);

        row._message = UIFactory.CreateStretched(rt, "Message");
        // Message parts hang from the top left corner, so their offsets stay valid when SetSizeY
        // changes the row's height.
        var top = new Vector2(0, 1);
        row._avatar = UIFactory.CreateRect(row._message, "Avatar", top, top, new Vector2(Side, 0), new Vector2(AvatarSize, AvatarSize), top);
        row._avatarImage = RoundSprite.Add(row._avatar, Color.White, AvatarSize / 2);
        row._avatarInitial = UIFactory.AddLabel(UIFactory.CreateStretched(row._avatar, "Initial"), "", 44, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        row._name = UIFactory.AddLabel(UIFactory.CreateRect(row._message, "Name", top, top, new Vector2(Side + AvatarSize + 24, 0), new Vector2(600, NameHeight), top),
            "", 28, Muted, richText: false, v: VerticalAlignment.Middle);
        row._bubble = UIFactory.CreateRect(row._message, "Bubble", top, top, Vector2.Zero, new Vector2(200, 100), top);
        row._bubbleImage = RoundSprite.Add(row._bubble, Color.White, 38);
        var shadow = row._bubble.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = Shade.WithAlpha(0.10f);
        shadow.EffectDistance = new Vector2(0, -2);
        shadow.Softness = 2;
        var textRect = UIFactory.CreateStretched(row._bubble, "Text");
        // The text is inset by the same padding that ShowMessage adds to the measured size, so the
        // label ends up with just the area it was measured for.
        textRect.OffsetMin = new Vector2(PadX, PadY);
        textRect.OffsetMax = new Vector2(-PadX, -PadY);
        // Rich text is off, so markup typed in a message appears as plain characters.
        row._text = UIFactory.AddLabel(textRect, "", FontSize, Ink, richText: false);
        row._time = UIFactory.AddLabel(UIFactory.CreateRect(row._message, "Time", top, top, Vector2.Zero, new Vector2(120, 36), top),
            "", 24, Muted, richText: false, v: VerticalAlignment.Bottom);
        return obj;
    }

    public override float GetItemMinHeight() => MinHeight;

    /// <summary>
    /// Anything that is not a message entity is drawn as a date line from its Unix time.
    /// </summary>
    public override void SetItemEntity(IChatScrollEntity entity)
    {
        if (entity is ChatScrollMessageEntity message)
        {
            ShowMessage(message);
            return;
        }
        _message.SceneObject.SetActive(false);
        _separator.SceneObject.SetActive(true);
        _separatorText.Text = GalleryChat.DateText(entity.Unix());
        // Measured after the text is set, as the width depends on it. The extra 56 leaves 28 on
        // each side, the same as the corner radius.
        var width = _separatorText.PreferredWidth + 56;
        _separatorPill.SizeDelta = new Vector2(width, 56);
        SetSizeY(110);
    }

    private void ShowMessage(ChatScrollMessageEntity message)
    {
        _separator.SceneObject.SetActive(false);
        _message.SceneObject.SetActive(true);
        // The name alone decides the side, so a message from someone else called OwnName would
        // also appear as the user's.
        var own = message.Name == GalleryChat.OwnName;
        _text.Text = message.Message;
        _text.Color = own ? Color.White : Ink;
        _bubbleImage.Color = own ? Teal : Color.White;
        _time.Text = GalleryChat.TimeText(message.CreatedAt);

        // Wraps at 700 - 60 = 640, the widest the text can be inside the largest bubble. The text
        // must already be set, or the previous entry's would be measured.
        var text = _text.GetPreferredValues(BubbleMaxWidth - 2 * PadX);
        // Rounding up keeps the label from being narrower than its measured text, which could wrap
        // it again. The lower bound of 96 - 44 = 52 makes name and bubble together reach the
        // avatar's bottom edge even for an empty text. A text of 300 by 50 gives a bubble of 360
        // by 94.
        var size = new Vector2(MathF.Ceiling(text.X) + 2 * PadX, MathF.Max(AvatarSize - NameHeight, MathF.Ceiling(text.Y) + 2 * PadY));
        _bubble.SizeDelta = size;
        _avatar.SceneObject.SetActive(!own);
        _name.SceneObject.SetActive(!own);
        float bubbleTop;
        if (own)
        {
            // Anchors and pivot move to the right edge, so the bubble grows leftwards. The other
            // branch sets them back to the left for a reused row.
            _bubble.AnchorMin = _bubble.AnchorMax = _bubble.Pivot = new Vector2(1, 1);
            _bubble.AnchoredPosition = new Vector2(-Side, 0);
            bubbleTop = 0;
            _time.HorizontalAlignment = HorizontalAlignment.Right;
            _time.RectTransform.AnchorMin = _time.RectTransform.AnchorMax = _time.RectTransform.Pivot = new Vector2(1, 1);
            // The time is 36 high and hangs from its top, so adding 36 lines its bottom up with
            // the bubble's. For a 360 by 94 bubble it sits at -414, -58.
            _time.RectTransform.AnchoredPosition = new Vector2(-Side - size.X - 14, -size.Y + 36);
        }
        else
        {
            // A name not among the members still shows, with a grey avatar and no initial.
            var member = GalleryChat.FindMember(message.Name);
            _avatarImage.Color = member?.Color ?? Muted;
            _avatarInitial.Text = member?.Initial ?? "";
            _name.Text = message.Name;
            _bubble.AnchorMin = _bubble.AnchorMax = _bubble.Pivot = new Vector2(0, 1);
            var x = Side + AvatarSize + 24;
            _bubble.AnchoredPosition = new Vector2(x, -NameHeight);
            bubbleTop = NameHeight;
            _time.HorizontalAlignment = HorizontalAlignment.Left;
            _time.RectTransform.AnchorMin = _time.RectTransform.AnchorMax = _time.RectTransform.Pivot = new Vector2(0, 1);
            // The same alignment as for own messages, lowered by the name's height: a 360 by 94
            // bubble at x = 160 puts the time at 534, -102.
            _time.RectTransform.AnchoredPosition = new Vector2(x + size.X + 14, -NameHeight - size.Y + 36);
        }
        // That bubble makes a row of 44 + 94 + 26 = 164 for a member and 120 for the user.
        SetSizeY(bubbleTop + size.Y + Gap);
    }
}
