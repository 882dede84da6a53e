using System.Numerics;

namespace Veluna.Platform.InputActions;

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

public enum InputActionType
{
    Value,
    Button,
    PassThrough,
}

/// <summary>
/// The live state of the devices that bindings name, read once per poll. Paths look like "&lt;Mouse&gt;/leftButton";
/// a path of a device the host does not have reads as absent.
/// </summary>
public interface IInputControlSource
{
    /// <summary>Seconds on the input clock (unscaled) of the current poll.</summary>
    double Time { get; }

    /// <summary>A button or axis as actuation 0..1, or false when the control does not exist here.</summary>
    bool TryReadFloat(string path, out float value);

    bool TryReadVector2(string path, out Vector2 value);
}

/// <summary>Thresholds the interactions fall back to when theirs are zero or less.</summary>
public static class InputSettings
{
    public const float DefaultTapTime = 0.2f;

    public const float MultiTapDelayTime = 0.75f;

    public const float DefaultButtonPressPoint = 0.5f;

    public const float ButtonReleaseThreshold = 0.375f;
}

/// <summary>What a callback of an action sees: the action, its phase, its value and the input time.</summary>
public readonly struct InputCallbackContext
{
    internal InputCallbackContext(InputAction action, InputActionPhase phase, double time)
    {
        Action = action;
        Phase = phase;
        Time = time;
    }

    public InputAction Action { get; }

    public InputActionPhase Phase { get; }

    public double Time { get; }

    public bool Started => Phase == InputActionPhase.Started;

    public bool Performed => Phase == InputActionPhase.Performed;

    public bool Canceled => Phase == InputActionPhase.Canceled;

    public Vector2 ReadVector2() => Action.ReadVector2();

    public float ReadFloat() => Action.ReadFloat();
}
