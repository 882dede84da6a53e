namespace Veluna.Platform.Input;

/// <summary>
/// Finds the clicks a window library keeps only as button state: one whose press and release both come in before it
/// next reads its events looks like no click at all. Fed at each poll with the press and release events of the
/// display itself (in order, since the last poll) and with what the library says of each button, it gives back such
/// a click as pressed and released in one frame; one click a frame, so two in one frame take two frames.
/// </summary>
internal sealed class MissedClicks
{
    private const int Buttons = 3;

    // A press the library has not shown yet, or a click it keeps from being given, is given up after this many polls.
    private const int PressLifetime = 2;

    private readonly int[] _pending = new int[Buttons];
    private readonly long[] _pendingPoll = new long[Buttons];
    private readonly int[] _queued = new int[Buttons];
    private readonly long[] _queuedPoll = new long[Buttons];
    private readonly bool[] _clicked = new bool[Buttons];
    private long _poll;

    /// <summary>Whether this frame carries a click the library missed.</summary>
    public bool Clicked(PointerButton button) => _clicked[(int)button];

    /// <param name="events">The display's button events since the last poll, in order.</param>
    /// <param name="overWindow">Whether the pointer is over the window (events elsewhere are not the window's).</param>
    /// <param name="library">What the library says of each button this poll.</param>
    public void Poll(ReadOnlySpan<ButtonEvent> events, bool overWindow, ReadOnlySpan<ButtonState> library)
    {
        _poll++;
        for (var b = 0; b < Buttons; b++)
        {
            var lib = b < library.Length ? library[b] : default;
            var busy = lib.Pressed || lib.Released || lib.Down;
            if (_pending[b] > 0 && _poll - _pendingPoll[b] > PressLifetime) _pending[b] = 0;
            if (_queued[b] > 0 && _poll - _queuedPoll[b] > PressLifetime) _queued[b] = 0;
            foreach (var e in events)
            {
                if ((int)e.Button != b) continue;
                if (e.Down)
                {
                    if (!overWindow) continue;
                    _pending[b]++;
                    _pendingPoll[b] = _poll;
                }
                else if (_pending[b] > 0 && !busy)
                {
                    _pending[b]--;
                    _queued[b]++;
                    _queuedPoll[b] = _poll;
                }
            }
            // The library saw a press of its own: that one is not missing.
            if (lib.Pressed && _pending[b] > 0) _pending[b]--;
            if (lib.Down) _pending[b] = 0;
            _clicked[b] = _queued[b] > 0 && !busy;
            if (_clicked[b]) _queued[b]--;
        }
    }

    public readonly record struct ButtonEvent(PointerButton Button, bool Down);

    public readonly record struct ButtonState(bool Pressed, bool Released, bool Down);
}
