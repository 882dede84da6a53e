using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Dialog.Common;

public sealed class CommonSmallDialogStore : BaseDialogStore<CommonSmallDialog, CommonSmallDialogStore>
{
    private bool _close;
    private string? _title;
    private string? _content;
    private string? _help;
    private int _buttonState = -1;
    private IReadOnlyList<ButtonSource>? _buttonSources;
    private bool _enableCloseButton = true;
    private Action<string>? _onLinkClicked;

    public bool Close { get => _close; set => _close = value; }

    public string? Title { get => _title; set => _title = value; }

    /// <summary>Rich text; link tags in it report their id through <see cref="OnLinkClicked"/>.</summary>
    public string? Content { get => _content; set => _content = value; }

    public string? Help { get => _help; set => _help = value; }

    /// <summary>The tapped button's index in <see cref="ButtonSources"/>, or -1 when the dialog closed without a choice.</summary>
    public int ButtonState { get => _buttonState; set => _buttonState = value; }

    public IReadOnlyList<ButtonSource>? ButtonSources { get => _buttonSources; set => _buttonSources = value; }

    public bool EnableCloseButton { get => _enableCloseButton; set => _enableCloseButton = value; }

    public Action<string>? OnLinkClicked { get => _onLinkClicked; set => _onLinkClicked = value; }

    public override bool IsClosed() => _close;
}

/// <summary>The standard question and error box: a title, a message with tappable links, one to three buttons and a close button.</summary>
public sealed partial class CommonSmallDialog : BaseDialog<CommonSmallDialog, CommonSmallDialogStore>
{
    private RectTransform? _raycastRectTransform;
    private SceneObject? _titleRoot;
    private Label? _titleText;
    private Label? _contentText;
    private TextLinkListener? _contentLinkListener;
    private RectTransform? _buttonRoot;
    private CommonButton? _closeButton;

    protected override async Task Initialize(CommonSmallDialogStore? store, CancellationToken cancellationToken)
    {
        UnFitSafeArea(_raycastRectTransform);
        SetTitle(store?.Title);
        SetContent(store?.Content);
        await SetButtons(store?.ButtonSources, cancellationToken);
        InitializeCallback();
        _closeButton?.SceneObject.SetActive(store?.EnableCloseButton ?? true);
    }

    private void SetTitle(string? title) => DialogParts.SetTitle(_titleRoot, _titleText, title);

    private void SetContent(string? content)
    {
        if (_contentText is not null) _contentText.Text = content ?? "";
        _contentLinkListener?.SetClickListener(OnLinkClicked);
    }

    private Task SetButtons(IReadOnlyList<ButtonSource>? sources, CancellationToken cancellationToken) =>
        _buttonRoot is null ? Task.CompletedTask : SetButtonsInternal(_buttonRoot, sources, OnButtonInitialize, cancellationToken);

    private void InitializeCallback() => _closeButton?.OnClick.AddListener(OnClickCloseButton);

    private void OnButtonInitialize(TextButton button, int index) => button.OnClick.AddListener(() => OnClickElementButton(index));

    private void OnClickElementButton(int index)
    {
        if (Store is not { } store) return;
        store.ButtonState = index;
        store.Close = true;
    }

    private void OnClickCloseButton()
    {
        if (Store is { } store) store.Close = true;
    }

    private void OnLinkClicked(string linkId) => Store?.OnLinkClicked?.Invoke(linkId);
}
