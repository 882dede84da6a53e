using System.Globalization;
using Veluna.AppCore.Extensions;
using Veluna.AppCore;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Data;
using Veluna.Platform.Core;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Common;
using Veluna.Presentation.Screen.Cube.Chat.Component;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Menu.Component;

/// <summary>
/// One notice in the list: its category, start date and remaining time, an unread mark and the title; opened, it
/// grows to show its banner and its whole text.
/// </summary>
public sealed partial class NoticeScrollItem : BaseVerticalScroll<NoticeKey, NoticeEntity>.BaseItem
{
    public const string TimeUnder1Minute = "あと1分未満";

    private NoticeEntity? _entity;
    private Label? _startDateText;
    private Label? _endDateText;
    private Image? _categoryImage;
    private Label? _categoryText;
    private Image? _noticeImage;
    private Label? _titleText;
    private RectTransform? _bannerRoot;
    private Graphic[] _bannerGraphics = [];
    private Image? _bannerImage;
    private Label? _contentText;
    private CommonButton? _button;
    private NoticeScroll? _scroll;
    private Tween? _tween;

    public NoticeEntity? Entity => _entity;

    public CommonButton? Button => _button;

    public Label? StartDateText => _startDateText;

    public Label? EndDateText => _endDateText;

    public Label? CategoryText => _categoryText;

    public Image? CategoryImage => _categoryImage;

    public Label? TitleText => _titleText;

    public Label? ContentText => _contentText;

    public Image? BannerImage => _bannerImage;

    /// <summary>The band the banner is drawn in; its height is the banner's space in the row.</summary>
    public RectTransform? BannerRoot => _bannerRoot;

    public bool IsUnreadShown => _noticeImage?.SceneObject.ActiveSelf ?? false;

    public bool IsBannerShown => _bannerImage?.SceneObject.ActiveSelf ?? false;

    public bool IsAnimating => _tween is { IsActive: true };

    public override void Initialize()
    {
        base.Initialize();
        _button?.OnClick.AddListener(OnClick);
    }

    public void OnClick() => _scroll?.PublishClick(this);

    public void SetScroll(NoticeScroll scroll) => _scroll = scroll;

    public override void SetItemEntity(NoticeEntity entity)
    {
        _entity = entity;
        DatabaseManager.Instance.SystemDatabase.SystemMessageTable.TryGetByPrimaryKey(entity.Id, out var message);
        SetDate(message?.StartAt ?? 0, message?.EndAt ?? 0);
        SetCategory(message?.CategoryType ?? 0);
        SetReadStatusIcon(!entity.Read);
        SetTile(message?.Title ?? "");
        if (message is { LayoutType: 1 or 3 }) SetBanner(message.ImagePath);
        else _bannerImage?.SceneObject.SetActive(false);
    }

    /// <summary>The start date of the notice, and the time left from now (server-corrected) to its end; a notice without an end shows none.</summary>
    public void SetDate(long startAt, long endAt)
    {
        if (_startDateText is not null) _startDateText.Text = StartDate(startAt);
        if (_endDateText is not null)
            _endDateText.Text = endAt <= 0 ? "" : RemainText(TimeSpan.FromMilliseconds((double)endAt - DateTimeService.GetUnixTime()));
    }

    /// <summary>The day the notice starts, in the device's time zone; a server instant needs no clock correction.</summary>
    public static string StartDate(long startAt) =>
        DateTimeService.ToLocalTime(DateTimeService.UnixToDate(startAt)).ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);

    /// <summary>The largest whole unit of the time left: days, else hours, else minutes; under a minute (or past) says so.</summary>
    public static string RemainText(TimeSpan remain)
    {
        if (remain.Days > 0) return "あと" + remain.Days.ToString(CultureInfo.InvariantCulture) + "日";
        if (remain.Hours > 0) return "あと" + remain.Hours.ToString(CultureInfo.InvariantCulture) + "時間";
        if (remain.Minutes > 0) return "あと" + remain.Minutes.ToString(CultureInfo.InvariantCulture) + "分";
        return TimeUnder1Minute;
    }

    /// <summary>The badge's text and colours (image, text) for a category type.</summary>
    public static (string Text, TextImageColor Color) Category(int type) => type switch
    {
        1 => (StringConstants.Notice.Event, ColorConstants.Notice.Event),
        2 => (StringConstants.Notice.Maintenance, ColorConstants.Notice.Maintenance),
        3 => (StringConstants.Notice.Bug, ColorConstants.Notice.Bug),
        4 => (StringConstants.Notice.Other, ColorConstants.Notice.Other),
        _ => (type.ToString(CultureInfo.InvariantCulture), new TextImageColor(new RgbaColor(1, 0, 1), new RgbaColor(1, 1, 1))),
    };

    public void SetCategory(int type)
    {
        var (text, color) = Category(type);
        if (_categoryText is not null)
        {
            _categoryText.Text = text;
            _categoryText.Color = color.Text.ToColor();
        }
        if (_categoryImage is not null) _categoryImage.Color = color.Image.ToColor();
    }

    public void SetTile(string title)
    {
        if (_titleText is not null) _titleText.Text = title;
    }

    public void SetReadStatusIcon(bool unread) => _noticeImage?.SceneObject.SetActive(unread);

    /// <summary>Starts showing the message's banner; the cache was filled before the list was built.</summary>
    public void InitializeWithBanner(SystemMessageEntity message) => SetBanner(message.ImagePath);

    /// <summary>
    /// A banner path shows the banner with its cached image, or only the band behind it when the download failed; an
    /// empty path shows no banner.
    /// </summary>
    public void SetBanner(string path)
    {
        if (_bannerImage is null) return;
        if (string.IsNullOrEmpty(path))
        {
            _bannerImage.SceneObject.SetActive(false);
            return;
        }
        _bannerImage.SceneObject.SetActive(true);
        var sprite = NoticeSubView.LoadedImage.GetSpriteFromPath(path);
        _bannerImage.Sprite = sprite;
        _bannerImage.Enabled = sprite is not null;
    }

    /// <summary>Grows the row to show the banner and the whole text; the row takes no tap while open.</summary>
    public void Open(SystemMessageEntity message)
    {
        if (_button is not null) _button.Interactable = false;
        SetContent(message.Message);
        DoOpen();
    }

    public void Close()
    {
        if (_button is not null) _button.Interactable = true;
        DoClose();
    }

    public void SetContent(string text)
    {
        if (_contentText is null) return;
        _contentText.Text = text;
        float height = _contentText.PreferredHeight;
        var rt = (RectTransform)_contentText.Transform;
        rt.SizeDelta = rt.SizeDelta with { Y = height };
    }

    private NoticeScroll.ItemAnimation Values => _scroll?.Animation ?? DefaultAnimation;

    private static readonly NoticeScroll.ItemAnimation DefaultAnimation = new();

    /// <summary>
    /// Opens the row laid out whole from its first frame: its open height, the banner's band and the text's place are
    /// there at once, so nothing on the page moves while the banner fades in, the title settles on it and the text
    /// appears.
    /// </summary>
    public Tween DoOpen()
    {
        var a = Values;
        float contentHeight = _contentText is null ? 0 : ((RectTransform)_contentText.Transform).SizeDelta.Y;
        // The row's foot keeps the category, date and time left below the text.
        float target = contentHeight - a.ContentPositionY.To + 60f + FootHeight;
        return Run(0f, 1f, a.Height, target, laidOut: true);
    }

    /// <summary>Closes the row back to its list height, the band and the text going with it.</summary>
    public Tween DoClose()
    {
        float start = RectTransform.SizeDelta.Y;
        return Run(1f, 0f, Values.Height, start, laidOut: false);
    }

    private Tween Run(float from, float to, float closedHeight, float openHeight, bool laidOut)
    {
        TerminateService.KillAndClear(ref _tween);
        _tween = ValueTween.Run(this, from, to, Values.Duration, v => Apply(v, closedHeight, openHeight, laidOut))
            .SetEase(Ease.Linear)
            .OnComplete(() => _tween = null);
        return _tween;
    }

    /// <summary>
    /// Places every animated part at progress t (0 closed, 1 open). <paramref name="laidOut"/> keeps the row's height,
    /// the banner's band and the text's place at their open values whatever t is.
    /// </summary>
    public void Apply(float t, float closedHeight, float openHeight, bool laidOut = false)
    {
        var a = Values;
        float layout = laidOut ? 1f : t;
        SetSizeY(closedHeight + (openHeight - closedHeight) * layout);
        if (_bannerRoot is not null)
        {
            _bannerRoot.SizeDelta = _bannerRoot.SizeDelta with { Y = Lerp(a.BannerSize, layout) };
            foreach (var graphic in _bannerGraphics) graphic.SetAlpha(t);
        }
        if (_titleText is not null)
        {
            var title = (RectTransform)_titleText.Transform;
            title.SetAnchorPositionY(Lerp(a.TitlePositionY, t));
            title.SetLeft(Lerp(a.TitleOffsetLeft, t));
            _titleText.FontSize = Lerp(a.TitleFontSize, t);
            _titleText.CharacterSpacing = Lerp(a.TitleCharacterSpacing, t);
            var from = a.TitleColor.From.ToColor();
            _titleText.Color = Color.Lerp(from, a.TitleColor.To.ToColor(), t);
        }
        if (_contentText is not null)
        {
            ((RectTransform)_contentText.Transform).SetAnchorPositionY(Lerp(a.ContentPositionY, layout));
            // The whole text fades in where it stands rather than typing itself out line by line.
            _contentText.SetAlpha(TextOpacity(t));
        }
    }

    /// <summary>The text starts to show after a third of the opening and is whole at its end.</summary>
    public static float TextOpacity(float t) => Math.Clamp(-0.5f + 1.5f * t, 0f, 1f);

    private static float Lerp((float From, float To) range, float t) => range.From + (range.To - range.From) * t;
}
