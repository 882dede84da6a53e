using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using PlatformComponent = Veluna.Platform.Core.Component;

namespace Veluna.Presentation.Screen.Cube.Chat.Component;

/// <summary>
/// The chat's multi-line input beside a text input field: it grows with its text from one line to
/// <see cref="MaxExtendLineCount"/> lines and tells its owner the new height; beyond that the text scrolls inside and
/// the input's scroll bar shows.
/// </summary>
public sealed partial class ChatInputField : PlatformComponent
{
    private RectTransform? _rectTransform;
    private InputField? _inputField;
    private int _maxExtendLineCount = 4;
    private float _minLineHeight = 110f;
    private float _maxLineHeight = 260f;
    private Label? _textComponent;
    private SceneObject? _scrollRoot;
    private int _cacheLineCount;
    private float _cacheLineHeight;
    private Action<string>? _onValueChanged;
    private Action<float>? _onHeightChanged;

    /// <summary>The rect whose height follows the line count; the component's own when unset.</summary>
    public RectTransform RectTransform { get => _rectTransform ??= (RectTransform)Transform; set => _rectTransform = value; }

    public InputField? InputField { get => _inputField; set => _inputField = value; }

    public int MaxExtendLineCount { get => _maxExtendLineCount; set => _maxExtendLineCount = Math.Max(2, value); }

    public float MinLineHeight { get => _minLineHeight; set => _minLineHeight = value; }

    public float MaxLineHeight { get => _maxLineHeight; set => _maxLineHeight = value; }

    /// <summary>The line count last applied.</summary>
    public int LineCount => _cacheLineCount;

    public void Initialize()
    {
        var input = _inputField ??= SceneObject.GetComponent<InputField>();
        if (input is null) return;
        _textComponent = input.TextComponent;
        _scrollRoot = input.VerticalScrollbar?.SceneObject;
        _cacheLineHeight = (_maxLineHeight - _minLineHeight) / (_maxExtendLineCount - 1);
        OnValueChanged(input.Text);
        // Set up again, the field still has one listener.
        input.OnValueChanged.RemoveListener(OnValueChanged);
        input.OnValueChanged.AddListener(OnValueChanged);
    }

    public void OnValueChanged(string text)
    {
        text ??= "";
        var lines = Math.Max(_textComponent?.LineCount ?? 0, text.AsSpan().Count('\n') + 1);
        if (lines != _cacheLineCount)
        {
            var previous = _cacheLineCount;
            _cacheLineCount = lines;
            _scrollRoot?.SetActive(lines > _maxExtendLineCount);
            var height = lines == 1 || _textComponent?.CharacterCount == 1
                ? _minLineHeight
                : MathF.Max(_minLineHeight, _minLineHeight + _cacheLineHeight * (Math.Min(lines, _maxExtendLineCount) - 1));
            RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, height);
            _onHeightChanged?.Invoke(height);
            // Back within the field's lines: the text returns to the top.
            if (previous > _maxExtendLineCount && lines == _maxExtendLineCount && _textComponent is not null)
            {
                _textComponent.RectTransform.SetTop(0);
                _textComponent.RectTransform.SetBottom(0);
            }
        }
        _onValueChanged?.Invoke(text);
    }

    public string GetText() => _inputField?.Text ?? "";

    /// <summary>Sets the text; the field notifies its listeners, this one included.</summary>
    public void SetText(string text)
    {
        if (_inputField is not null) _inputField.Text = text;
    }

    public void SetTextWithoutNotify(string text) => _inputField?.SetTextWithoutNotify(text);

    /// <summary>Calls the text listener only.</summary>
    public void FireOnValueChanged(string text) => _onValueChanged?.Invoke(text);

    public void SetOnValueChangedListener(Action<string>? listener) => _onValueChanged = listener;

    public void SetOnHeightChangedListener(Action<float>? listener) => _onHeightChanged = listener;
}
