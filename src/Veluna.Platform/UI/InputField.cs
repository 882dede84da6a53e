using System.Numerics;
using System.Text;
using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

public enum ContentType : byte { Standard, IntegerNumber, Alphanumeric, Password, Pin }
public enum LineType : byte { SingleLine, MultiLine }

/// <summary>
/// An editable text: typed characters (input-method text included) and pasted text go through the per-character
/// validator and the character limit; multi-line fields grow with their text. In a <see cref="FormGroup"/> Tab moves
/// to the next field and Enter presses the form's primary button (Shift+Enter breaks a multi-line field's line);
/// outside one, Enter ends a single-line field's edit and breaks a multi-line field's line.
/// </summary>
public sealed class InputField : Selectable, IKeyboardHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    const float DoubleClickSeconds = 0.4f;

    readonly StringBuilder _sb = new();
    string _text = "";
    int _caret, _anchor;
    bool _focused;
    bool _showPassword;
    float _caretBlink;
    ContentType _contentType;
    bool _dragSelect;
    long _selectFrame = -1;
    float _lastClickTime = float.NegativeInfinity;
    Vector2 _lastClickPosition;
    Vector2 _caretLocal;
    float _caretHeight;
    float _textScroll;
    float _textBaseY = float.NaN;
    float _seenLabelHeight = float.NaN;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSelected { get; } = new();
    public UIEvent<string> OnDeselected { get; } = new();

    /// <summary>Returns the character to insert, or '\0' to refuse it: (current text, insert index, character).</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    /// <summary>
    /// The characters of one typing or paste that the content type or <see cref="OnValidateInput"/> refused, in
    /// their order (a surrogate pair whole), so the field can say why they did not appear.
    /// </summary>
    public UIEvent<string> OnInputRefused { get; } = new();

    public Label? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>Drawn at the caret while focused.</summary>
    public Image? Caret { get; set; }
    /// <summary>Draws the selected range; made next to the label on first use when unset.</summary>
    public TextSelectionHighlight? SelectionHighlight { get; set; }
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get => _contentType; set { if (_contentType != value) { _contentType = value; RefreshLabel(); } } }
    public LineType LineType { get; set; }
    public char AsteriskChar { get; set; } = '●';
    /// <summary>Multi-line fields set their height to the text's plus this padding; 0 keeps the height.</summary>
    public float GrowPadding { get; set; }
    public float MinHeight { get; set; }

    /// <summary>Shows and selects its text but takes no edits; Tab passes it over.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>The form the field belongs to: the nearest above it.</summary>
    public FormGroup? Form => SceneObject.GetComponentInParent<FormGroup>();

    /// <summary>
    /// Shows which part of a multi-line text is in view when the text is taller than its label: a multi-line field
    /// moves its label up so the caret's line stays inside, and back down when the text fits again.
    /// </summary>
    public Scrollbar? VerticalScrollbar { get; set; }

    /// <summary>How far the label is moved up to keep the caret in view.</summary>
    public float TextScroll => _textScroll;

    public bool IsFocused => _focused;
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); RefreshCaret(); } }

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (the caret end moves with shift+arrows).</summary>
    public void SetSelection(int anchor, int caret)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(caret, 0, _text.Length);
        RefreshCaret();
    }

    /// <summary>Shows the text again, e.g. after switching between password and standard.</summary>
    public void ForceLabelUpdate() => RefreshLabel();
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
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..(char.IsHighSurrogate(value[CharacterLimit - 1]) ? CharacterLimit - 1 : CharacterLimit)];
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

    /// <summary>Focuses the field as the keyboard moves to it, scrolling the views above it so that it shows.</summary>
    public void FocusFromKeyboard()
    {
        ActivateInputField();
        ScrollRect.RevealInParents((RectTransform)Transform);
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
        _selectFrame = Engine.Time.FrameCount;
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

    protected override void OnDisable()
    {
        // A hidden field stops editing here: the event system cannot send a disabled field its deselect.
        if (_focused) OnDeselect();
        var events = UISystem.For(Engine).Events;
        if (events.Selected == SceneObject) events.SetSelected(null);
        // Switched off and on again, the field comes within reach anew.
        if (Form is { } form && form.ShownFirst == this) form.ShownFirst = null;
        base.OnDisable();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != Input.PointerButton.Left || !_focused || TextComponent is null) return;
        var k = IndexAt(e.Position);
        if (UISystem.For(Engine).Input?.Shift == true) SetSelection(_anchor, k);
        else CaretPosition = k;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != Input.PointerButton.Left || !_focused) return;
        var now = Engine.Time.UnscaledTime;
        var twice = now - _lastClickTime <= DoubleClickSeconds && Vector2.Distance(e.Position, _lastClickPosition) < 12f;
        _lastClickTime = twice ? float.NegativeInfinity : now;
        _lastClickPosition = e.Position;
        if (twice) SelectWordAt(_caret);
    }

    /// <summary>Selects the word (or run of spaces or punctuation) around a text index; the whole text of a masked field.</summary>
    public void SelectWordAt(int index)
    {
        if (_text.Length == 0) return;
        if (IsPassword) { SetSelection(0, _text.Length); return; }
        index = Math.Clamp(index, 0, _text.Length);
        var probe = index < _text.Length ? index : index - 1;
        var kind = CharKind(_text[probe]);
        int s = probe, e = probe + 1;
        while (s > 0 && CharKind(_text[s - 1]) == kind) s--;
        while (e < _text.Length && CharKind(_text[e]) == kind) e++;
        SetSelection(s, e);
    }

    static int CharKind(char c) => char.IsWhiteSpace(c) ? 0 : char.IsPunctuation(c) || char.IsSymbol(c) ? 1 : 2;

    // A press on an unfocused field inside a scrolling parent is a scroll, not a selection.
    public void OnInitializePotentialDrag(PointerEventData e)
    {
        var parent = ParentDragObject();
        _dragSelect = _focused && TextComponent is not null && (parent is null || _selectFrame != Engine.Time.FrameCount);
        if (!_dragSelect && parent is not null) Forward<IInitializePotentialDragHandler>(parent, h => h.OnInitializePotentialDrag(e));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (_dragSelect) OnDrag(e);
        else if (ParentDragObject() is { } p) Forward<IBeginDragHandler>(p, h => h.OnBeginDrag(e));
    }

    public void OnDrag(PointerEventData e)
    {
        if (_dragSelect) { if (_focused) SetSelection(_anchor, IndexAt(e.Position)); }
        else if (ParentDragObject() is { } p) Forward<IDragHandler>(p, h => h.OnDrag(e));
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_dragSelect) { _dragSelect = false; return; }
        if (ParentDragObject() is { } p) Forward<IEndDragHandler>(p, h => h.OnEndDrag(e));
    }

    SceneObject? ParentDragObject() => SceneObject.Parent is { } p ? EventSystem.FindObject<IDragHandler>(p) : null;

    static void Forward<T>(SceneObject o, Action<T> call) where T : class => EventSystem.Send(o, call);

    /// <summary>The text index nearest to a screen point: the line under it (or the nearest), then the nearer side of the character.</summary>
    public int IndexAt(Vector2 screen) => TextComponent is null ? _caret : IndexAtLocal(TextComponent.RectTransform.ScreenToLocal(screen));

    int IndexAtLocal(Vector2 p)
    {
        var info = TextComponent!.TextInfo;
        if (info.CharacterCount == 0 || info.LineCount == 0) return 0;
        var lines = info.Lines;
        var li = 0;
        var best = float.MaxValue;
        for (var i = 0; i < lines.Length; i++)
        {
            var d = p.Y > lines[i].Top ? p.Y - lines[i].Top : p.Y < lines[i].Bottom ? lines[i].Bottom - p.Y : 0f;
            if (d < best) { best = d; li = i; }
        }
        var chars = info.Characters;
        var line = lines[li];
        var last = Math.Min(line.LastCharacterIndex, chars.Length - 1);
        for (var k = line.FirstCharacterIndex; k <= last; k++)
        {
            ref readonly var c = ref chars[k];
            if (c.Codepoint == '\n' || p.X < c.X + c.Advance / 2) return Math.Min(c.SourceIndex, _text.Length);
        }
        if (last < line.FirstCharacterIndex) return 0;
        var end = chars[last].SourceIndex + (chars[last].Codepoint > 0xFFFF ? 2 : 1);
        return Math.Min(end, _text.Length);
    }

    public void OnTextInput(ReadOnlySpan<char> text)
    {
        if (!_focused || !IsInteractable() || ReadOnly) return;
        Insert(text);
    }

    /// <summary>Inserts text at the caret as if typed: each character validated, the limit kept, surrogate pairs kept whole.</summary>
    public void Insert(ReadOnlySpan<char> text)
    {
        _sb.Clear();
        _sb.Append(_text, 0, SelectionStart);
        var tail = _text.AsSpan(SelectionEnd);
        var changed = SelectionStart != SelectionEnd;
        StringBuilder? refused = null;
        for (var i = 0; i < text.Length;)
        {
            var c = text[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            var n = pair ? 2 : 1;
            i += n;
            if (c == '\r') continue;
            if (c == '\n' && LineType == LineType.SingleLine) continue;
            if (char.IsControl(c) && c != '\n') continue;
            if (char.IsSurrogate(c) && !pair) continue;
            if (CharacterLimit > 0 && _sb.Length + tail.Length + n > CharacterLimit) break;
            var v = Validate(tail, c);
            if (v == '\0')
            {
                (refused ??= new StringBuilder()).Append(text.Slice(i - n, n));
                continue;
            }
            if (pair) _sb.Append(c).Append(text[i - 1]);
            else _sb.Append(v);
            changed = true;
        }
        if (refused is not null) OnInputRefused.Invoke(refused.ToString());
        if (!changed) return;
        var caret = _sb.Length;
        _sb.Append(tail);
        _text = _sb.ToString();
        _caret = _anchor = caret;
        RefreshLabel();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>The character to insert at the end of <see cref="_sb"/>, before <paramref name="tail"/>, or '\0'.</summary>
    char Validate(ReadOnlySpan<char> tail, char c)
    {
        var index = _sb.Length;
        var signFollows = index == 0 && tail.Length > 0 && tail[0] == '-';
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // One sign, only in front: nothing goes before it.
                if (signFollows) return '\0';
                if (!(char.IsAsciiDigit(c) || (c == '-' && index == 0))) return '\0';
                break;
            case ContentType.Pin:
                if (!char.IsAsciiDigit(c)) return '\0';
                break;
            case ContentType.Alphanumeric:
                if (!char.IsAsciiLetterOrDigit(c)) return '\0';
                break;
        }
        return OnValidateInput is null ? c : OnValidateInput(string.Concat(_sb.ToString(), tail), index, c);
    }

    public void OnKey(UIKey key, bool shift)
    {
        if (!_focused) return;
        if (ReadOnly && key is UIKey.Backspace or UIKey.Delete or UIKey.Cut or UIKey.Paste) return;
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
                else if (_caret < _text.Length) { _anchor = _caret + StepAt(_caret); DeleteSelection(); }
                break;
            case UIKey.Left: Step(_caret - (_caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1), shift, toEdge: true); break;
            case UIKey.Right: Step(_caret + (_caret < _text.Length ? StepAt(_caret) : 1), shift, toEdge: true); break;
            case UIKey.Home: Step(0, shift, toEdge: false); break;
            case UIKey.End: Step(_text.Length, shift, toEdge: false); break;
            case UIKey.Up or UIKey.Down when LineType == LineType.MultiLine && TextComponent is not null:
                var dy = key == UIKey.Up ? _caretHeight : -_caretHeight;
                Step(IndexAtLocal(_caretLocal + new Vector2(0, dy)), shift, toEdge: false);
                break;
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
                OnEnter(shift);
                break;
            case UIKey.Tab:
                if (Form?.Step(this, backwards: shift) is { } next && next != this) next.FocusFromKeyboard();
                break;
            case UIKey.Escape:
                DeactivateInputField();
                break;
        }
    }

    void OnEnter(bool shift)
    {
        var form = Form;
        if (form?.PrimaryButton is null || (LineType == LineType.MultiLine && shift))
        {
            if (LineType == LineType.SingleLine) DeactivateInputField();
            else if (!ReadOnly) Insert("\n");
            return;
        }
        // A key held down repeats; a tap cannot, so the button is pressed once per press.
        var ui = UISystem.For(Engine);
        if (ui.Input?.IsRepeat(UIKey.Enter) == true) return;
        if (!ui.CanTap(form.PrimaryButton))
        {
            if (LineType == LineType.SingleLine) DeactivateInputField();
            return;
        }
        // As a tap on the button: the press takes the focus, so this edit ends first; then the click. Typing goes on
        // here afterwards when the field still can take it.
        DeactivateInputField();
        form.PressPrimary();
        if (ui.Events.Selected is null && ui.CanTap(this)) ActivateInputField();
    }

    bool IsPassword => ContentType == ContentType.Password && !_showPassword;

    IUIInputSource? Clipboard => UISystem.For(Engine).Input;

    int StepAt(int i) => i + 1 < _text.Length && char.IsSurrogatePair(_text[i], _text[i + 1]) ? 2 : 1;

    /// <summary>Moves the caret, extending the selection with shift; left and right without shift collapse a selection to its edge.</summary>
    void Step(int to, bool extend, bool toEdge)
    {
        to = Math.Clamp(to, 0, _text.Length);
        if (!extend && toEdge && SelectionStart != SelectionEnd) to = to < _caret ? SelectionStart : SelectionEnd;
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
        RefreshHighlight();
        if (TextComponent is null) return;
        if (Caret is not null) Caret.Enabled = _focused && SelectionStart == SelectionEnd;
        if (!_focused)
        {
            UpdateTextScroll();
            return;
        }
        var info = TextComponent.TextInfo;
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
            var i = CharactersBefore(chars, _caret) - 1;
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
        _caretLocal = new Vector2(x, (top + bottom) / 2);
        _caretHeight = MathF.Max(1f, top - bottom);
        UpdateTextScroll();
        if (Caret is null) return;
        var rt = Caret.RectTransform;
        // The caret is a child of the label's parent placed in the label's local space, where the scroll has just
        // put the label.
        label.Refresh();
        var world = label.LocalToScreen(_caretLocal);
        if (rt.Parent is RectTransform parent)
        {
            var local = parent.ScreenToLocal(world);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            var pr = parent.Rect;
            rt.AnchoredPosition = local - pr.Center;
            rt.SizeDelta = new Vector2(MathF.Max(3f, TextComponent.FontSize * 0.08f), MathF.Max(4f, top - bottom));
        }
    }

    // Lines below the label's rect are drawn there and clipped by the mask around it; moving the label up brings them
    // into view. Within its reach, the label keeps the caret's line inside its rect.
    void UpdateTextScroll()
    {
        if (LineType != LineType.MultiLine || TextComponent is null || !TextComponent.IsAttached) return;
        var label = TextComponent.RectTransform;
        var y = label.AnchoredPosition.Y;
        // Moved by someone else (reset to its place): that is where it rests now.
        if (float.IsNaN(_textBaseY) || y != _textBaseY + _textScroll)
        {
            _textBaseY = y;
            _textScroll = 0;
        }
        var info = TextComponent.TextInfo;
        var r = label.Rect;
        var reach = info.LineCount > 0 ? MathF.Max(0f, r.YMin - info.Lines[info.LineCount - 1].Bottom) : 0f;
        var scroll = Math.Clamp(_textScroll, 0f, reach);
        if (_focused && reach > 0)
        {
            var caretTop = _caretLocal.Y + _caretHeight / 2;
            var caretBottom = _caretLocal.Y - _caretHeight / 2;
            if (caretTop > r.YMax - scroll) scroll = r.YMax - caretTop;
            if (caretBottom < r.YMin - scroll) scroll = r.YMin - caretBottom;
            scroll = Math.Clamp(scroll, 0f, reach);
        }
        if (scroll != _textScroll)
        {
            _textScroll = scroll;
            label.AnchoredPosition = label.AnchoredPosition with { Y = _textBaseY + scroll };
        }
        VerticalScrollbar?.SetView(r.Height > 0 ? r.Height / (r.Height + reach) : 1f, reach > 0 ? scroll / reach : 0f);
    }

    /// <summary>Laid-out characters that come from text before <paramref name="index"/>.</summary>
    static int CharactersBefore(ReadOnlySpan<Veluna.Platform.Text.CharacterInfo> chars, int index)
    {
        var n = 0;
        while (n < chars.Length && chars[n].SourceIndex < index) n++;
        return n;
    }

    void RefreshHighlight()
    {
        var show = _focused && SelectionStart != SelectionEnd && TextComponent is not null;
        if (show && SelectionHighlight is null) SelectionHighlight = TextSelectionHighlight.CreateFor(TextComponent!);
        if (SelectionHighlight is null) return;
        if (show) SelectionHighlight.Show(TextComponent!, SelectionStart, SelectionEnd, SelectionColor);
        else if (SelectionHighlight.Enabled) SelectionHighlight.Enabled = false;
    }

    protected override void Update()
    {
        // A multi-line field that grew or shrank after its text changed (its owner sizes it to the lines): the caret
        // and the scroll follow the new size, so text that fits now is no longer scrolled out of view.
        if (LineType == LineType.MultiLine && TextComponent is { IsAttached: true } label)
        {
            var height = label.RectTransform.Rect.Height;
            if (height != _seenLabelHeight)
            {
                _seenLabelHeight = height;
                RefreshCaret();
            }
        }
        if (!_focused || Caret is null) return;
        _caretBlink += Engine.Time.UnscaledDeltaTime;
        var on = SelectionStart == SelectionEnd && _caretBlink % 1.06f < 0.53f;
        if (Caret.Enabled != on) Caret.Enabled = on;
    }
}

/// <summary>The selected range of an input field: one quad per line, drawn under the text.</summary>
public sealed class TextSelectionHighlight : Graphic
{
    Label? _label;
    int _start, _end;
    int _seenLayout = -1, _seenVersion = -1, _seenOwnVersion = -1;

    public TextSelectionHighlight() => RaycastTarget = false;

    /// <summary>A highlight just under <paramref name="label"/> among its siblings, covering the same rect.</summary>
    public static TextSelectionHighlight CreateFor(Label label)
    {
        var parent = label.Transform.Parent ?? label.Transform;
        var rt = new RectTransform();
        var so = new SceneObject("Selection", parent, rt);
        rt.Stretch();
        if (parent != label.Transform) rt.SetSiblingIndex(label.Transform.GetSiblingIndex());
        var h = so.AddComponent<TextSelectionHighlight>();
        h.Enabled = false;
        return h;
    }

    public int SelectionStart => _start;
    public int SelectionEnd => _end;

    internal void Show(Label label, int start, int end, Color color)
    {
        if (!Enabled) Enabled = true;
        if (_label == label && _start == start && _end == end && Color == color) return;
        _label = label;
        _start = start;
        _end = end;
        Color = color;
        SetVerticesDirty();
    }

    protected override void PrepareForDraw()
    {
        if (_label is null) return;
        _label.ForceMeshUpdate();
        if (_label.LayoutCount != _seenLayout || _label.RectTransform.Version != _seenVersion || RectTransform.Version != _seenOwnVersion)
            SetVerticesDirty();
    }

    protected override void PopulateMesh(UIMesh mesh, Rect rect)
    {
        if (_label is null) return;
        var info = _label.TextInfo;
        var from = _label.RectTransform;
        _seenLayout = _label.LayoutCount;
        _seenVersion = from.Version;
        _seenOwnVersion = RectTransform.Version;
        var chars = info.Characters;
        var lines = info.Lines;
        var line = -1;
        float x0 = 0, x1 = 0;
        for (var k = 0; k < chars.Length; k++)
        {
            ref readonly var c = ref chars[k];
            if (c.SourceIndex < _start || c.SourceIndex >= _end || !lines[c.LineIndex].IsVisible) continue;
            var w = c.Codepoint == '\n' ? _label.FontSize * 0.25f : c.Advance;
            if (c.LineIndex != line)
            {
                if (line >= 0) AddLine(mesh, from, lines[line], x0, x1);
                line = c.LineIndex;
                x0 = c.X;
                x1 = c.X + w;
            }
            else
            {
                x0 = MathF.Min(x0, c.X);
                x1 = MathF.Max(x1, c.X + w);
            }
        }
        if (line >= 0) AddLine(mesh, from, lines[line], x0, x1);
    }

    void AddLine(UIMesh mesh, RectTransform from, in Veluna.Platform.Text.LineInfo line, float x0, float x1)
    {
        var rt = RectTransform;
        var min = rt.ScreenToLocal(from.LocalToScreen(new Vector2(x0, line.Bottom)));
        var max = rt.ScreenToLocal(from.LocalToScreen(new Vector2(x1, line.Top)));
        mesh.AddQuad(null, Vector2.Min(min, max), Vector2.Max(min, max), Vector2.Zero, Vector2.One, Color);
    }
}
