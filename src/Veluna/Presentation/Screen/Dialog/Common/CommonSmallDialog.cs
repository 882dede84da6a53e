using Veluna.Platform.Core;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Dialog.Common;

public sealed class CommonSmallDialogStore : TitledDialogStore<CommonSmallDialog, CommonSmallDialogStore>
{
    private string? _help;
    private bool _enableCloseButton = true;
    private Action<string>? _onLinkClicked;

    public string? Help { get => _help; set => _help = value; }

    public bool EnableCloseButton { get => _enableCloseButton; set => _enableCloseButton = value; }

    /// <summary>Hears the id of a link tapped in the message; the dialog stays open.</summary>
    public Action<string>? OnLinkClicked { get => _onLinkClicked; set => _onLinkClicked = value; }
}

/// <summary>The standard question and error box: a title, a message with tappable links, one to three buttons and a close button.</summary>
public sealed class CommonSmallDialog : TitledDialog<CommonSmallDialog, CommonSmallDialogStore>
{
    private TextLinkListener? _contentLinkListener;

    protected override async Task Initialize(CommonSmallDialogStore? store, CancellationToken cancellationToken)
    {
        await base.Initialize(store, cancellationToken);
        CloseButton?.SceneObject.SetActive(store?.EnableCloseButton ?? true);
    }

    protected override void SetContent(string? content)
    {
        base.SetContent(content);
        _contentLinkListener?.SetClickListener(OnLinkClicked);
    }

    private void OnLinkClicked(string linkId) => Store?.OnLinkClicked?.Invoke(linkId);

    public static SceneObject BuildTemplate()
    {
        var (dialog, card) = StartTemplate<CommonSmallDialog>();
        var content = DialogParts.Message(card);
        dialog._contentLinkListener = content.SceneObject.AddComponent<TextLinkListener>();
        return FinishTemplate(dialog, card, content);
    }
}
