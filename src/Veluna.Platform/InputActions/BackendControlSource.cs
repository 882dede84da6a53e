using System.Numerics;
using Veluna.Platform.Input;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.InputActions;

/// <summary>
/// Control paths over the host's pointer and keyboard. The pointer stands in for touch on the desktop, so
/// touchscreen paths read as absent and bindings fall back to their mouse rows.
/// </summary>
public sealed class BackendControlSource : IInputControlSource
{
    private enum Control
    {
        LeftButton,
        RightButton,
        MiddleButton,
        Position,
        Delta,
        Scroll,
        Key,
    }

    private static readonly Dictionary<string, (Control Control, Key Key)> Paths = BuildPaths();

    private readonly IInputBackend _input;
    private readonly FrameTime _time;

    public BackendControlSource(IInputBackend input, FrameTime time)
    {
        _input = input;
        _time = time;
    }

    public double Time => _time.UnscaledTimeAsDouble;

    public bool TryReadFloat(string path, out float value)
    {
        value = 0;
        if (!Paths.TryGetValue(path, out var control))
        {
            return false;
        }

        // A press this frame counts even when its release came before the frame read it: a click shorter than a
        // frame is still one press, and the next frame reads the release.
        bool down = control.Control switch
        {
            Control.LeftButton => Held(PointerButton.Left),
            Control.RightButton => Held(PointerButton.Right),
            Control.MiddleButton => Held(PointerButton.Middle),
            Control.Key => _input.IsKeyDown(control.Key) || _input.WasKeyPressed(control.Key),
            _ => false,
        };
        value = down ? 1 : 0;
        return control.Control is Control.LeftButton or Control.RightButton or Control.MiddleButton or Control.Key;
    }

    private bool Held(PointerButton button) => _input.IsButtonDown(button) || _input.WasButtonPressed(button);

    public bool TryReadVector2(string path, out Vector2 value)
    {
        value = default;
        if (!Paths.TryGetValue(path, out var control))
        {
            return false;
        }

        switch (control.Control)
        {
            case Control.Position:
                value = _input.PointerPosition;
                return true;
            case Control.Delta:
                value = _input.PointerDelta;
                return true;
            case Control.Scroll:
                value = _input.WheelDelta;
                return true;
            default:
                return false;
        }
    }

    private static Dictionary<string, (Control, Key)> BuildPaths()
    {
        var paths = new Dictionary<string, (Control, Key)>(StringComparer.OrdinalIgnoreCase)
        {
            ["<Mouse>/leftButton"] = (Control.LeftButton, Key.None),
            ["<Mouse>/rightButton"] = (Control.RightButton, Key.None),
            ["<Mouse>/middleButton"] = (Control.MiddleButton, Key.None),
            ["<Mouse>/position"] = (Control.Position, Key.None),
            ["<Mouse>/delta"] = (Control.Delta, Key.None),
            ["<Mouse>/scroll"] = (Control.Scroll, Key.None),
            ["<Pointer>/press"] = (Control.LeftButton, Key.None),
            ["<Pointer>/position"] = (Control.Position, Key.None),
            ["<Pointer>/delta"] = (Control.Delta, Key.None),
        };
        foreach (Key key in Enum.GetValues<Key>())
        {
            if (key != Key.None)
            {
                paths["<Keyboard>/" + key] = (Control.Key, key);
            }
        }

        return paths;
    }
}
