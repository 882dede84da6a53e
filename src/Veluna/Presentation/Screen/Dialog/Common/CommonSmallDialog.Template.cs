/*
 * Builds the small dialog's object tree, adding title, message and button row to the card in the
 * order its column stacks them.
 */
using Veluna.Platform.Core;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Dialog.Common;

public sealed partial class CommonSmallDialog
{
    public static SceneObject BuildTemplate()
    {
        var dialog = TemplateKit.ViewRoot<CommonSmallDialog>(nameof(CommonSmallDialog));
        var root = dialog.RectTransformOf();
        dialog._raycastRectTransform = TemplateKit.Backdrop(root);
        var card = DialogParts.Card(root);
        (dialog._titleRoot, dialog._titleText) = DialogParts.TitleRow(card);
        dialog._contentText = DialogParts.Message(card);
        // Sits on the message label's own object, whose links it listens to.
        dialog._contentLinkListener = dialog._contentText.SceneObject.AddComponent<TextLinkListener>();
        // Only the empty row is made here; no buttons are added to it.
        dialog._buttonRoot = DialogParts.ButtonRoot(card);
        dialog._closeButton = TemplateKit.CloseButton(card);
        return dialog.SceneObject;
    }
}
