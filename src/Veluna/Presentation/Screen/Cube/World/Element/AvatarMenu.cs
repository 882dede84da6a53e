using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.World.Element;

/// <summary>
/// The menu over another user's avatar: a card of three round actions (friend request, the hand game, the profile)
/// with a close button, pointing down at the avatar. It fills the overlay, so its card is placed with its own rect
/// as reference.
/// </summary>
public sealed class AvatarMenu : Component
{
    public const float CardWidth = 640f;
    public const float CardHeight = 260f;
    public const float TailHeight = 30f;

    public const float ScreenMargin = 24f;

    private RectTransform? _rectTransform;
    private RectTransform? _tail;
    private CommonButton? _closeButton;
    private CommonButton? _friendButton;
    private CommonButton? _jankenButton;
    private CommonButton? _profileButton;
    private Label? _friendCaption;
    private Image? _friendDisc;
    private int _friendState;

    /// <summary>The card.</summary>
    public RectTransform? Panel => _rectTransform;

    public ICommonButton? CloseButton => _closeButton;

    public ICommonButton? FriendButton => _friendButton;

    public ICommonButton? JankenButton => _jankenButton;

    public ICommonButton? ProfileButton => _profileButton;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>What the friend action shows: the offer to ask (0), a request sent and waiting, or a friend already (the menu states of the store).</summary>
    public int FriendState => _friendState;

    public static readonly Color FriendColor = TemplateKit.Accent;

    public static readonly Color SentColor = Color.FromBytes(0xB6, 0xB1, 0xAB);

    /// <summary>Shows the friendship with the menu's user; only the offer takes a tap.</summary>
    public void SetFriendState(int state)
    {
        if (state == _friendState) return;
        _friendState = state;
        if (_friendCaption is not null)
        {
            _friendCaption.Text = state switch
            {
                WorldViewStore.AvatarMenu.StateRequested => StringConstants.GUI.WaitingDescription,
                WorldViewStore.AvatarMenu.StateFriend => StringConstants.GUI.Friend,
                _ => StringConstants.GUI.FriendRequest,
            };
        }
        if (_friendDisc is not null) _friendDisc.Color = state == 0 ? FriendColor : SentColor;
        if (_friendButton is not null) _friendButton.Interactable = state == 0;
    }

    /// <summary>Space between the name tag and the card's point.</summary>
    public const float TagGap = 10f;

    /// <summary>
    /// Puts the card over the point, moved sideways as far as it must to stay on the screen; its point still shows
    /// at the avatar.
    /// </summary>
    public void UpdateScreenPosition(Vector2 position)
    {
        if (_rectTransform is not { } panel) return;
        var room = MathF.Max(0, RectTransform.Rect.Width / 2 - CardWidth / 2 - ScreenMargin);
        var x = Math.Clamp(position.X, -room, room);
        panel.AnchoredPosition = new Vector2(x, position.Y);
        PointDown(Math.Clamp(position.X - x, -CardWidth / 2 + 60, CardWidth / 2 - 60));
    }

    /// <summary>
    /// Stands the card beside the avatar's name tag (a rect of the menu's space), on the side with room for it, its
    /// top level with the tag's and its point at the tag; where neither side has room, over the tag. The name is
    /// never covered.
    /// </summary>
    public void PlaceBeside(Rect tag)
    {
        if (_rectTransform is not { } panel) return;
        var r = RectTransform.Rect;
        var room = new Rect(-r.Width / 2 + ScreenMargin, -r.Height / 2 + ScreenMargin, r.Width - 2 * ScreenMargin, r.Height - 2 * ScreenMargin);
        var reach = TagGap + TailHeight + CardWidth;
        var right = room.XMax - tag.XMax;
        var left = tag.X - room.X;
        if (MathF.Max(right, left) < reach)
        {
            UpdateScreenPosition(new Vector2(tag.Center.X, tag.YMax + TagGap));
            return;
        }
        var onRight = right >= left;
        var cardBottom = Math.Clamp(tag.YMax - CardHeight, room.Y, room.YMax - CardHeight);
        var cardCentre = onRight ? tag.XMax + TagGap + TailHeight + CardWidth / 2 : tag.X - TagGap - TailHeight - CardWidth / 2;
        // A tag partly off the screen still leaves the whole card on it.
        cardCentre = Math.Clamp(cardCentre, room.X + CardWidth / 2, room.XMax - CardWidth / 2);
        // The panel's bottom middle is its anchor; the card sits a tail's height above it.
        panel.AnchoredPosition = new Vector2(cardCentre, cardBottom - (TailHeight - 1));
        var pointY = Math.Clamp(tag.Center.Y - cardBottom, 50, CardHeight - 50) + TailHeight - 1;
        PointSideways(onRight ? -1 : 1, pointY);
    }

    // The tail under the card, its point down at the avatar.
    private void PointDown(float x)
    {
        if (_tail is null) return;
        _tail.AnchoredPosition = new Vector2(x, 0);
        _tail.LocalRotation = Quaternion.Identity;
    }

    // The tail on the card's left (-1) or right (1) side, its point out towards the tag.
    private void PointSideways(int side, float y)
    {
        if (_tail is null) return;
        _tail.AnchoredPosition = new Vector2(side * (CardWidth / 2 + TailHeight - 1), y);
        // The tail's point is its pivot and its base is up its height: turned so the base meets the card.
        _tail.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * MathF.PI / 2);
    }

    /// <summary>The menu under a parent that fills the overlay; hidden until an avatar is chosen.</summary>
    public static AvatarMenu Build(RectTransform parent)
    {
        var root = UIFactory.CreateStretched(parent, "AvatarMenu");
        var menu = root.SceneObject.AddComponent<AvatarMenu>();
        var icons = CubeIcons.For(root.Engine);

        var panel = OverlayLook.Pinned(root, "Panel", new Vector2(CardWidth, CardHeight + TailHeight), new Vector2(0.5f, 0));
        var card = UIFactory.CreateRect(panel, "Card", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, TailHeight - 1), new Vector2(0, CardHeight),
            new Vector2(0.5f, 0));
        TemplateKit.SoftShadow(card, 10, TemplateKit.ShadowTint.WithAlpha(0.3f));
        // The card takes the taps between its buttons, so they do not reach the world behind it.
        TemplateKit.Rounded(UIFactory.CreateStretched(card, "Fill"), Color.White, 44).RaycastTarget = true;
        var tail = UIFactory.AddImage(UIFactory.CreateRect(panel, "Tail", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(50, TailHeight),
            new Vector2(0.5f, 0)), Color.White, icons.Tail);
        tail.RaycastTarget = false;
        menu._tail = tail.RectTransform;

        menu._friendButton = Action(card, "FriendButton", -195, icons.AddFriend, StringConstants.GUI.FriendRequest, FriendColor, out menu._friendDisc,
            out menu._friendCaption);
        menu._jankenButton = Action(card, "JankenButton", 0, icons.Hand, StringConstants.GUI.WaitingContent, Color.FromBytes(0xE3, 0xB7, 0x08), out _, out _);
        menu._profileButton = Action(card, "ProfileButton", 195, icons.Profile, StringConstants.GUI.Profile, Color.FromBytes(0x7A, 0x8C, 0xE8), out _, out _);

        var close = TemplateKit.CloseButton(card, 10);
        close.RectTransform.SizeDelta = new Vector2(56, 56);
        menu._closeButton = close;

        menu._rectTransform = panel;
        return menu;
    }

    private static CommonButton Action(RectTransform card, string name, float x, Sprite icon, string caption, Color color, out Image discImage,
        out Label captionLabel)
    {
        var rt = UIFactory.CreateRect(card, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, -4), new Vector2(170, 210));
        var disc = UIFactory.AddImage(UIFactory.CreateRect(rt, "Disc", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(118, 118),
            new Vector2(0.5f, 1)), color, UISprites.For(rt.Engine).Circle);
        var glyph = UIFactory.AddImage(UIFactory.CreateRect(disc.RectTransform, "Icon", size: new Vector2(72, 72)), Color.White, icon);
        glyph.RaycastTarget = false;
        var label = UIFactory.AddLabel(UIFactory.CreateRect(rt, "Caption", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 8), new Vector2(20, 50),
            new Vector2(0.5f, 0)), caption, TemplateKit.SmallJapaneseText, TemplateKit.Ink, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        // The whole column answers the tap, its disc and caption tinted together.
        var hit = UIFactory.AddImage(rt, new Color(1, 1, 1, 0));
        var button = rt.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = hit;
        button.SubTargetGraphics = [disc, glyph, label];
        button.Colors = TemplateKit.ButtonColors;
        discImage = disc;
        captionLabel = label;
        return button;
    }
}
