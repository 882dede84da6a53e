using Veluna.Platform.Core;
using Veluna.Platform.Text;

namespace Veluna.Presentation.Screen.Dialog.Common;

public sealed class CommonMiddleDialogStore : TitledDialogStore<CommonMiddleDialog, CommonMiddleDialogStore>
{
    private string? _help;

    public string? Help { get => _help; set => _help = value; }
}

/// <summary>A titled explanation with a button row and a close button that is always there.</summary>
public sealed class CommonMiddleDialog : TitledDialog<CommonMiddleDialog, CommonMiddleDialogStore>
{
    public static SceneObject BuildTemplate()
    {
        var (dialog, card) = StartTemplate<CommonMiddleDialog>();
        var content = DialogParts.Message(card);
        content.HorizontalAlignment = HorizontalAlignment.Left;
        return FinishTemplate(dialog, card, content);
    }
}
