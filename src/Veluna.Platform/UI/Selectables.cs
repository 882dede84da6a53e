/*
 * Holds the interactive controls and the events they raise. Pointer and selection callbacks set
 * flags on a Selectable, which derives one state from them, and a change of that state fades the
 * tint of its target graphic. Button, Toggle and Slider build on this, adding a click event, an
 * on/off value and a ranged number. A Toggle and its ToggleGroup call each other: the toggle asks
 * the group whether it may go off and tells it when it goes on, and the group then switches the
 * others off.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Input;

namespace Veluna.Platform.UI;

/// <summary>
/// A parameterless UI event; listeners run in the order they were added. A listener added or removed while the
/// event runs takes effect from the next invoke.
/// </summary>
public sealed class UIEvent
{
    // Replaced, never changed in place, so an invoke keeps the list it started with.
    Action[] _listeners = [];
    public void AddListener(Action a) => _listeners = [.. _listeners, a];
    /// <summary>
    /// Delegates compare by target and method, so the same method of the same object matches, even
    /// through a new delegate. Removing one that was never added changes nothing.
    /// </summary>
    public void RemoveListener(Action a) => _listeners = Listeners.Without(_listeners, a);
    public void RemoveAllListeners() => _listeners = [];
    public int Count => _listeners.Length;
    public void Invoke()
    {
        var listeners = _listeners;
        // Listeners run on the caller's stack, so an exception from one leaves the later ones
        // uncalled.
        for (var i = 0; i < listeners.Length; i++) listeners[i]();
    }
}

/// <summary>A UI event with one argument; listeners change as for <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    Action<T>[] _listeners = [];
    public void AddListener(Action<T> a) => _listeners = [.. _listeners, a];
    public void RemoveListener(Action<T> a) => _listeners = Listeners.Without(_listeners, a);
    public void RemoveAllListeners() => _listeners = [];
    public void Invoke(T value)
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++) listeners[i](value);
    }
}

static class Listeners
{
    /// <summary>The list without the first listener equal to <paramref name="a"/>.</summary>
    public static TAction[] Without<TAction>(TAction[] list, TAction a) where TAction : Delegate
    {
        var i = Array.IndexOf(list, a);
        if (i < 0) return list;
        // The part before the match and the part after it are copied around the gap. Removing
        // index 1 of 3 copies one item to slot 0, then 3 - 1 - 1 = 1 item from index 2 to slot 1.
        var r = new TAction[list.Length - 1];
        Array.Copy(list, r, i);
        Array.Copy(list, i + 1, r, i, list.Length - i - 1);
        return r;
    }
}

public enum SelectionState : byte { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition : byte { None, ColorTint }

/// <summary>
/// The defaults for the multiplier and the fade apply through this constructor; a
/// default(ColorBlock) has 0 for both, so start from Default and change it using "with".
/// </summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>A control with an interactable flag and a visual state shown by tinting its target graphic.</summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    /// <summary>
    /// Kept apart from the shown state, so that a flag hidden by a stronger one still counts when
    /// that one ends: a hovered control that is deselected goes back to Highlighted.
    /// </summary>
    bool _pressed, _hovered, _selected;
    /// <summary>
    /// 255 is no member of the enum, so it differs from every computed state and the next Evaluate
    /// applies its result even if that is Normal.
    /// </summary>
    SelectionState _state = (SelectionState)255;

    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; Evaluate(false); } } }
    public Graphic? TargetGraphic { get; set; }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>Tint fades run on real time (on by default, so a paused game keeps a live UI).</summary>
    public bool FadeIgnoresTimeScale { get; set; } = true;

    public SelectionState CurrentSelectionState => ComputeState();
    protected bool IsPressed => _pressed;

    /// <summary>Own flag and every enclosing canvas group.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Starts at the control's own object and goes up to the root. Disabled groups are skipped,
        // and a group that ignores its parents still has its own say before the walk stops.
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    SelectionState ComputeState()
    {
        // The order is the priority: Disabled hides a press, a press hides selection, and
        // selection hides hover.
        if (!IsInteractable()) return SelectionState.Disabled;
        if (_pressed) return SelectionState.Pressed;
        if (_selected) return SelectionState.Selected;
        if (_hovered) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    protected override void OnEnable() => Evaluate(true);

    protected override void OnDisable()
    {
        // Pressed and hovered are dropped so the control does not come back in either state;
        // selection is kept. The tint returns to white at once, and the reset state makes OnEnable
        // apply the right one again.
        _pressed = _hovered = false;
        if (TargetGraphic is not null && Transition == Transition.ColorTint) TargetGraphic.Tint = Color.White;
        _state = (SelectionState)255;
    }

    /// <summary>
    /// Acts on a change of state and nothing else, so assigning Colors, Transition or TargetGraphic
    /// does not repaint by itself; the new values are read at the next transition.
    /// </summary>
    protected void Evaluate(bool instant)
    {
        var s = ComputeState();
        if (s == _state) return;
        _state = s;
        DoStateTransition(s, instant);
    }

    /// <summary>Shows a state; the base tints the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != Transition.ColorTint || TargetGraphic is null) return;
        TargetGraphic.CrossFadeTint(Colors.For(state) * Colors.ColorMultiplier, instant ? 0f : Colors.FadeDuration, FadeIgnoresTimeScale);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable()) _pressed = true;
        // Runs even when the press was refused, which also picks up a canvas group that changed
        // since the last evaluation.
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        // Cleared without asking whether the control is interactable, so a press that ends while
        // it is disabled does not stay behind.
        _pressed = false;
        Evaluate(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hovered = true; Evaluate(false); }
    public virtual void OnPointerExit(PointerEventData e) { _hovered = false; Evaluate(false); }
    public virtual void OnSelect() { _selected = true; Evaluate(false); }
    public virtual void OnDeselect() { _selected = false; Evaluate(false); }

    /// <summary>Refreshes the shown state, e.g. after an enclosing group changed.</summary>
    public void RefreshState() => Evaluate(false);
}

public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Enter on a selected button presses it.</summary>
    public virtual void OnSubmit() => Press();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button as a tap would, when it is active and interactable.</summary>
    public virtual void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // The old group forgets the toggle before the new one learns of it. A toggle that
            // joins while on wins: the others in the new group go off, with their events. Null
            // leaves it without a group.
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this, true);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Refuses to switch off the last toggle that is on when the group demands one. The
        // property then keeps its value and no event runs.
        if (!value && _group is not null && !_group.AllowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        if (Graphic is not null) Graphic.Enabled = value;
        // The own value is set first, so listeners of the others already see this toggle on. With
        // A on, turning B on raises A's false event and then B's true event.
        if (value) _group?.NotifyOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with switch-off disallowed, exactly one once any is on.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        // Looks at the other toggles without checking t itself; the caller has already made sure
        // that it is on.
        foreach (var o in _toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on, bool notify)
    {
        var allow = AllowSwitchOff;
        // Lifts the switch-off rule while the others are turned off, then restores the setting
        // found at the start.
        AllowSwitchOff = true;
        foreach (var t in _toggles)
            if (t != on && t.IsOn)
            {
                if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
            }
        AllowSwitchOff = allow;
    }

    public Toggle? FirstActive()
    {
        // Goes by IsOn in the order of registration and does not look at whether the object is
        // active; null when all are off.
        foreach (var t in _toggles) if (t.IsOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        // Without this, the last toggle still on would refuse to go off.
        AllowSwitchOff = true;
        foreach (var t in _toggles) if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = allow;
    }
}

/// <summary>A value between a minimum and a maximum, set by dragging across its rect.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _value;
    float _min, _max = 1f;

    public UIEvent<float> OnValueChanged { get; } = new();
    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Moving a bound clamps the value again without an event. From value 0 in 0 to 1, a minimum of
    /// 10 gives 1, as the range is then 1 to 10; a maximum of 20 then gives 10.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }
    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal bounds give 0 instead of a division by zero. Reversed bounds work too: from 10 to
        // 0, a value of 2.5 is at (2.5 - 10) / (0 - 10) = 0.75.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float v, bool notify)
    {
        // The bounds are sorted because Math.Clamp throws when the minimum is above the maximum.
        v = Math.Clamp(v, MathF.Min(_min, _max), MathF.Max(_min, _max));
        // Halves round to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, so setting it again places rects assigned since; the
        // event comes last, when value and visuals agree.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (FillRect is not null)
        {
            // Horizontal anchors alone are driven; the vertical ones stay as laid out.
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        // The press is recorded first, so listeners to the value change find the control already
        // pressed.
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 screen)
    {
        var rt = (RectTransform)Transform;
        var local = rt.ScreenToLocal(screen);
        var r = rt.Rect;
        // The distance from the left edge over the width: with the left edge at -100, a width of
        // 200 and the pointer at 50, it is 0.75. The setter clamps, so dragging past an end stays
        // at that end, and it raises the event.
        NormalizedValue = r.Width <= 0 ? 0 : (local.X - r.X) / r.Width;
    }
}
