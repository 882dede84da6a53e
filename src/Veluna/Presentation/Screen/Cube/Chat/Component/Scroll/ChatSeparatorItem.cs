/*
 * Lays out and fills the separator of a chat row in one of two looks. SetEntity picks the look
 * from the entity's state, Apply writes that look's height, side offsets, colour and font size to
 * the rect, image and label, and the text is set last. Height is read back from the rect, so it is
 * right for an entity only once SetEntity has run.
 */
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using PlatformComponent = Veluna.Platform.Core.Component;

namespace Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

/// <summary>The separator part of a chat row: the day of the messages below it, or the notice that a send failed.</summary>
public sealed class ChatSeparatorItem : PlatformComponent
{
    public const float DateHeight = 48f;
    public const float DateLeft = 395f;
    public const float DateRight = -387.5f;
    public const float DateMultiplier = 3f;
    public const float DateFontSize = TemplateKit.SmallText;
    public const float SendFailedHeight = 72f;
    public const float SendFailedLeft = 160f;
    public const float SendFailedRight = -160f;
    public const float SendFailedMultiplier = 0.9f;
    public const float SendFailedFontSize = 36f;

    private RectTransform? _rectTransform;
    private Image? _bgImage;
    private Label? _contentText;

    /// <summary>
    /// Found from the component's own transform on first use and then kept; that transform has to
    /// be a RectTransform, or the cast throws.
    /// </summary>
    public RectTransform RectTransform { get => _rectTransform ??= (RectTransform)Transform; set => _rectTransform = value; }

    public Image? BgImage { get => _bgImage; set => _bgImage = value; }

    public Label? ContentText { get => _contentText; set => _contentText = value; }

    public float Height => RectTransform.SizeDelta.Y;

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public void SetEntity(ChatScrollSeparatorEntity entity)
    {
        // A state other than these two changes nothing, so the row keeps its earlier look, text
        // and height.
        switch (entity.State)
        {
            case ChatScrollSeparatorEntity.States.SendFailed:
                SetSendFailed();
                break;
            case ChatScrollSeparatorEntity.States.Date:
                SetDate(entity.Unix());
                break;
        }
    }

    private void SetDate(long unix)
    {
        Apply(DateHeight, DateLeft, DateRight, ColorConstants.Chat.DateSeparator, DateMultiplier, DateFontSize);
        // Today and yesterday are judged at the moment of binding, and the label holds that text
        // until the next SetEntity.
        if (_contentText is not null) _contentText.Text = ChatTimeTexts.Day(unix);
    }

    private void SetSendFailed()
    {
        Apply(SendFailedHeight, SendFailedLeft, SendFailedRight, ColorConstants.Chat.SendFailedSeparator, SendFailedMultiplier, SendFailedFontSize);
        if (_contentText is not null) _contentText.Text = StringConstants.Chat.Separator.SendFailed;
    }

    private void Apply(float height, float left, float right, RgbaColor color, float multiplier, float fontSize)
    {
        var rt = RectTransform;
        // Only the height is replaced here; the horizontal extent is left to the two side offsets
        // set next.
        rt.SizeDelta = rt.SizeDelta with { Y = height };
        rt.SetLeft(left);
        rt.SetRight(right);
        if (_bgImage is not null)
        {
            _bgImage.Color = color.ToColor();
            _bgImage.PixelsPerUnitMultiplier = multiplier;
        }
        if (_contentText is not null) _contentText.FontSize = fontSize;
    }
}
