using System.Numerics;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Common;
using Veluna.Presentation.Screen.Cube.Menu.Component;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Menu;

/// <summary>
/// The cube's main menu: a sheet rising from the bottom with nine buttons on its top page, the notices page, the
/// other page with the legal texts, and the back, close and link buttons they share.
/// </summary>
public sealed partial class CubeMenuView : BaseView<CubeScreen, CubeMenuView, CubeMenuViewStore>
{
    public const string UndefinedTitle = "<color=#FF0000>未定義</color>";

    /// <summary>The menu's name on the cube screen's stack of open panels.</summary>
    public const string PanelName = "CubeMenu";

    private RectTransform? _raycastRectTransform;
    private RectTransform? _panelRectTransform;
    private Label? _titleText;
    private readonly ButtonField _button = new();
    private NoticeSubView? _notice;
    private OtherSubView? _other;
    private CommonButton? _backButton;
    private CommonButton? _closeButton;
    private TextButton? _linkButton;
    private readonly Animation _animation = new();
    private SceneObject? _unreadBadge;
    private readonly TitleLabelImage _titleLabelImage = new();
    private Action<CubeMenuButton>? _onClick;
    private Tween? _tweener;
    private bool _shown;

    public ICommonButton? BackButton => _backButton;

    public ICommonButton? CloseButton => _closeButton;

    public ICommonButton? LinkButton => _linkButton;

    public NoticeSubView? Notice => _notice;

    public OtherSubView? Other => _other;

    public Label? TitleText => _titleText;

    public IReadOnlyList<CubeMenuButton> Buttons => _button.Buttons;

    public RectTransform? Panel => _panelRectTransform;

    public bool IsUnreadBadgeShown => _unreadBadge?.ActiveSelf ?? false;

    public bool IsBackButtonShown => _backButton?.SceneObject.ActiveSelf ?? false;

    public bool IsLinkButtonShown => _linkButton?.SceneObject.ActiveSelf ?? false;

    public bool IsButtonRootShown => _button.Root?.SceneObject.ActiveSelf ?? false;

    public Animation Heights => _animation;

    protected override Task Initialize(CubeMenuViewStore? store, CancellationToken cancellationToken)
    {
        if (_raycastRectTransform is not null) ScreenNavigator.Instance?.SafeArea?.UnFit(_raycastRectTransform);
        SetTitle(store?.Page ?? CubeMenuPageTypes.Top);
        var sources = store?.Sources ?? [];
        for (int i = 0; i < sources.Length && i < _button.Buttons.Length; i++) _button.Buttons[i].Initialize(this, sources[i]);
        SetTop();
        return Task.CompletedTask;
    }

    public static string TitleOf(CubeMenuPageTypes page) => page switch
    {
        CubeMenuPageTypes.Top => "メインメニュー",
        CubeMenuPageTypes.Announce => "お知らせ",
        CubeMenuPageTypes.Other => "その他",
        CubeMenuPageTypes.TermsOfService => "利用規約",
        CubeMenuPageTypes.PrivacyPolicy => "プライバシーポリシー",
        CubeMenuPageTypes.License => "権利表記",
        CubeMenuPageTypes.Credit => "クレジット",
        _ => UndefinedTitle,
    };

    public void SetTitle(CubeMenuPageTypes page)
    {
        if (_titleLabelImage.Label is { } label)
            label.Sprite = page == CubeMenuPageTypes.Announce ? _titleLabelImage.Notice : _titleLabelImage.Common;
        if (_titleText is not null) _titleText.Text = TitleOf(page);
    }

    public void SetTop()
    {
        CleanTween();
        DoNotice(0);
        _button.Root?.SceneObject.SetActive(true);
        _notice?.SetActive(false);
        _other?.SetActive(false);
        SetActiveBackButton(false);
        SetActiveLinkButton(false);
        SetTitle(CubeMenuPageTypes.Top);
        SetUnreadBadge();
    }

    public void SetNotice(CubeMenuViewPresenter presenter)
    {
        _button.Root?.SceneObject.SetActive(false);
        _notice?.SetActive(true);
        _other?.SetActive(false);
        SetTitle(CubeMenuPageTypes.Announce);
        SetActiveBackButton(false);
        SetActiveLinkButton(false);
        CleanTween();
        float height = (_panelRectTransform?.Rect.Height ?? 0) + MathF.Abs(_animation.NoticeHeight);
        _notice?.Initialize(this, presenter, height).Forget();
        _tweener = Progress(DoNotice);
    }

    /// <summary>The panel's height between the top page's and the notices page's.</summary>
    public void DoNotice(float f) => SetPanelHeight(_animation.TopHeight + (_animation.NoticeHeight - _animation.TopHeight) * f);

    public void DoOther(float f) => SetPanelHeight(_animation.TopHeight + (_animation.OtherHeight - _animation.TopHeight) * f);

    private void SetPanelHeight(float height)
    {
        if (_panelRectTransform is not null) _panelRectTransform.SizeDelta = _panelRectTransform.SizeDelta with { Y = height };
    }

    private Tween Progress(Action<float> step) => ValueTween.Run(this, 0f, 1f, 1f, step).OnComplete(CleanTween);

    public void SetOther()
    {
        CleanTween();
        _panelRectTransform?.SetTop(_animation.OtherHeight);
        _button.Root?.SceneObject.SetActive(false);
        _other?.SetActive(true);
        _notice?.SetActive(false);
        if (_other is not null)
        {
            _other.ButtonRoot?.SceneObject.SetActive(true);
            _other.ContentRoot?.SceneObject.SetActive(false);
        }
        SetTitle(CubeMenuPageTypes.Other);
        SetActiveBackButton(true);
        SetActiveLinkButton(false);
    }

    /// <summary>Shows one legal page in the other page's scroll view.</summary>
    public void ShowOtherContent(CubeMenuPageTypes page)
    {
        DoOtherContent();
        _other?.ShowContent(page);
    }

    public void DoOtherContent()
    {
        CleanTween();
        _tweener = Progress(DoOther);
    }

    public void CleanTween() => TerminateService.KillAndClear(ref _tweener);

    /// <summary>Marks the menu open once, however often the screen shows it, so one hide always clears its mark.</summary>
    public override void Show()
    {
        if (!_shown) CubeScreen.UiInfoStack.Push(PanelName);
        _shown = true;
        base.Show();
    }

    public override void Hide()
    {
        NoticeSubView.LoadedImage.Clear();
        if (_shown) CubeScreen.UiInfoStack.TryPop(out _);
        _shown = false;
        base.Hide();
    }

    public void SetActiveBackButton(bool active) => _backButton?.SceneObject.SetActive(active);

    public void SetActiveLinkButton(bool active) => _linkButton?.SceneObject.SetActive(active);

    public void SetLinkButtonText(string text)
    {
        if (_linkButton?.SceneObject.GetComponentInChildren<Label>(true) is { } label) label.Text = text;
    }

    public void SetLinkButtonOnClick(Action action)
    {
        if (_linkButton is null) return;
        _linkButton.OnClick.RemoveAllListeners();
        _linkButton.OnClick.AddListener(action);
    }

    /// <summary>Asks for the unread count and shows the badge when there are unread notices; a later answer wins.</summary>
    public void SetUnreadBadge() => SetUnreadBadgeAsync().Forget();

    private async Task SetUnreadBadgeAsync()
    {
        bool unread = await CheckUnread();
        if (EngineObject.IsAlive(this)) _unreadBadge?.SetActive(unread);
    }

    public async Task<bool> CheckUnread()
    {
        var result = await SystemService.GetUnreadCount(DestroyCancellationToken);
        return result.IsSuccess && result.Response is { unread_count: > 0 };
    }

    public void SetOnClickCallback(Action<CubeMenuButton> action) => _onClick = action;

    public void PublishOnClick(CubeMenuButton button) => _onClick?.Invoke(button);

    /// <summary>The top page's buttons and their container.</summary>
    public sealed class ButtonField
    {
        public RectTransform? Root { get; set; }

        public CubeMenuButton[] Buttons { get; set; } = [];
    }

    /// <summary>The panel's heights: the top page, the notices page and the other page.</summary>
    public sealed class Animation
    {
        public float TopHeight { get; set; } = 900f;

        public float NoticeHeight { get; set; } = 1360f;

        public float OtherHeight { get; set; } = 1360f;
    }

    /// <summary>The picture beside the page title: the common one, or the notices one.</summary>
    public sealed class TitleLabelImage
    {
        public Image? Label { get; set; }

        public Sprite? Common { get; set; }

        public Sprite? Notice { get; set; }
    }
}
