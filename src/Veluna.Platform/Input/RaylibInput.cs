using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Veluna.Platform.Input;

/// <summary>Input from the Raylib window; positions are flipped to y up here.</summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private readonly List<Rune> _typed = new();
    private Vector2 _pointer;
    private Vector2 _previous;
    private Vector2 _wheel;

    public Vector2 PointerPosition => _pointer;

    public Vector2 PointerDelta => _pointer - _previous;

    public Vector2 WheelDelta => _wheel;

    public IReadOnlyList<Rune> TypedCharacters => _typed;

    public void Poll()
    {
        _previous = _pointer;
        var m = Raylib.GetMousePosition();
        _pointer = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        _wheel = Raylib.GetMouseWheelMoveV();
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Add(new Rune(c));
    }

    public bool IsButtonDown(PointerButton button) => Raylib.IsMouseButtonDown(Map(button));

    public bool WasButtonPressed(PointerButton button) => Raylib.IsMouseButtonPressed(Map(button));

    public bool WasButtonReleased(PointerButton button) => Raylib.IsMouseButtonReleased(Map(button));

    public bool IsKeyDown(Key key) => key != Key.None && Raylib.IsKeyDown(KeyMap[(int)key]);

    public bool WasKeyPressed(Key key) => key != Key.None && Raylib.IsKeyPressed(KeyMap[(int)key]);

    public bool WasKeyPressedOrRepeated(Key key) =>
        key != Key.None && (Raylib.IsKeyPressed(KeyMap[(int)key]) || Raylib.IsKeyPressedRepeat(KeyMap[(int)key]));

    public bool WasKeyReleased(Key key) => key != Key.None && Raylib.IsKeyReleased(KeyMap[(int)key]);

    public string GetClipboardText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text ?? string.Empty);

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
}
