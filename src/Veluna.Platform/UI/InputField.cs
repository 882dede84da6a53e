using System.Numerics;
using System.Text;
using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

public enum ContentType : byte { Standard, IntegerNumber, Alphanumeric, Password, Pin }
public enum LineType : byte { SingleLine, MultiLine }

/// <summary>
/// An editable text: typed characters (input-method text included) and pasted text go through the per-character
/// validator and the character limit; single-line fields end editing on Enter, multi-line ones grow with their text.
/// </summary>
public sealed class InputField : Selectable, IKeyboardHandler, IPointerClickHandler
{
    readonly StringBuilder _sb = new();
    string _text = "";
    int _caret, _anchor;
    bool _focused;
    bool _showPassword;
    float _caretBlink;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSelected { get; } = new();
    public UIEvent<string> OnDeselected { get; } = new();

    /// <summary>Returns the character to insert, or '\0' to refuse it: (current text, insert index, character).</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public Label? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>Drawn at the caret while focused.</summary>
    public Image? Caret { get; set; }
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; }
    public LineType LineType { get; set; }
    public char AsteriskChar { get; set; } = '●';
    /// <summary>Multi-line fields set their height to the text's plus this padding; 0 keeps the height.</summary>
    public float GrowPadding { get; set; }
    public float MinHeight { get; set; }

    public bool IsFocused => _focused;
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); RefreshCaret(); } }
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Password fields show their characters while on.</summary>
    public bool ShowPassword { get => _showPassword; set { _showPassword = value; RefreshLabel(); } }

    public string Text { get => _text; set => SetText(value, notify: true); }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (_text == value) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        RefreshLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected override void Awake()
    {
        RefreshLabel();
    }

    /// <summary>Focuses the field for typing.</summary>
    public void ActivateInputField()
    {
        UISystem.For(Engine).Events.SetSelected(SceneObject);
    }

    public void DeactivateInputField()
    {
        if (UISystem.For(Engine).Events.Selected == SceneObject) UISystem.For(Engine).Events.SetSelected(null);
        else if (_focused) OnDeselect();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (!IsInteractable()) return;
        _focused = true;
        _caret = _anchor = _text.Length;
        RefreshCaret();
        OnSelected.Invoke(_text);
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (!_focused) return;
        _focused = false;
        RefreshCaret();
        OnEndEdit.Invoke(_text);
        OnDeselected.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!_focused || TextComponent is null) return;
        var k = TextComponent.TextInfo.FindCharacter(TextComponent.RectTransform.ScreenToLocal(e.Position));
        if (k >= 0) CaretPosition = Math.Min(k, _text.Length);
    }

    public void OnTextInput(ReadOnlySpan<char> text)
    {
        if (!_focused || !IsInteractable()) return;
        Insert(text);
    }

    /// <summary>Inserts text at the caret as if typed: each character validated, the limit kept.</summary>
    public void Insert(ReadOnlySpan<char> text)
    {
        _sb.Clear();
        _sb.Append(_text, 0, SelectionStart);
        var tail = _text.AsSpan(SelectionEnd);
        var head = _sb.Length;
        var changed = SelectionStart != SelectionEnd;
        foreach (var raw in text)
        {
            var c = raw;
            if (c == '\r') continue;
            if (c == '\n' && LineType == LineType.SingleLine) continue;
            if (char.IsControl(c) && c != '\n') continue;
            if (CharacterLimit > 0 && _sb.Length + tail.Length >= CharacterLimit) break;
            c = Validate(_sb.ToString(), _sb.Length, c);
            if (c == '\0') continue;
            _sb.Append(c);
            changed = true;
        }
        if (!changed) return;
        var caret = _sb.Length;
        _sb.Append(tail);
        _ = head;
        _text = _sb.ToString();
        _caret = _anchor = caret;
        RefreshLabel();
        OnValueChanged.Invoke(_text);
    }

    char Validate(string current, int index, char c)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                if (!(char.IsAsciiDigit(c) || (c == '-' && index == 0 && !current.Contains('-')))) return '\0';
                break;
            case ContentType.Pin:
                if (!char.IsAsciiDigit(c)) return '\0';
                break;
            case ContentType.Alphanumeric:
                if (!char.IsAsciiLetterOrDigit(c)) return '\0';
                break;
        }
        return OnValidateInput is null ? c : OnValidateInput(current, index, c);
    }

    public void OnKey(UIKey key, bool shift)
    {
        if (!_focused) return;
        switch (key)
        {
            case UIKey.Backspace:
                if (SelectionStart != SelectionEnd) DeleteSelection();
                else if (_caret > 0)
                {
                    var n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                    _anchor = _caret - n;
                    DeleteSelection();
                }
                break;
            case UIKey.Delete:
                if (SelectionStart != SelectionEnd) DeleteSelection();
                else if (_caret < _text.Length) { _anchor = _caret + 1; DeleteSelection(); }
                break;
            case UIKey.Left: MoveCaret(_caret - 1, shift); break;
            case UIKey.Right: MoveCaret(_caret + 1, shift); break;
            case UIKey.Home: MoveCaret(0, shift); break;
            case UIKey.End: MoveCaret(_text.Length, shift); break;
            case UIKey.SelectAll: _anchor = 0; _caret = _text.Length; RefreshCaret(); break;
            case UIKey.Copy:
                if (SelectionStart != SelectionEnd && !IsPassword) Clipboard?.SetClipboardText(SelectedText);
                break;
            case UIKey.Cut:
                if (SelectionStart != SelectionEnd && !IsPassword) { Clipboard?.SetClipboardText(SelectedText); DeleteSelection(); }
                break;
            case UIKey.Paste:
                var clip = Clipboard?.GetClipboardText();
                if (!string.IsNullOrEmpty(clip)) Insert(clip);
                break;
            case UIKey.Enter:
                if (LineType == LineType.MultiLine) Insert("\n");
                else DeactivateInputField();
                break;
            case UIKey.Escape:
                DeactivateInputField();
                break;
        }
    }

    bool IsPassword => ContentType == ContentType.Password && !_showPassword;

    IUIInputSource? Clipboard => UISystem.For(Engine).Input;

    void MoveCaret(int to, bool extend)
    {
        to = Math.Clamp(to, 0, _text.Length);
        if (!extend && SelectionStart != SelectionEnd) to = to < _caret ? SelectionStart : SelectionEnd;
        _caret = to;
        if (!extend) _anchor = to;
        RefreshCaret();
    }

    void DeleteSelection()
    {
        var s = SelectionStart;
        var e = SelectionEnd;
        if (s == e) return;
        _text = _text.Remove(s, e - s);
        _caret = _anchor = s;
        RefreshLabel();
        OnValueChanged.Invoke(_text);
    }

    void RefreshLabel()
    {
        if (TextComponent is not null)
        {
            TextComponent.RichText = false;
            TextComponent.Text = IsPassword ? new string(AsteriskChar, _text.Length) : _text;
        }
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
        if (LineType == LineType.MultiLine && GrowPadding > 0 && TextComponent is not null && TextComponent.IsAttached)
        {
            var rt = (RectTransform)Transform;
            var h = TextComponent.GetPreferredValues(TextComponent.RectTransform.Rect.Width).Y + GrowPadding;
            rt.SetSizeWithCurrentAnchors(Axis.Vertical, MathF.Max(MinHeight, h));
        }
        RefreshCaret();
    }

    void RefreshCaret()
    {
        _caretBlink = 0;
        if (Caret is null || TextComponent is null) return;
        Caret.Enabled = _focused;
        if (!_focused) return;
        var info = TextComponent.TextInfo;
        var rt = Caret.RectTransform;
        var label = TextComponent.RectTransform;
        float x, top, bottom;
        if (info.CharacterCount == 0)
        {
            var r = label.Rect;
            var h = TextComponent.FontSize;
            x = TextComponent.HorizontalAlignment switch { Veluna.Platform.Text.HorizontalAlignment.Center => r.Center.X, Veluna.Platform.Text.HorizontalAlignment.Right => r.XMax, _ => r.X };
            top = TextComponent.VerticalAlignment switch { Veluna.Platform.Text.VerticalAlignment.Middle => r.Center.Y + h / 2, Veluna.Platform.Text.VerticalAlignment.Bottom => r.Y + h, _ => r.YMax };
            bottom = top - h;
        }
        else
        {
            var chars = info.Characters;
            var i = Math.Min(_caret, chars.Length) - 1;
            if (i >= 0 && chars[i].Codepoint == '\n' && _caret <= chars.Length)
            {
                var line = info.Lines[Math.Min(chars[i].LineIndex + 1, info.LineCount - 1)];
                x = line.X + label.Rect.X;
                top = line.Top; bottom = line.Bottom;
            }
            else if (i >= 0)
            {
                x = chars[i].X + chars[i].Advance;
                top = chars[i].CellTop; bottom = chars[i].CellBottom;
            }
            else
            {
                x = chars[0].X; top = chars[0].CellTop; bottom = chars[0].CellBottom;
            }
        }
        // The caret is a child of the label's parent placed in the label's local space.
        var world = label.LocalToScreen(new Vector2(x, (top + bottom) / 2));
        if (rt.Parent is RectTransform parent)
        {
            var local = parent.ScreenToLocal(world);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            var pr = parent.Rect;
            rt.AnchoredPosition = local - pr.Center;
            rt.SizeDelta = new Vector2(MathF.Max(3f, TextComponent.FontSize * 0.08f), MathF.Max(4f, top - bottom));
        }
    }

    protected override void Update()
    {
        if (!_focused || Caret is null) return;
        _caretBlink += Engine.Time.UnscaledDeltaTime;
        var on = _caretBlink % 1.06f < 0.53f;
        if (Caret.Enabled != on) Caret.Enabled = on;
    }
}
