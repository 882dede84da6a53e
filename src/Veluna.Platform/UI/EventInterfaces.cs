using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Input;

namespace Veluna.Platform.UI;

/// <summary>One pointer's state as the event system sees it; one instance is reused for every event. Code may make its own to drive handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen position, y up.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous event.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public PointerButton Button { get; set; }
    public bool Dragging { get; set; }
    /// <summary>The object that took the press, if any.</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The topmost object hit by the raycast.</summary>
    public SceneObject? PointerCurrentRaycast { get; set; }
    public bool EligibleForClick { get; set; }
}

public interface IEventHandler { }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }
/// <summary>Enter on the selected object when it does not take typing.</summary>
public interface ISubmitHandler : IEventHandler { void OnSubmit(); }
/// <summary>A handler that wants drag events before the drag threshold is reached (to take the drag from a parent).</summary>
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }

public enum UIKey : byte { Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, Escape, Tab, SelectAll, Copy, Cut, Paste }

/// <summary>Keyboard input for the selected object: typed text (including input-method text) and editing keys.</summary>
public interface IKeyboardHandler : IEventHandler
{
    void OnTextInput(ReadOnlySpan<char> text);
    void OnKey(UIKey key, bool shift);
}

/// <summary>The input the UI reads once per frame.</summary>
public interface IUIInputSource
{
    /// <summary>Pointer position in screen pixels, y up.</summary>
    Vector2 PointerPosition { get; }
    bool PointerHeld { get; }
    bool PointerPressedThisFrame { get; }
    bool PointerReleasedThisFrame { get; }
    PointerButton Button { get; }
    Vector2 ScrollDelta { get; }
    /// <summary>Characters typed this frame.</summary>
    ReadOnlySpan<char> TypedText { get; }
    /// <summary>Editing keys pressed this frame (repeats included).</summary>
    ReadOnlySpan<UIKey> Keys { get; }
    /// <summary>Whether the key came this frame only as the repeat of a key held down, not as a new press.</summary>
    bool IsRepeat(UIKey key);
    bool Shift { get; }
    string? GetClipboardText();
    void SetClipboardText(string text);
}

/// <summary>Input set by hand: tests and tools drive the UI through it.</summary>
public sealed class ManualUIInput : IUIInputSource
{
    readonly List<char> _typed = [];
    readonly List<UIKey> _keys = [];
    readonly List<UIKey> _repeats = [];
    bool _wasHeld;

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressedThisFrame => PointerHeld && !_wasHeld;
    public bool PointerReleasedThisFrame => !PointerHeld && _wasHeld;
    public PointerButton Button { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public ReadOnlySpan<char> TypedText => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_typed);
    public ReadOnlySpan<UIKey> Keys => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys);
    public bool Shift { get; set; }
    public string? Clipboard { get; set; }

    public string? GetClipboardText() => Clipboard;
    public void SetClipboardText(string text) => Clipboard = text;

    public void Type(string text) => _typed.AddRange(text);
    public void Press(UIKey key) => _keys.Add(key);

    /// <summary>The key's repeat while held, as the system's key repeat sends it.</summary>
    public void Repeat(UIKey key)
    {
        _keys.Add(key);
        _repeats.Add(key);
    }

    public bool IsRepeat(UIKey key) => _repeats.Contains(key);

    /// <summary>Called by the event system after it read this frame's input.</summary>
    public void EndFrame()
    {
        _wasHeld = PointerHeld;
        _typed.Clear();
        _keys.Clear();
        _repeats.Clear();
        ScrollDelta = Vector2.Zero;
    }
}

/// <summary>
/// Keeps pointer and keyboard input away from one engine's UI while input is blocked; each engine has its own
/// (<see cref="UISystem.InputGate"/>).
/// </summary>
public sealed class UIInputGate
{
    internal UIInputGate() { }

    /// <summary>The gate of <paramref name="engine"/>'s UI.</summary>
    public static UIInputGate For(Engine engine) => UISystem.For(engine).InputGate;

    /// <summary>Supplies the blocked state (the owner of the engine's input block count sets it).</summary>
    public Func<bool>? IsBlocked { get; set; }

    public bool Blocked => IsBlocked?.Invoke() ?? false;
}

/// <summary>
/// Raises events for the pointer presses its object receives, so code can listen to a control without subclassing
/// it (a long press on a button). Sits beside the control; it takes no drags, so a scrolling parent keeps them.
/// </summary>
public sealed class PointerEventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public UIEvent<PointerEventData> PointerDown { get; } = new();
    public UIEvent<PointerEventData> PointerUp { get; } = new();
    public UIEvent<PointerEventData> PointerClick { get; } = new();
    public UIEvent<PointerEventData> PointerEnter { get; } = new();
    public UIEvent<PointerEventData> PointerExit { get; } = new();

    public void OnPointerDown(PointerEventData e) => PointerDown.Invoke(e);
    public void OnPointerUp(PointerEventData e) => PointerUp.Invoke(e);
    public void OnPointerClick(PointerEventData e) => PointerClick.Invoke(e);
    public void OnPointerEnter(PointerEventData e) => PointerEnter.Invoke(e);
    public void OnPointerExit(PointerEventData e) => PointerExit.Invoke(e);

    /// <summary>The trigger on an object, added when it has none.</summary>
    public static PointerEventTrigger Get(SceneObject o) => o.GetComponent<PointerEventTrigger>() ?? o.AddComponent<PointerEventTrigger>();
}

/// <summary>Raises events for the drags and wheel steps its object receives; its object then takes them from its parents.</summary>
public sealed class DragEventTrigger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public UIEvent<PointerEventData> BeginDrag { get; } = new();
    public UIEvent<PointerEventData> Drag { get; } = new();
    public UIEvent<PointerEventData> EndDrag { get; } = new();
    public UIEvent<PointerEventData> Scroll { get; } = new();

    public void OnBeginDrag(PointerEventData e) => BeginDrag.Invoke(e);
    public void OnDrag(PointerEventData e) => Drag.Invoke(e);
    public void OnEndDrag(PointerEventData e) => EndDrag.Invoke(e);
    public void OnScroll(PointerEventData e) => Scroll.Invoke(e);

    public static DragEventTrigger Get(SceneObject o) => o.GetComponent<DragEventTrigger>() ?? o.AddComponent<DragEventTrigger>();
}
