using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Veluna.Platform.Input;

/// <summary>
/// Input from the Raylib window, sampled once per poll; positions are flipped to y up here. The library keeps keys and
/// buttons as state between its reads of the window's events, so a key tapped or a button clicked quicker than a frame
/// would be lost: key presses come from its queue of presses instead, and clicks it missed from the display's own
/// button events (<see cref="X11RawButtons"/>), so at any frame rate a press and release between two frames is one
/// press and one release in the next. Typing that runs over an editing key within one frame is kept in order
/// (<see cref="TypingOrder"/>).
/// </summary>
public sealed class RaylibInput : IInputBackend, IDisposable
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> FromLibrary = BuildReverseMap();
    private static readonly PointerButton[] AllButtons = [PointerButton.Left, PointerButton.Right, PointerButton.Middle];

    private readonly List<Rune> _polledChars = new();
    private readonly List<(int Key, TypingOrder.KeyKind Kind)> _polledKeys = new();
    private readonly TypingOrder _order = new();
    private readonly HashSet<Key> _queuedPresses = new();
    private readonly List<MissedClicks.ButtonEvent> _buttonEvents = new();
    private readonly MissedClicks.ButtonState[] _buttons = new MissedClicks.ButtonState[3];
    private readonly MissedClicks _missed = new();
    private readonly X11RawButtons? _raw;
    private Vector2 _pointer;
    private Vector2 _previous;
    private Vector2 _wheel;

    /// <summary>Opens the display's button listener; call with the window open.</summary>
    public RaylibInput() => _raw = X11RawButtons.TryOpen();

    public Vector2 PointerPosition => _pointer;

    public Vector2 PointerDelta => _pointer - _previous;

    public Vector2 WheelDelta => _wheel;

    public IReadOnlyList<Rune> TypedCharacters => _order.Chars;

    public void Poll()
    {
        _previous = _pointer;
        var m = Raylib.GetMousePosition();
        _pointer = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        _wheel = Raylib.GetMouseWheelMoveV();
        _polledChars.Clear();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _polledChars.Add(new Rune(c));
        _polledKeys.Clear();
        var command = IsDown(KeyboardKey.LeftControl) || IsDown(KeyboardKey.RightControl) || IsDown(KeyboardKey.LeftSuper)
            || IsDown(KeyboardKey.RightSuper) || IsDown(KeyboardKey.LeftAlt) || IsDown(KeyboardKey.RightAlt);
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            _polledKeys.Add(((int)k, Kind(k, command)));
        _order.Poll(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_polledKeys), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_polledChars));
        _queuedPresses.Clear();
        foreach (var k in _order.Keys)
            if (FromLibrary.TryGetValue((KeyboardKey)k, out var key)) _queuedPresses.Add(key);

        foreach (var b in AllButtons)
        {
            var mb = Map(b);
            _buttons[(int)b] = new MissedClicks.ButtonState(Raylib.IsMouseButtonPressed(mb), Raylib.IsMouseButtonReleased(mb), Raylib.IsMouseButtonDown(mb));
        }
        _buttonEvents.Clear();
        _raw?.Drain(_buttonEvents);
        _missed.Poll(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_buttonEvents), Raylib.IsCursorOnScreen(), _buttons);
    }

    public bool IsButtonDown(PointerButton button) => _buttons[(int)button].Down;

    public bool WasButtonPressed(PointerButton button) => _buttons[(int)button].Pressed || _missed.Clicked(button);

    public bool WasButtonReleased(PointerButton button) => _buttons[(int)button].Released || _missed.Clicked(button);

    public bool IsKeyDown(Key key) => key != Key.None && Raylib.IsKeyDown(KeyMap[(int)key]);

    // The library's own edge too, unless presses wait in order for a later frame (the queue holds every press).
    public bool WasKeyPressed(Key key) =>
        key != Key.None && (_queuedPresses.Contains(key) || (!_order.Waiting && Raylib.IsKeyPressed(KeyMap[(int)key])));

    public bool WasKeyPressedOrRepeated(Key key) => WasKeyPressed(key) || (key != Key.None && Raylib.IsKeyPressedRepeat(KeyMap[(int)key]));

    // Pressed and let go again before the poll: the release belongs to this frame too.
    public bool WasKeyReleased(Key key) =>
        key != Key.None && (Raylib.IsKeyReleased(KeyMap[(int)key]) || (_queuedPresses.Contains(key) && !Raylib.IsKeyDown(KeyMap[(int)key])));

    public string GetClipboardText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text ?? string.Empty);

    public void Dispose() => _raw?.Dispose();

    private static bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    private static TypingOrder.KeyKind Kind(KeyboardKey key, bool command) => key switch
    {
        KeyboardKey.Space or KeyboardKey.Apostrophe or (>= KeyboardKey.Comma and <= KeyboardKey.Nine) or KeyboardKey.Semicolon
            or KeyboardKey.Equal or (>= KeyboardKey.A and <= KeyboardKey.Z) or (>= KeyboardKey.LeftBracket and <= KeyboardKey.RightBracket)
            or KeyboardKey.Grave or (>= KeyboardKey.Kp0 and <= KeyboardKey.KpAdd) or KeyboardKey.KpEqual
            => command ? TypingOrder.KeyKind.Editing : TypingOrder.KeyKind.Printable,
        (>= KeyboardKey.Escape and <= KeyboardKey.End) or KeyboardKey.KpEnter => TypingOrder.KeyKind.Editing,
        _ => TypingOrder.KeyKind.Other,
    };

    private static MouseButton Map(PointerButton b) => b switch
    {
        PointerButton.Right => MouseButton.Right,
        PointerButton.Middle => MouseButton.Middle,
        _ => MouseButton.Left,
    };

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[Enum.GetValues<Key>().Length];
        foreach (var key in Enum.GetValues<Key>())
        {
            var name = key.ToString();
            KeyboardKey k;
            if (key is >= Key.D0 and <= Key.D9) k = KeyboardKey.Zero + (key - Key.D0);
            else if (key == Key.KeypadEnter) k = KeyboardKey.KpEnter;
            else if (!Enum.TryParse(name, out k)) k = KeyboardKey.Null;
            map[(int)key] = k;
        }
        return map;
    }

    private static Dictionary<KeyboardKey, Key> BuildReverseMap()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && KeyMap[(int)key] != KeyboardKey.Null) map.TryAdd(KeyMap[(int)key], key);
        return map;
    }
}
