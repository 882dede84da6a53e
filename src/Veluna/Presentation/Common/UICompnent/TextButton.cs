using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>The standard button with a label that follows the state's tint.</summary>
public partial class TextButton : CommonButton
{
    private Label? _text;

    public Label? Text
    {
        get => _text;
        set => _text = value;
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        if (_text is null || Transition != Transition.ColorTint) return;
        _text.Tint = GetColorTint(Color.White, state);
    }
}
