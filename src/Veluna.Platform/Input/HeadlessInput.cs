/*
 * Stands in for a real input device by queueing each simulated pointer, wheel, button, key and
 * text change until a poll applies it. The queueing methods only append under a lock; Poll clears
 * the last frame's deltas and edges, then replays the changes in the order they were queued. The
 * state getters read what the last Poll left, so a change stays invisible until then. Clipboard
 * text skips the queue and changes at once.
 */
using System.Numerics;
using System.Text;

namespace Veluna.Platform.Input;

/// <summary>
/// Input that tests drive: queued changes take effect at the next poll, so a press and a release queued for the same
/// frame both register (pressed and released that frame).
/// </summary>
public sealed class HeadlessInput : IInputBackend
{
    /// <summary>
    /// Guards the two queues only; the polled state is read without it, so read that on the thread
    /// that polls.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Kind picks the case in Poll and which other fields count: 0 and 2 use Value, 1 and 3 use
    /// Code and Down.
    /// </summary>
    private readonly List<(int Kind, int Code, bool Down, Vector2 Value)> _queued = new();
    private readonly List<Rune> _queuedText = new();
    private readonly List<Rune> _typed = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysPressed = new();
    private readonly HashSet<Key> _keysReleased = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _pressed = new bool[3];
    private readonly bool[] _released = new bool[3];
    private Vector2 _pointer;
    private Vector2 _previousPointer;
    private Vector2 _wheel;
    private string _clipboard = string.Empty;

    public Vector2 PointerPosition => _pointer;

    public Vector2 PointerDelta => _pointer - _previousPointer;

    public Vector2 WheelDelta => _wheel;

    /// <summary>
    /// This is the live list, which the next Poll clears and refills; copy it to keep the
    /// characters longer.
    /// </summary>
    public IReadOnlyList<Rune> TypedCharacters => _typed;

    public void MovePointer(Vector2 position) => Queue(0, 0, false, position);

    public void PressButton(PointerButton button = PointerButton.Left) => Queue(1, (int)button, true, default);

    public void ReleaseButton(PointerButton button = PointerButton.Left) => Queue(1, (int)button, false, default);

    public void Scroll(Vector2 delta) => Queue(2, 0, false, delta);

    public void PressKey(Key key) => Queue(3, (int)key, true, default);

    public void ReleaseKey(Key key) => Queue(3, (int)key, false, default);

    /// <summary>Queues a press and a release of the key for the next frame.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void TypeText(string text)
    {
        // Enumerating runes keeps a surrogate pair together as one typed character.
        lock (_gate)
            foreach (var r in text.EnumerateRunes()) _queuedText.Add(r);
    }

    public void Poll()
    {
        // Must precede the replay: with the pointer at x 0, moves to 10 and then 30 in one frame
        // give a delta of 30.
        _previousPointer = _pointer;
        _wheel = Vector2.Zero;
        Array.Clear(_pressed);
        Array.Clear(_released);
        _keysPressed.Clear();
        _keysReleased.Clear();
        _typed.Clear();
        lock (_gate)
        {
            foreach (var (kind, code, down, value) in _queued)
            {
                switch (kind)
                {
                    case 0:
                        _pointer = value;
                        break;
                    case 1:
                        // An edge needs a change of state, so pressing a held button again sets
                        // nothing. Both tests must read the old state before it is overwritten
                        // below.
                        if (down && !_buttons[code]) _pressed[code] = true;
                        if (!down && _buttons[code]) _released[code] = true;
                        _buttons[code] = down;
                        break;
                    case 2:
                        // Scrolls add up within a frame: 1 and then 2 give 3.
                        _wheel += value;
                        break;
                    case 3:
                        var key = (Key)code;
                        // Add and Remove return true only when the set changes, which makes them
                        // the edge test for keys.
                        if (down && _keysDown.Add(key)) _keysPressed.Add(key);
                        if (!down && _keysDown.Remove(key)) _keysReleased.Add(key);
                        break;
                }
            }
            _queued.Clear();
            _typed.AddRange(_queuedText);
            _queuedText.Clear();
        }
    }

    public bool IsButtonDown(PointerButton button) => _buttons[(int)button];

    public bool WasButtonPressed(PointerButton button) => _pressed[(int)button];

    public bool WasButtonReleased(PointerButton button) => _released[(int)button];

    public bool IsKeyDown(Key key) => _keysDown.Contains(key);

    public bool WasKeyPressed(Key key) => _keysPressed.Contains(key);

    /// <summary>
    /// No key repeat is simulated, so a held key reports true only in the frame of its press.
    /// </summary>
    public bool WasKeyPressedOrRepeated(Key key) => _keysPressed.Contains(key);

    public bool WasKeyReleased(Key key) => _keysReleased.Contains(key);

    public string GetClipboardText() => _clipboard;

    public void SetClipboardText(string text) => _clipboard = text ?? string.Empty;

    private void Queue(int kind, int code, bool down, Vector2 value)
    {
        lock (_gate) _queued.Add((kind, code, down, value));
    }
}
