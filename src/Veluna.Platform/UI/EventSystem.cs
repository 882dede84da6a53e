using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

/// <summary>
/// Routes one pointer and the keyboard to UI handlers. A press goes to the nearest down handler above the topmost hit;
/// moving beyond <see cref="DragThreshold"/> starts a drag, which cancels the click; release sends pointer up, then
/// click (when still over the pressed object) or end drag.
/// </summary>
public sealed class EventSystem
{
    readonly UISystem _ui;
    readonly PointerEventData _data = new();
    readonly List<SceneObject> _hovered = [];
    readonly List<SceneObject> _newHovered = [];
    SceneObject? _pressTarget, _clickTarget, _dragTarget;
    Vector2 _lastPosition;
    bool _pressing;
    SceneObject? _selected;

    internal EventSystem(UISystem ui) => _ui = ui;

    /// <summary>Screen pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the pointer was over a raycast target at the last processed frame.</summary>
    public bool IsPointerOverUI { get; private set; }

    public SceneObject? Selected => _selected;

    public SceneObject? CurrentHit => _data.PointerCurrentRaycast;

    public PointerEventData Data => _data;

    /// <summary>Gives focus to an object (input fields use it); the previous one is deselected first.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (_selected == obj) return;
        var old = _selected;
        _selected = obj;
        if (old is not null && !old.IsDestroyed) Send<IDeselectHandler>(old, static h => h.OnDeselect());
        if (obj is not null) Send<ISelectHandler>(obj, static h => h.OnSelect());
    }

    public void Process(IUIInputSource input)
    {
        var pos = input.PointerPosition;
        var hitGraphic = _ui.Raycast(pos);
        var hit = hitGraphic?.SceneObject;
        IsPointerOverUI = hit is not null;
        _data.PointerCurrentRaycast = hit;
        _data.Delta = pos - _lastPosition;
        _data.Position = pos;
        _data.Button = input.Button;
        _data.ScrollDelta = Vector2.Zero;

        if (_ui.InputGate.Blocked)
        {
            CancelPress();
            _lastPosition = pos;
            (input as ManualUIInput)?.EndFrame();
            return;
        }

        UpdateHover(hit);
        // Before the pointer: a tap in this frame has the last word on where the keyboard goes.
        UpdateFormFocus();

        if (input.PointerPressedThisFrame) Press(hit, pos);
        if (_pressing)
        {
            if (input.PointerHeld) Move(pos);
            if (input.PointerReleasedThisFrame || !input.PointerHeld) Release(hit);
        }

        var scroll = input.ScrollDelta;
        if (scroll != Vector2.Zero && hit is not null)
        {
            _data.ScrollDelta = scroll;
            var h = Find<IScrollHandler>(hit);
            h?.OnScroll(_data);
        }

        ProcessKeyboard(input);

        _lastPosition = pos;
        (input as ManualUIInput)?.EndFrame();
    }

    // A form that takes the keyboard as it opens gets it when its first field comes within reach, unless a field in
    // sight has it; it goes back to the form's field that had it last when a tap can still reach that one.
    void UpdateFormFocus()
    {
        if (_selected is { IsDestroyed: true }) _selected = null;
        var focused = _selected is null ? null : First<InputField>(_selected);
        var forms = _ui.Forms;
        for (var i = 0; i < forms.Count; i++)
        {
            var form = forms[i];
            if (!form.FocusOnShow) continue;
            if (focused is not null && focused.Form == form) form.LastFocused = focused;
            var first = form.FirstField();
            if (first == form.ShownFirst) continue;
            form.ShownFirst = first;
            if (first is null || (focused is not null && !_ui.IsHiddenOrCovered(focused))) continue;
            var target = form.LastFocused is { IsDestroyed: false } last && _ui.CanTap(last) ? last : first;
            target.ActivateInputField();
            focused = target;
        }
    }

    // Typing goes to the selected object. A field out of sight (a dialog opened over it, its view hidden) gives the
    // keyboard to the form in front; with nothing selected, Tab enters that form.
    void ProcessKeyboard(IUIInputSource input)
    {
        var typed = input.TypedText;
        var keys = input.Keys;
        if (typed.Length == 0 && keys.Length == 0) return;
        if (_selected is { IsDestroyed: true }) _selected = null;
        if (_selected is not null && First<InputField>(_selected) is { } field && _ui.IsHiddenOrCovered(field))
        {
            SetSelected(null);
            _ui.FrontField(last: false)?.FocusFromKeyboard();
        }
        if (typed.Length > 0 && _selected is not null && First<IKeyboardHandler>(_selected) is { } typing) typing.OnTextInput(typed);
        foreach (var k in keys)
        {
            var kb = _selected is null || _selected.IsDestroyed ? null : First<IKeyboardHandler>(_selected);
            if (kb is not null)
            {
                kb.OnKey(k, input.Shift);
            }
            else if (k == UIKey.Tab)
            {
                _ui.FrontField(last: input.Shift)?.FocusFromKeyboard();
            }
            else if (k == UIKey.Enter && _selected is not null && !_selected.IsDestroyed)
            {
                Send<ISubmitHandler>(_selected, static h => h.OnSubmit());
            }
        }
    }

    void Press(SceneObject? hit, Vector2 pos)
    {
        _pressing = true;
        _data.PressPosition = pos;
        _data.Dragging = false;
        _data.EligibleForClick = true;
        _pressTarget = hit is null ? null : FindObject<IPointerDownHandler>(hit);
        _clickTarget = hit is null ? null : FindObject<IPointerClickHandler>(hit);
        _dragTarget = hit is null ? null : FindObject<IDragHandler>(hit);
        _data.PointerPress = _pressTarget ?? _clickTarget;

        // Focus follows the press: pressing elsewhere deselects.
        var selectable = hit is null ? null : FindObject<ISelectHandler>(hit);
        SetSelected(selectable);

        if (_dragTarget is not null) Send<IInitializePotentialDragHandler>(_dragTarget, h => h.OnInitializePotentialDrag(_data));
        if (_pressTarget is not null) Send<IPointerDownHandler>(_pressTarget, h => h.OnPointerDown(_data));
    }

    void Move(Vector2 pos)
    {
        if (_dragTarget is null) return;
        if (!_data.Dragging)
        {
            if (Vector2.Distance(pos, _data.PressPosition) < DragThreshold) return;
            _data.Dragging = true;
            _data.EligibleForClick = false;
            Send<IBeginDragHandler>(_dragTarget, h => h.OnBeginDrag(_data));
        }
        if (_data.Delta != Vector2.Zero) Send<IDragHandler>(_dragTarget, h => h.OnDrag(_data));
    }

    void Release(SceneObject? hit)
    {
        _pressing = false;
        if (_pressTarget is not null) Send<IPointerUpHandler>(_pressTarget, h => h.OnPointerUp(_data));
        if (_data.EligibleForClick && _clickTarget is not null && hit is not null && FindObject<IPointerClickHandler>(hit) == _clickTarget)
            Send<IPointerClickHandler>(_clickTarget, h => h.OnPointerClick(_data));
        if (_data.Dragging && _dragTarget is not null) Send<IEndDragHandler>(_dragTarget, h => h.OnEndDrag(_data));
        _data.Dragging = false;
        _pressTarget = _clickTarget = _dragTarget = null;
        _data.PointerPress = null;
    }

    void CancelPress()
    {
        if (!_pressing) return;
        _pressing = false;
        if (_pressTarget is not null) Send<IPointerUpHandler>(_pressTarget, h => h.OnPointerUp(_data));
        if (_data.Dragging && _dragTarget is not null) Send<IEndDragHandler>(_dragTarget, h => h.OnEndDrag(_data));
        _data.Dragging = false;
        _pressTarget = _clickTarget = _dragTarget = null;
    }

    void UpdateHover(SceneObject? hit)
    {
        _newHovered.Clear();
        for (var o = hit; o is not null; o = o.Parent) _newHovered.Add(o);
        for (var i = 0; i < _hovered.Count; i++)
        {
            var o = _hovered[i];
            if (!_newHovered.Contains(o) && !o.IsDestroyed) Send<IPointerExitHandler>(o, h => h.OnPointerExit(_data), bubble: false);
        }
        for (var i = _newHovered.Count - 1; i >= 0; i--)
        {
            var o = _newHovered[i];
            if (!_hovered.Contains(o)) Send<IPointerEnterHandler>(o, h => h.OnPointerEnter(_data), bubble: false);
        }
        _hovered.Clear();
        _hovered.AddRange(_newHovered);
    }

    /// <summary>The nearest object at or above <paramref name="from"/> with an enabled handler of type T.</summary>
    public static SceneObject? FindObject<T>(SceneObject from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
            if (HasHandler<T>(o)) return o;
        return null;
    }

    static T? Find<T>(SceneObject from) where T : class
    {
        var o = FindObject<T>(from);
        return o is null ? null : First<T>(o);
    }

    static bool HasHandler<T>(SceneObject o) where T : class => First<T>(o) is not null;

    static T? First<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        return null;
    }

    internal static void Send<T>(SceneObject o, Action<T> call, bool bubble = false) where T : class
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) call(h);
    }
}
