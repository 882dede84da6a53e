using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Dialog.Common;

/// <summary>The inputs and result the titled common dialogs share: a title, a message and a row of buttons.</summary>
public abstract class TitledDialogStore<TDialog, TStore> : BaseDialogStore<TDialog, TStore>
    where TDialog : class
    where TStore : class
{
    private bool _close;
    private string? _title;
    private string? _content;
    private int _buttonState = -1;
    private IReadOnlyList<ButtonSource>? _buttonSources;

    public bool Close { get => _close; set => _close = value; }

    public string? Title { get => _title; set => _title = value; }

    public string? Content { get => _content; set => _content = value; }

    /// <summary>The tapped button's index in <see cref="ButtonSources"/>, or -1 when the dialog closed without a choice.</summary>
    public int ButtonState { get => _buttonState; set => _buttonState = value; }

    public IReadOnlyList<ButtonSource>? ButtonSources { get => _buttonSources; set => _buttonSources = value; }

    public override bool IsClosed() => _close;
}

/// <summary>
/// The titled common dialogs: a card with a title row, a message, a button row whose tapped index goes to the store,
/// and a close button that closes without a choice.
/// </summary>
public abstract class TitledDialog<TDialog, TStore> : BaseDialog<TDialog, TStore>
    where TDialog : TitledDialog<TDialog, TStore>
    where TStore : TitledDialogStore<TDialog, TStore>
{
    private RectTransform? _raycastRectTransform;
    private SceneObject? _titleRoot;
    private Label? _titleText;
    private Label? _contentText;
    private RectTransform? _buttonRoot;
    private CommonButton? _closeButton;

    protected Label? ContentText => _contentText;

    protected CommonButton? CloseButton => _closeButton;

    protected RectTransform? ButtonRoot => _buttonRoot;

    /// <summary>Covers the screen, shows the title and message, builds the row and hooks the close button.</summary>
    protected override async Task Initialize(TStore? store, CancellationToken cancellationToken)
    {
        UnFitSafeArea(_raycastRectTransform);
        SetTitle(store?.Title);
        SetContent(store?.Content);
        if (_buttonRoot is not null)
        {
            // A message without buttons (only the close button) takes no empty row under it.
            _buttonRoot.Parent?.SceneObject.SetActive(store?.ButtonSources is { Count: > 0 });
            await SetButtonsInternal(_buttonRoot, store?.ButtonSources, OnButtonInitialize, cancellationToken);
        }
        InitializeCallback();
    }

    /// <summary>Shows the title row when the title has a character that is not white space; hides it otherwise.</summary>
    private void SetTitle(string? title)
    {
        var shown = !string.IsNullOrWhiteSpace(title);
        _titleRoot?.SetActive(shown);
        if (shown && _titleText is not null) _titleText.Text = title!;
    }

    protected virtual void SetContent(string? content)
    {
        if (_contentText is not null) _contentText.Text = content ?? "";
    }

    protected virtual void InitializeCallback() => _closeButton?.OnClick.AddListener(OnClickCloseButton);

    private void OnButtonInitialize(TextButton button, int index) => button.OnClick.AddListener(() => OnClickElementButton(index));

    private void OnClickElementButton(int index)
    {
        if (Store is not { } store) return;
        store.ButtonState = index;
        store.Close = true;
    }

    protected virtual void OnClickCloseButton()
    {
        if (Store is { } store) store.Close = true;
    }

    /// <summary>The template's root and card with the title row; the caller adds the message, then calls <see cref="FinishTemplate"/>.</summary>
    protected static (TDialog Dialog, RectTransform Card) StartTemplate<T>(float cardWidth = DialogParts.CardWidth) where T : TDialog, new()
    {
        var dialog = TemplateKit.ViewRoot<T>(typeof(T).Name);
        var root = dialog.RectTransformOf();
        dialog._raycastRectTransform = TemplateKit.Backdrop(root);
        var card = DialogParts.Card(root, cardWidth);
        (dialog._titleRoot, dialog._titleText) = DialogParts.TitleRow(card);
        return (dialog, card);
    }

    /// <summary>Adds the button row and the close button under the message.</summary>
    protected static SceneObject FinishTemplate(TDialog dialog, RectTransform card, Label content)
    {
        dialog._contentText = content;
        dialog._buttonRoot = DialogParts.ButtonRoot(card);
        dialog._closeButton = TemplateKit.CloseButton(card);
        return dialog.SceneObject;
    }
}
