/*
 * Shows a pending friend request whose accept and decline buttons slide in over the row. Unlike
 * the contact row, the row itself stays still and the strip of buttons is the sliding part: the
 * base class moves it from 0, just past the right edge, to minus its width. Initialize connects
 * the buttons and fills in the texts, and SetItemEntity binds the sender. A click is published
 * with its answer through the FriendRequestScroll given to SetScroll; without one it does nothing.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

/// <summary>
/// A friend request: who sent it, and the accept and decline buttons, which slide in from the row's right edge
/// under the finger. Only the two buttons answer; a tap elsewhere does nothing.
/// </summary>
public sealed class FriendRequestScrollItem : SlideScrollItem<FriendRequestEntity>
{
    public const float RowHeight = 196f;
    public const float ButtonsWidth = 440f;

    private RectTransform? _buttonRectTransform;
    private Label? _contentText;
    private TextButton? _acceptButton;
    private TextButton? _cancelButton;

    public TextButton? AcceptButton => _acceptButton;

    public TextButton? CancelButton => _cancelButton;

    public RectTransform? ButtonPart => _buttonRectTransform;

    protected override RectTransform? SlidingPart => _buttonRectTransform;

    /// <summary>
    /// The whole row, not the strip: the strip lies outside the row while closed, so testing
    /// against it would end a slide as soon as it began.
    /// </summary>
    protected override RectTransform? InsideRect => RectTransform;

    /// <summary>
    /// With the strip 440 wide, the row opens only when released beyond -220; at exactly -220 it
    /// closes. Without a strip the range is 0 and nothing can slide.
    /// </summary>
    protected override float MeasureRange() => _buttonRectTransform?.Rect.Width ?? 0f;

    public override float GetItemMinHeight() => RowHeight;

    public override void Initialize()
    {
        base.Initialize();
        InitializeCallback();
        SetLanguageContent();
    }

    /// <summary>
    /// Listeners are added here and not removed, so Initialize is meant to run once for a row.
    /// </summary>
    private void InitializeCallback()
    {
        _acceptButton?.OnClick.AddListener(OnClickAcceptButton);
        _cancelButton?.OnClick.AddListener(OnClickCancelButton);
    }

    private void SetLanguageContent()
    {
        // The template builds these labels empty, so the row has no wording until this has run.
        if (_contentText is not null) _contentText.Text = StringConstants.Chat.FriendRequest.Content;
        if (_acceptButton?.Text is { } accept) accept.Text = StringConstants.Chat.FriendRequest.Accept;
        if (_cancelButton?.Text is { } cancel) cancel.Text = StringConstants.Chat.FriendRequest.Cancel;
    }

    /// <summary>
    /// Bind also measures the range and closes the strip, so buttons left open for one request do
    /// not stay open for the next.
    /// </summary>
    public override void SetItemEntity(FriendRequestEntity entity) => Bind(entity.Id, entity.Name);

    public void OnClickAcceptButton() => (Scroll as FriendRequestScroll)?.Publish(this, true);

    public void OnClickCancelButton() => (Scroll as FriendRequestScroll)?.Publish(this, false);

    /// <summary>"FriendRequestScrollItem": the request on a white row, its buttons waiting past the right edge.</summary>
    public static SceneObject BuildTemplate()
    {
        var item = BuildRow<FriendRequestScrollItem>(nameof(FriendRequestScrollItem), RowHeight);
        var rt = item.RectTransform;
        var sprites = UISprites.For(rt.Engine);
        BuildPerson(item, rt, -22);
        var left = new Vector2(0, 0.5f);
        // Sits above the name, which BuildPerson centres at -22: this line spans 10 to 50 and the
        // name -52 to 8, so they clear each other by 2.
        var content = UIFactory.CreateRect(rt, "Content", left, left, new Vector2(196, 30), new Vector2(700, 40), left);
        item._contentText = UIFactory.AddLabel(content, "", TemplateKit.SmallText, ChatLook.Accent, richText: false, v: VerticalAlignment.Middle);
        item._contentText.WordWrap = false;

        var hint = UIFactory.CreateRect(rt, "SlideHint", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(40, 40), new Vector2(1, 0.5f));
        var hintImage = UIFactory.AddImage(hint, ChatLook.Muted, ChatSprites.For(rt.Engine).Chevron);
        hintImage.FlipX = true;
        hintImage.RaycastTarget = false;

        // Past the right edge until the row slides them in.
        var buttons = UIFactory.CreateRect(rt, "Buttons", new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(ButtonsWidth, 0), new Vector2(0, 0.5f));
        UIFactory.AddImage(buttons, ChatLook.Plate);
        // The strip's left edge is pinned to the row's right edge, so position 0 puts it wholly
        // outside and -440 brings it flush inside.
        item._buttonRectTransform = buttons;
        // The buttons are 190 wide and span 24 to 214 and 226 to 416, which leaves 12 between them
        // and 24 at each end of the 440; a change to one width affects all of these.
        item._acceptButton = Button(buttons, "AcceptButton", 24, ChatLook.Accent, Color.White, sprites);
        item._cancelButton = Button(buttons, "CancelButton", 226, ColorConstants.SecondaryActive.Image.ToColor(), ColorConstants.SecondaryActive.Text.ToColor(), sprites);
        return item.SceneObject;
    }

    private static TextButton Button(RectTransform parent, string name, float x, Color plateColor, Color textColor, UISprites sprites)
    {
        var left = new Vector2(0, 0.5f);
        var rt = UIFactory.CreateRect(parent, name, left, left, new Vector2(x, 0), new Vector2(190, 96), left);
        var plate = UIFactory.AddImage(rt, plateColor, sprites.RoundedPlate);
        // Half of the button's height of 96, as with the unread badge of the contact row; keep it
        // in step with that height.
        plate.PixelsPerUnitMultiplier = UISprites.PlateScale(48);
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "", 38, textColor, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        return ChatLook.TextButton(rt, plate, label);
    }
}
