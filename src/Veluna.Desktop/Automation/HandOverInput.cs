using System.Numerics;
using System.Text;
using Veluna.Platform.Input;

namespace Veluna.Desktop.Automation;

/// <summary>
/// The scripted input until the script hands over, the window's own from then on: a script can bring the program to
/// a point (logged in, say) and leave it there for a person.
/// </summary>
public sealed class HandOverInput(HeadlessInput scripted, Func<bool> handedOver, Func<IInputBackend> window) : IInputBackend, IDisposable
{
    private IInputBackend _current = scripted;

    public void Poll()
    {
        if (ReferenceEquals(_current, scripted) && handedOver()) _current = window();
        _current.Poll();
    }

    public Vector2 PointerPosition => _current.PointerPosition;

    public Vector2 PointerDelta => _current.PointerDelta;

    public Vector2 WheelDelta => _current.WheelDelta;

    public IReadOnlyList<Rune> TypedCharacters => _current.TypedCharacters;

    public bool IsButtonDown(PointerButton button) => _current.IsButtonDown(button);

    public bool WasButtonPressed(PointerButton button) => _current.WasButtonPressed(button);

    public bool WasButtonReleased(PointerButton button) => _current.WasButtonReleased(button);

    public bool IsKeyDown(Key key) => _current.IsKeyDown(key);

    public bool WasKeyPressed(Key key) => _current.WasKeyPressed(key);

    public bool WasKeyPressedOrRepeated(Key key) => _current.WasKeyPressedOrRepeated(key);

    public bool WasKeyReleased(Key key) => _current.WasKeyReleased(key);

    public string GetClipboardText() => _current.GetClipboardText();

    public void SetClipboardText(string text) => _current.SetClipboardText(text);

    public void Dispose() => (_current as IDisposable)?.Dispose();
}
