/*
 * Shows a message that the user dismisses with a single button. BuildTemplate creates the card,
 * label and button; Initialize fills in their texts and attaches the click handler, which sets
 * Close in the store so that IsClosed returns true.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Dialog.Common;

public sealed class CommonPopupDialogStore : BaseDialogStore<CommonPopupDialog, CommonPopupDialogStore>
{
    private bool _close;
    private string? _content;

    public bool Close { get => _close; set => _close = value; }

    /// <summary>
    /// Read once, during Initialize; setting it later does not change the message on screen. Null
    /// shows as an empty message.
    /// </summary>
    public string? Content { get => _content; set => _content = value; }

    public override bool IsClosed() => _close;
}

/// <summary>A message with one fixed "OK" button.</summary>
public sealed class CommonPopupDialog : BaseDialog<CommonPopupDialog, CommonPopupDialogStore>
{
    public const string ButtonLabel = "OK";

    private RectTransform? _raycastRectTransform;
    private Label? _contentText;
    private TextButton? _button;

    protected override Task Initialize(CommonPopupDialogStore? store, CancellationToken cancellationToken)
    {
        UnFitSafeArea(_raycastRectTransform);
        SetLanguageContent();
        SetContent(store?.Content);
        InitializeCallback();
        return Task.CompletedTask;
    }

    private void SetLanguageContent()
    {
        // BuildTemplate creates the button without a text, so it would stay blank if this step
        // were skipped.
        if (_button?.Text is { } label) label.Text = ButtonLabel;
    }

    private void SetContent(string? content)
    {
        if (_contentText is not null) _contentText.Text = content ?? "";
    }

    private void InitializeCallback() => _button?.OnClick.AddListener(OnClickButton);

    private void OnClickButton()
    {
        // The store carries no result beyond Close, since there is only one way to answer. Without
        // a store the click does nothing.
        if (Store is { } store) store.Close = true;
    }

    public static SceneObject BuildTemplate()
    {
        var dialog = TemplateKit.ViewRoot<CommonPopupDialog>(nameof(CommonPopupDialog));
        var root = dialog.RectTransformOf();
        dialog._raycastRectTransform = TemplateKit.Backdrop(root);
        var card = DialogParts.Card(root);
        dialog._contentText = DialogParts.Message(card);
        var button = DialogParts.FixedButton(DialogParts.ButtonRoot(card), ColorConstants.PrimaryActive);
        dialog._button = button;
        return dialog.SceneObject;
    }
}
