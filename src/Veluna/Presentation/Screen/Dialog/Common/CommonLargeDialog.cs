using Veluna.Platform.Core;

namespace Veluna.Presentation.Screen.Dialog.Common;

public sealed class CommonLargeDialogStore : ScrolledTextDialogStore<CommonLargeDialog, CommonLargeDialogStore>;

/// <summary>A long message in a scroll view, with a button row and a close button.</summary>
public sealed class CommonLargeDialog : ScrolledTextDialog<CommonLargeDialog, CommonLargeDialogStore>
{
    public static SceneObject BuildTemplate()
    {
        var (dialog, card, content) = StartScrollTemplate<CommonLargeDialog>();
        return FinishTemplate(dialog, card, content);
    }
}
