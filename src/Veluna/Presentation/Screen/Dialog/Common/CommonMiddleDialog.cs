using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Dialog.Common;

public sealed class CommonMiddleDialogStore : BaseDialogStore<CommonMiddleDialog, CommonMiddleDialogStore>
{
    private bool _close;
    private string? _title;
    private string? _content;
    private string? _help;
    private int _buttonState = -1;
    private IReadOnlyList<ButtonSource>? _buttonSources;

    public bool Close { get => _close; set => _close = value; }

    public string? Title { get => _title; set => _title = value; }

    public string? Content { get => _content; set => _content = value; }

    public string? Help { get => _help; set => _help = value; }

    public int ButtonState { get => _buttonState; set => _buttonState = value; }

    public IReadOnlyList<ButtonSource>? ButtonSources { get => _buttonSources; set => _buttonSources = value; }

    public override bool IsClosed() => _close;
}

/// <summary>A titled explanation with a button row and a close button that is always there.</summary>
public sealed partial class CommonMiddleDialog : BaseDialog<CommonMiddleDialog, CommonMiddleDialogStore>
{
    private RectTransform? _raycastRectTransform;
    private SceneObject? _titleRoot;
    private Label? _titleText;
    private Label? _contentText;
    private RectTransform? _buttonRoot;
    private CommonButton? _closeButton;

    protected override async Task Initialize(CommonMiddleDialogStore? store, CancellationToken cancellationToken)
    {
        UnFitSafeArea(_raycastRectTransform);
        DialogParts.SetTitle(_titleRoot, _titleText, store?.Title);
        if (_contentText is not null) _contentText.Text = store?.Content ?? "";
        if (_buttonRoot is not null) await SetButtonsInternal(_buttonRoot, store?.ButtonSources, OnButtonInitialize, cancellationToken);
        _closeButton?.OnClick.AddListener(OnClickCloseButton);
    }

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

    public static SceneObject BuildTemplate()
    {
        var dialog = TemplateKit.ViewRoot<CommonMiddleDialog>(nameof(CommonMiddleDialog));
        var root = dialog.RectTransformOf();
        dialog._raycastRectTransform = TemplateKit.Backdrop(root);
        var card = DialogParts.Card(root);
        (dialog._titleRoot, dialog._titleText) = DialogParts.TitleRow(card);
        dialog._contentText = DialogParts.Message(card);
        dialog._contentText.HorizontalAlignment = Platform.Text.HorizontalAlignment.Left;
        dialog._buttonRoot = DialogParts.ButtonRoot(card);
        dialog._closeButton = TemplateKit.CloseButton(card);
        return dialog.SceneObject;
    }
}
