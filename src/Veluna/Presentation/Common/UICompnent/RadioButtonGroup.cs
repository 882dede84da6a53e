using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>
/// A row of buttons, each with its image, and the index of the chosen one, as a template sets them; the group
/// holds its parts and does nothing of its own with them.
/// </summary>
public sealed class RadioButtonGroup : Component
{
    private int _index;
    private Image[] _images = [];
    private CommonButton[] _buttons = [];

    public int Index { get => _index; set => _index = value; }

    public Image[] Images { get => _images; set => _images = value ?? []; }

    public CommonButton[] Buttons { get => _buttons; set => _buttons = value ?? []; }

    /// <summary>Nothing to set up: the parts stay as the template left them.</summary>
    public void Initialize()
    {
    }
}
