using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>
/// The standard button with a label that follows the state's tint. With <see cref="DisabledColors"/> a disabled
/// button shows that plate and label instead of a washed-out tint, so its label stays legible.
/// </summary>
public partial class TextButton : CommonButton
{
    private Label? _text;
    private TextImageColor? _disabledColors;
    private bool _showsDisabled;
    private Color _plateColor;
    private Color _textColor;

    public Label? Text
    {
        get => _text;
        set => _text = value;
    }

    /// <summary>The plate and label while not interactable; null: the state's tint over the button's own colours.</summary>
    public TextImageColor? DisabledColors
    {
        get => _disabledColors;
        set
        {
            _disabledColors = value;
            DoStateTransition(CurrentSelectionState, true);
        }
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        var own = state == SelectionState.Disabled && _disabledColors is not null;
        ShowDisabled(own);
        base.DoStateTransition(own ? SelectionState.Normal : state, instant);
        if (_text is null || Transition != Transition.ColorTint) return;
        _text.Tint = GetColorTint(Color.White, own ? SelectionState.Normal : state);
    }

    // The colours the button had are kept and come back when it can be pressed again; colours a caller sets while it
    // is disabled stay until then.
    private void ShowDisabled(bool on)
    {
        if (on == _showsDisabled) return;
        if (on && _disabledColors is { } off)
        {
            _plateColor = TargetGraphic?.Color ?? Color.White;
            _textColor = _text?.Color ?? Color.White;
            if (TargetGraphic is { } plate) plate.Color = off.Image.ToColor();
            if (_text is { } label) label.Color = off.Text.ToColor();
            _showsDisabled = true;
            return;
        }
        if (TargetGraphic is { } shown) shown.Color = _plateColor;
        if (_text is { } text) text.Color = _textColor;
        _showsDisabled = false;
    }
}
