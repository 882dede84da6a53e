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

    /// <summary>The card.</summary>
    public RectTransform? Panel => _rectTransform;

    public ICommonButton? CloseButton => _closeButton;

    public ICommonButton? FriendButton => _friendButton;

    public ICommonButton? JankenButton => _jankenButton;

    public ICommonButton? ProfileButton => _profileButton;

    public RectTransform RectTransform => (RectTransform)Transform;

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
        if (_tail is not null) _tail.AnchoredPosition = _tail.AnchoredPosition with { X = Math.Clamp(position.X - x, -CardWidth / 2 + 60, CardWidth / 2 - 60) };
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

        menu._friendButton = Action(card, "FriendButton", -195, icons.AddFriend, StringConstants.GUI.FriendRequest, TemplateKit.Accent);
        menu._jankenButton = Action(card, "JankenButton", 0, icons.Hand, StringConstants.GUI.WaitingContent, Color.FromBytes(0xE3, 0xB7, 0x08));
        menu._profileButton = Action(card, "ProfileButton", 195, icons.Profile, StringConstants.GUI.Profile, Color.FromBytes(0x7A, 0x8C, 0xE8));

        var close = TemplateKit.CloseButton(card, 10);
        close.RectTransform.SizeDelta = new Vector2(56, 56);
        menu._closeButton = close;

        menu._rectTransform = panel;
        return menu;
    }

    private static CommonButton Action(RectTransform card, string name, float x, Sprite icon, string caption, Color color)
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
        return button;
    }
}
