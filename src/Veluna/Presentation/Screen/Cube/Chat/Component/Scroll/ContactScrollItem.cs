/*
 * Shows a friend in the contact list and covers a delete button that a slide to the left uncovers.
 * BuildTemplate creates the scene objects and fills the private fields the other methods write to.
 * The base class handles the drag and moves the viewport between 0 and minus the delete button's
 * width, while a tap goes out through ContactScroll.Publish, which needs SetScroll to have been
 * called first. Binding sets the name, initial, colour and closed position; the latest message,
 * unread count and state each have their own setter.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Service.Api;

namespace Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

/// <summary>
/// A friend in the contact list: a tap opens the private chat with them; sliding the row left uncovers its delete
/// button.
/// </summary>
public sealed class ContactScrollItem : SlideScrollItem<FriendEntity>
{
    public const float RowHeight = 168f;
    /// <summary>
    /// Also the slide range, as the button is built this wide. Released at -120 the row is past
    /// half of 220 and settles open at -220; released at -100 it closes.
    /// </summary>
    public const float DeleteWidth = 220f;

    private RectTransform? _viewportRectTransform;
    private CommonButton? _deleteButton;
    private RectTransform? _deleteRectTransform;
    private SceneObject? _unreadChatCountRoot;
    private Label? _unreadCountText;
    private Image? _statusImage;
    private Label? _statusText;
    private Sprite?[]? _stateSprites;
    private Label? _latestMessageText;

    public CommonButton? DeleteButton => _deleteButton;

    public RectTransform? Viewport => _viewportRectTransform;

    protected override RectTransform? SlidingPart => _viewportRectTransform;

    /// <summary>
    /// The viewport moves with the slide, so the area that keeps a drag alive moves too: with the
    /// row open, a drag over the uncovered button counts as outside and goes to the list.
    /// </summary>
    protected override RectTransform? InsideRect => _viewportRectTransform;

    // The delete button's rect is looked up the first time it is needed.
    protected override float MeasureRange() =>
        (_deleteRectTransform ??= _deleteButton is { } button ? button.RectTransform : null)?.Rect.Width ?? 0f;

    public override float GetItemMinHeight() => RowHeight;

    /// <summary>
    /// Leaves the message, badge and state parts as they were, so their setters have to be called
    /// again when the row gets another friend.
    /// </summary>
    public override void SetItemEntity(FriendEntity entity) => Bind(entity.Id, entity.Name);

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        // A drag must not count as a tap. OnEndDrag puts DragState back to 0, so this test tells
        // them apart only while the pointer-up event comes before the end of the drag.
        if (DragState == 0 && Scroll is ContactScroll scroll) scroll.Publish(this);
    }

    /// <summary>"あなた: " before the user's own latest message.</summary>
    public void SetLatestChatMessage(LatestChatMessageEntity entity)
    {
        if (_latestMessageText is null) return;
        // The user's own messages are told by comparing the sender's UUID with that of the
        // signed-in user.
        _latestMessageText.Text = entity.UUID.Equals(UserService.GetUUID()) ? "あなた: " + entity.Message : entity.Message;
        _latestMessageText.SceneObject.SetActive(true);
    }

    public void SetUnreadChatCount(int count)
    {
        // Zero or less hides the whole badge, and the label then keeps its old number unseen.
        _unreadChatCountRoot?.SetActive(count > 0);
        if (count > 0 && _unreadCountText is not null) _unreadCountText.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>0 online, 1 offline.</summary>
    public void SetState(int state)
    {
        // The cast turns a negative state into a huge number, so one comparison covers both ends
        // of the array: -1 becomes 4294967295 and the sprite stays as it is.
        if (_statusImage is not null && _stateSprites is { } sprites && (uint)state < (uint)sprites.Length) _statusImage.Sprite = sprites[state];
        if (_statusText is not null) _statusText.Text = StringConstants.Chat.Player.States[state];
        _statusImage?.SceneObject.SetActive(true);
        _statusText?.SceneObject.SetActive(true);
    }

    /// <summary>"ContactScrollItem": the delete button under a white row that slides.</summary>
    public static SceneObject BuildTemplate()
    {
        var item = BuildRow<ContactScrollItem>(nameof(ContactScrollItem), RowHeight);
        var rt = item.RectTransform;
        var sprites = UISprites.For(rt.Engine);

        var right = new Vector2(1, 0.5f);
        var delete = UIFactory.CreateRect(rt, "DeleteButton", new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(DeleteWidth, 0), right);
        var deletePlate = UIFactory.AddImage(delete, ChatLook.Danger);
        UIFactory.AddLabel(UIFactory.CreateStretched(delete, "Text"), "削除", 36, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        item._deleteButton = delete.SceneObject.AddComponent<CommonButton>();
        item._deleteButton.TargetGraphic = deletePlate;
        item._deleteButton.Colors = TemplateKit.ButtonColors;
        item._deleteButton.PlayAnimation = false;

        // Created after the delete button so that it lies over it and hides it while the row is
        // closed.
        var view = UIFactory.CreateStretched(rt, "Viewport");
        item._viewportRectTransform = view;
        BuildPerson(item, view, 0);

        var left = new Vector2(0, 0.5f);
        // Starts at 196 and is 640 wide, like the name that BuildPerson places, so the two line
        // up; the avatar ends at 48 + 112 = 160, which leaves a gap of 36.
        var latest = UIFactory.CreateRect(view, "LatestMessage", left, left, new Vector2(196, -38), new Vector2(640, 40), left);
        item._latestMessageText = UIFactory.AddLabel(latest, "", TemplateKit.SmallText, ChatLook.Muted, richText: false, v: VerticalAlignment.Middle);
        item._latestMessageText.WordWrap = false;
        item._latestMessageText.Overflow = TextOverflow.Ellipsis;
        // The message, the state parts and the badge start hidden, and each is shown by its own
        // setter once there is something to show.
        latest.SceneObject.SetActive(false);

        var status = UIFactory.CreateRect(view, "State", right, right, new Vector2(-226, 30), new Vector2(24, 24), right);
        item._statusImage = UIFactory.AddImage(status, ColorConstants.Status.Offline.ToColor(), sprites.Circle);
        status.SceneObject.SetActive(false);
        // Measured from the right edge, the text spans -214 to -60 and the dot before it -250 to
        // -226, a gap of 12; moving one means moving the other.
        var statusText = UIFactory.CreateRect(view, "StateText", right, right, new Vector2(-60, 30), new Vector2(154, 40), right);
        item._statusText = UIFactory.AddLabel(statusText, "", TemplateKit.SmallText, ChatLook.Muted, richText: false, v: VerticalAlignment.Middle);
        statusText.SceneObject.SetActive(false);
        item._stateSprites = [sprites.Circle, sprites.Circle];

        var badge = UIFactory.CreateRect(view, "Unread", right, right, new Vector2(-100, -22), new Vector2(56, 44), right);
        // PlateScale is given 22, half of the badge's height of 44, so the two numbers belong
        // together.
        UIFactory.AddImage(badge, ChatLook.Private, sprites.RoundedPlate).PixelsPerUnitMultiplier = UISprites.PlateScale(22);
        item._unreadChatCountRoot = badge.SceneObject;
        item._unreadCountText = UIFactory.AddLabel(UIFactory.CreateStretched(badge, "Count"), "", TemplateKit.SmallText, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        badge.SceneObject.SetActive(false);

        var chevron = UIFactory.CreateRect(view, "Chevron", right, right, new Vector2(-40, 0), new Vector2(40, 40), right);
        UIFactory.AddImage(chevron, ChatLook.Muted, ChatSprites.For(rt.Engine).Chevron).RaycastTarget = false;
        return item.SceneObject;
    }
}
