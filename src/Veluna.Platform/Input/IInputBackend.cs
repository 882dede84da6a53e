using System.Numerics;
using System.Text;

namespace Veluna.Platform.Input;

/// <summary>
/// Pointer, keyboard, text and clipboard state, sampled once per frame by <see cref="Poll"/> in the input phase.
/// Pointer positions are window pixels with y up from the bottom-left corner.
/// </summary>
public interface IInputBackend
{
    void Poll();

    Vector2 PointerPosition { get; }

    /// <summary>Movement since the previous frame.</summary>
    Vector2 PointerDelta { get; }

    /// <summary>Wheel movement this frame; positive y scrolls up (away from the user).</summary>
    Vector2 WheelDelta { get; }

    bool IsButtonDown(PointerButton button);

    bool WasButtonPressed(PointerButton button);

    bool WasButtonReleased(PointerButton button);

    bool IsKeyDown(Key key);

    bool WasKeyPressed(Key key);

    /// <summary>Pressed this frame, or held long enough for the system's key repeat.</summary>
    bool WasKeyPressedOrRepeated(Key key);

    bool WasKeyReleased(Key key);

    /// <summary>Characters typed this frame, in order.</summary>
    IReadOnlyList<Rune> TypedCharacters { get; }

    string GetClipboardText();

    void SetClipboardText(string text);
}

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

public enum Key
{
    None,
    Space, Apostrophe, Comma, Minus, Period, Slash,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon, Equal,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket, Backslash, RightBracket, Grave,
    Escape, Enter, Tab, Backspace, Insert, Delete,
    Right, Left, Down, Up, PageUp, PageDown, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper,
    KeypadEnter,
}
