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
    public const float DeleteWidth = 220f;

    private Label? _nameText;
    private Label? _initialText;
    private Image? _initialPlate;
    private Image? _iconImage;
    private RectTransform? _viewportRectTransform;
    private CommonButton? _deleteButton;
    private RectTransform? _deleteRectTransform;
    private SceneObject? _unreadChatCountRoot;
    private Label? _unreadCountText;
    private Image? _statusImage;
    private Label? _statusText;
    private Sprite?[]? _stateSprites;
    private Label? _latestMessageText;

    public Label? NameText => _nameText;

    public CommonButton? DeleteButton => _deleteButton;

    public RectTransform? Viewport => _viewportRectTransform;

    protected override RectTransform? SlidingPart => _viewportRectTransform;

    protected override RectTransform? InsideRect => _viewportRectTransform;

    // The delete button's rect is looked up the first time it is needed.
    protected override float MeasureRange() =>
        (_deleteRectTransform ??= _deleteButton is { } button ? button.RectTransform : null)?.Rect.Width ?? 0f;

    public override float GetItemMinHeight() => RowHeight;

    public override void SetItemEntity(FriendEntity entity)
    {
        SetName(entity.Name);
        if (_initialText is not null) _initialText.Text = entity.Name.Length > 0 ? entity.Name[..1] : "";
        if (_initialPlate is not null) _initialPlate.Color = ChatLook.PersonColor(entity.Id);
        Bind(entity.Id);
    }

    public void SetName(string name)
    {
        if (_nameText is not null) _nameText.Text = name;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (DragState == 0 && Scroll is ContactScroll scroll) scroll.Publish(this);
    }

    /// <summary>"あなた: " before the user's own latest message.</summary>
    public void SetLatestChatMessage(LatestChatMessageEntity entity)
    {
        if (_latestMessageText is null) return;
        _latestMessageText.Text = entity.UUID.Equals(UserService.GetUUID()) ? "あなた: " + entity.Message : entity.Message;
        _latestMessageText.SceneObject.SetActive(true);
    }

    public void SetUnreadChatCount(int count)
    {
        _unreadChatCountRoot?.SetActive(count > 0);
        if (count > 0 && _unreadCountText is not null) _unreadCountText.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>0 online, 1 offline.</summary>
    public void SetState(int state)
    {
        if (_statusImage is not null && _stateSprites is { } sprites && (uint)state < (uint)sprites.Length) _statusImage.Sprite = sprites[state];
        if (_statusText is not null) _statusText.Text = StringConstants.Chat.Player.States[state];
        _statusImage?.SceneObject.SetActive(true);
        _statusText?.SceneObject.SetActive(true);
    }

    /// <summary>"ContactScrollItem": the delete button under a white row that slides.</summary>
    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(nameof(ContactScrollItem), transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, RowHeight);
        var item = obj.AddComponent<ContactScrollItem>();
        var sprites = UISprites.For(obj.Engine);

        var right = new Vector2(1, 0.5f);
        var delete = UIFactory.CreateRect(rt, "DeleteButton", new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(DeleteWidth, 0), right);
        var deletePlate = UIFactory.AddImage(delete, ChatLook.Danger);
        UIFactory.AddLabel(UIFactory.CreateStretched(delete, "Text"), "削除", 36, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        item._deleteButton = delete.SceneObject.AddComponent<CommonButton>();
        item._deleteButton.TargetGraphic = deletePlate;
        item._deleteButton.Colors = TemplateKit.ButtonColors;
        item._deleteButton.PlayAnimation = false;

        var view = UIFactory.CreateStretched(rt, "Viewport");
        item._viewportRectTransform = view;
        UIFactory.AddImage(view, ChatLook.Plate);
        var rule = UIFactory.CreateRect(view, "Rule", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 2), new Vector2(0.5f, 0));
        rule.OffsetMin = rule.OffsetMin with { X = 196 };
        UIFactory.AddImage(rule, TemplateKit.Rule).RaycastTarget = false;

        var left = new Vector2(0, 0.5f);
        var avatar = UIFactory.CreateRect(view, "Avatar", left, left, new Vector2(48, 0), new Vector2(112, 112), left);
        item._initialPlate = UIFactory.AddImage(avatar, ChatLook.Accent, sprites.Circle);
        item._initialPlate.RaycastTarget = false;
        item._initialText = UIFactory.AddLabel(UIFactory.CreateStretched(avatar, "Initial"), "", 48, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        item._iconImage = UIFactory.AddImage(UIFactory.CreateStretched(avatar, "Icon"), Color.White);
        item._iconImage.RaycastTarget = false;
        item._iconImage.Enabled = false;

        var name = UIFactory.CreateRect(view, "Name", left, left, new Vector2(196, 0), new Vector2(640, 60), left);
        item._nameText = UIFactory.AddLabel(name, "", 40, ChatLook.Ink, richText: false, v: VerticalAlignment.Middle);
        item._nameText.WordWrap = false;
        item._nameText.Overflow = TextOverflow.Ellipsis;
        var latest = UIFactory.CreateRect(view, "LatestMessage", left, left, new Vector2(196, -38), new Vector2(640, 40), left);
        item._latestMessageText = UIFactory.AddLabel(latest, "", 28, ChatLook.Muted, richText: false, v: VerticalAlignment.Middle);
        item._latestMessageText.WordWrap = false;
        item._latestMessageText.Overflow = TextOverflow.Ellipsis;
        latest.SceneObject.SetActive(false);

        var status = UIFactory.CreateRect(view, "State", right, right, new Vector2(-150, 30), new Vector2(24, 24), right);
        item._statusImage = UIFactory.AddImage(status, ColorConstants.Status.Offline.ToColor(), sprites.Circle);
        status.SceneObject.SetActive(false);
        var statusText = UIFactory.CreateRect(view, "StateText", right, right, new Vector2(-84, 30), new Vector2(120, 32), right);
        item._statusText = UIFactory.AddLabel(statusText, "", 22, ChatLook.Muted, richText: false, v: VerticalAlignment.Middle);
        statusText.SceneObject.SetActive(false);
        item._stateSprites = [sprites.Circle, sprites.Circle];

        var badge = UIFactory.CreateRect(view, "Unread", right, right, new Vector2(-100, -22), new Vector2(56, 44), right);
        UIFactory.AddImage(badge, ChatLook.Private, sprites.RoundedPlate).PixelsPerUnitMultiplier = UISprites.PlateScale(22);
        item._unreadChatCountRoot = badge.SceneObject;
        item._unreadCountText = UIFactory.AddLabel(UIFactory.CreateStretched(badge, "Count"), "", 26, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        badge.SceneObject.SetActive(false);

        var chevron = UIFactory.CreateRect(view, "Chevron", right, right, new Vector2(-40, 0), new Vector2(40, 40), right);
        UIFactory.AddImage(chevron, ChatLook.Muted, ChatSprites.For(obj.Engine).Chevron).RaycastTarget = false;
        return obj;
    }
}
