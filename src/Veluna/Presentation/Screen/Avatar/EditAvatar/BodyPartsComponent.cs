/*
 * Steps an index round a list of names on arrow clicks and writes the current name to a label. The
 * index is what other code uses: EditAvatarView reads it to pick a choice object, and
 * EditAvatarAction puts its own handler on the apply button. Configure has to come before Awake,
 * which hooks only the arrow buttons held at that moment.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Avatar.EditAvatar;

/// <summary>One part's selector: arrows step through its choices, the label names the current one, a button applies it.</summary>
public sealed class BodyPartsComponent : Component
{
    private Image? _itemImage;
    private Label? _itemText;
    private CommonButton? _leftButton;
    private CommonButton? _rightButton;
    private CommonButton? _applyButton;
    private string[] _itemNames = ["Cube", "Trapezoid", "Pyramid"];
    private int _selectIndex;

    public Image? ItemImage => _itemImage;

    public Label? ItemText => _itemText;

    public CommonButton? LeftButton => _leftButton;

    public CommonButton? RightButton => _rightButton;

    public CommonButton? ApplyButton => _applyButton;

    public IReadOnlyList<string> ItemNames => _itemNames;

    public int SelectIndex => _selectIndex;

    public void Configure(Image? itemImage, Label? itemText, CommonButton? leftButton, CommonButton? rightButton, CommonButton? applyButton,
        string[]? itemNames = null)
    {
        _itemImage = itemImage;
        _itemText = itemText;
        _leftButton = leftButton;
        _rightButton = rightButton;
        _applyButton = applyButton;
        // A null or empty list keeps the names already held, so the wrap-around and the label
        // lookup have at least one name to work with.
        if (itemNames is { Length: > 0 }) _itemNames = itemNames;
    }

    protected override void Awake()
    {
        AddHandlers();
        ShowName();
    }

    /// <summary>Adds the arrow handlers again; nothing calls it.</summary>
    public void Initialize() => AddHandlers();

    private void AddHandlers()
    {
        _leftButton?.OnClick.AddListener(OnLeftButtonClick);
        _rightButton?.OnClick.AddListener(OnRightButtonClick);
    }

    public void OnLeftButtonClick()
    {
        // Stepping left from the first name lands on the last: with three names, 0 goes to 2, then
        // 2 to 1.
        _selectIndex = _selectIndex - 1 < 0 ? _itemNames.Length - 1 : _selectIndex - 1;
        ShowName();
    }

    public void OnRightButtonClick()
    {
        // The remainder wraps past the end: with three names, 2 becomes 3 % 3 = 0.
        _selectIndex = (_selectIndex + 1) % _itemNames.Length;
        ShowName();
    }

    private void ShowName()
    {
        if (_itemText is not null) _itemText.Text = _itemNames[_selectIndex];
    }
}
