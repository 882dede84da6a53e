using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title.Menu;

/// <summary>
/// A short numeric code typed into one hidden input and drawn as a row of cells: digits only, the cell for the
/// next digit highlighted, the whole code handed on as soon as its last digit is typed. The one-time-code dialog
/// uses it now; the title's recovery screen takes it over with its own template.
/// </summary>
public sealed class InputCodeField : Component
{
    public const int DefaultCapacity = 4;

    private InputField? _inputField;
    private Image[] _bgImages = [];
    private Image[] _selectedImages = [];
    private Label[] _digitTexts = [];
    private int _capacity = DefaultCapacity;
    private int _selected;
    private Action<string>? _onEndEdit;
    private bool _initialized;

    public InputField? InputField => _inputField;

    public IReadOnlyList<Image> BackgroundImages => _bgImages;

    public IReadOnlyList<Image> SelectedImages => _selectedImages;

    public int Capacity => _capacity;

    public int Selected => _selected;

    /// <summary>Wires the input once: digits only, at most the capacity, the highlight following the caret.</summary>
    public void Initialize()
    {
        if (_initialized || _inputField is not { } input) return;
        _initialized = true;
        input.OnSelected.AddListener(OnSelect);
        input.OnDeselected.AddListener(OnDeselect);
        input.OnValueChanged.AddListener(OnValueChanged);
        input.OnValidateInput = OnValidateInput;
        input.CharacterLimit = _capacity;
        ShowDigits(input.Text);
    }

    public void SetOnEndEdit(Action<string>? onEndEdit) => _onEndEdit = onEndEdit;

    public void SetColor(Color color)
    {
        foreach (var image in _bgImages) image.Color = color;
    }

    public void SetColor(RgbaColor color) => SetColor(color.ToColor());

    /// <summary>Empties the code and returns to the first cell.</summary>
    public void ResetSelectedPosition()
    {
        _inputField?.SetTextWithoutNotify("");
        ShowDigits("");
        SetColor(ColorConstants.VelunaWhite);
        foreach (var image in _selectedImages) image.Enabled = false;
        _selected = 0;
        Highlight(0, true);
    }

    public void OnSelect(string text)
    {
        _selected = Math.Min(text.Length, _capacity - 1);
        Highlight(_selected, true);
    }

    public void OnDeselect(string text) => Highlight(_selected, false);

    public void OnValueChanged(string text)
    {
        ShowDigits(text);
        if (text.Length >= _selected) return;
        Highlight(_selected, false);
        _selected = text.Length;
        Highlight(_selected, true);
    }

    public char OnValidateInput(string text, int index, char added)
    {
        if (!char.IsAsciiDigit(added)) return '\0';
        Highlight(_selected, false);
        if (text.Length == _capacity - 1)
        {
            // The code as it will stand: the digit goes in at the caret, which need not be at the end.
            var code = text.Insert(Math.Clamp(index, 0, text.Length), added.ToString());
            ShowDigits(code);
            UISystem.For(Engine).Events.SetSelected(null);
            _onEndEdit?.Invoke(code);
            return added;
        }
        _selected = Math.Min(index + 1, _capacity - 1);
        Highlight(_selected, true);
        return added;
    }

    private void Highlight(int cell, bool on)
    {
        if ((uint)cell < (uint)_selectedImages.Length) _selectedImages[cell].Enabled = on;
    }

    private void ShowDigits(string text)
    {
        for (var i = 0; i < _digitTexts.Length; i++) _digitTexts[i].Text = i < text.Length ? text[i].ToString() : "";
    }

    public const float CellWidth = 132f;
    public const float CellHeight = 156f;
    public const float CellGap = 36f;

    /// <summary>The row of cells over a transparent input that takes the taps and the typing.</summary>
    public static InputCodeField Build(RectTransform parent, int capacity = DefaultCapacity)
    {
        var width = capacity * CellWidth + (capacity - 1) * CellGap;
        var rt = UIFactory.CreateRect(parent, "InputCodeField", size: new Vector2(width, CellHeight));
        var element = rt.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = CellHeight;
        var field = rt.SceneObject.AddComponent<InputCodeField>();
        field._capacity = capacity;
        field._bgImages = new Image[capacity];
        field._selectedImages = new Image[capacity];
        field._digitTexts = new Label[capacity];
        for (var i = 0; i < capacity; i++)
        {
            var x = -width / 2 + CellWidth / 2 + i * (CellWidth + CellGap);
            var cell = UIFactory.CreateRect(rt, $"Cell{i}", anchoredPosition: new Vector2(x, 0), size: new Vector2(CellWidth, CellHeight));
            var ring = UIFactory.CreateRect(cell, "Selected", size: new Vector2(CellWidth + 10, CellHeight + 10));
            field._selectedImages[i] = TemplateKit.Rounded(ring, TemplateKit.Accent, 30);
            field._selectedImages[i].RaycastTarget = false;
            field._selectedImages[i].Enabled = false;
            field._bgImages[i] = TemplateKit.Rounded(UIFactory.CreateStretched(cell, "Background"), ColorConstants.VelunaWhite.ToColor(), 26);
            field._bgImages[i].RaycastTarget = false;
            field._digitTexts[i] = UIFactory.AddLabel(UIFactory.CreateStretched(cell, "Digit"), "", 72, TemplateKit.Ink,
                richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        }
        var input = UIFactory.CreateInputField(rt, "Input", Vector2.Zero, new Vector2(width, CellHeight), "", 2);
        ((RectTransform)input.Transform).Stretch();
        if (input.TargetGraphic is { } hit) hit.Color = Color.Clear;
        if (input.TextComponent is { } typed) typed.Color = Color.Clear;
        if (input.Caret is { } caret) caret.Color = Color.Clear;
        input.SelectionColor = Color.Clear;
        input.ContentType = ContentType.Pin;
        input.Transition = Transition.None;
        field._inputField = input;
        return field;
    }
}
