/*
 * Turns the polled state of an action's bindings into Started, Performed and Canceled callbacks.
 * Evaluate polls the sources, runs the interactions that changed or timed out, and then, unless an
 * interaction holds the action, drives the phase from the plain source with the strongest
 * actuation. Interactions answer through IInteractionHost, where _processing and _interacting tell
 * which source a call concerns. Both routes end in Fire, which sets the phase and hands the
 * callbacks to the asset's system.
 */
using System.Numerics;

namespace Veluna.Platform.InputActions;

/// <summary>
/// A named input whose phase follows its bound controls: Started and Performed when a control actuates, Performed
/// again when the value changes, Canceled when it lets go; an interaction named on the binding decides instead.
/// </summary>
public sealed class InputAction : IInteractionHost
{
    private readonly List<BindingSource> _sources = [];
    private InputActionPhase _phase = InputActionPhase.Disabled;
    private Vector2 _vector;
    private float _float;
    private bool _awaitChange;
    /// <summary>
    /// The source whose interaction has started, or has performed and stayed; while it is set,
    /// plain bindings do not drive the action.
    /// </summary>
    private BindingSource? _interacting;
    /// <summary>
    /// Set only around an interaction's Process call, so that host calls made from it go to the
    /// right source; at other times they fall back to _interacting.
    /// </summary>
    private BindingSource? _processing;
    private double _currentTime;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, string expectedControlType,
        bool initialStateCheck)
    {
        Map = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        InitialStateCheck = initialStateCheck;
    }

    public event Action<InputCallbackContext>? Started;

    public event Action<InputCallbackContext>? Performed;

    public event Action<InputCallbackContext>? Canceled;

    public InputActionMap Map { get; }

    public string Name { get; }

    public string Id { get; }

    public InputActionType Type { get; }

    public string ExpectedControlType { get; }

    public bool InitialStateCheck { get; }

    public InputActionPhase Phase => _phase;

    public bool Enabled => _phase != InputActionPhase.Disabled;

    /// <summary>
    /// Builds a new array on each read, with a composite's head just before its parts.
    /// </summary>
    public IReadOnlyList<InputBinding> Bindings => _sources.SelectMany(s => s.Rows).ToArray();

    InputActionPhase IInteractionHost.Phase => _phase;

    public Vector2 ReadVector2() => _vector;

    public float ReadFloat() => _float;

    /// <summary>
    /// Enable and Disable only ask the asset's system; the phase itself changes in OnEnabled and
    /// OnDisabled.
    /// </summary>
    public void Enable() => Map.Asset.System.Enable(this);

    public void Disable() => Map.Asset.System.Disable(this);

    internal void AddSource(BindingSource source) => _sources.Add(source);

    internal void OnEnabled()
    {
        // Evaluate starts a plain binding only from Waiting, so an action left in Disabled would
        // not fire Started.
        _phase = InputActionPhase.Waiting;
        _awaitChange = !InitialStateCheck;
        foreach (BindingSource source in _sources)
        {
            source.ResetState();
        }
    }

    internal void OnDisabled(double time)
    {
        if (_phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            // Goes out before the value is cleared and the phase becomes Disabled, so the action
            // still holds its last value at this point.
            Fire(InputActionPhase.Canceled, time);
        }

        foreach (BindingSource source in _sources)
        {
            source.Interaction?.Reset();
        }

        _phase = InputActionPhase.Disabled;
        _vector = default;
        _float = 0;
    }

    internal void Evaluate(IInputControlSource controls)
    {
        double time = controls.Time;
        BindingSource? driving = null;
        bool anyChanged = false;
        bool anyPlain = false;
        foreach (BindingSource source in _sources)
        {
            if (!source.Poll(controls))
            {
                continue;
            }

            anyChanged |= source.Changed;
            if (source.Interaction == null)
            {
                anyPlain = true;
                // The comparison is strict, so on a tie the source added first drives: of two keys
                // both at 1, the earlier binding wins.
                if (driving == null || source.Actuation > driving.Actuation)
                {
                    driving = source;
                }
            }
        }

        if (_awaitChange)
        {
            // Without the initial state check a control already held at enable time counts only once it changes.
            if (!anyChanged)
            {
                return;
            }

            _awaitChange = false;
        }

        foreach (BindingSource source in _sources)
        {
            if (source.Interaction != null && source.Exists)
            {
                RunInteraction(source, time);
            }
        }

        // An interaction midway, or a frame with no plain source present, leaves the phase and
        // value as they are.
        if (_interacting != null || !anyPlain)
        {
            return;
        }

        // A Button must reach the press point, while other types start at any actuation above
        // zero.
        bool actuated = driving != null && (Type == InputActionType.Button
            ? driving.Actuation >= InputSettings.DefaultButtonPressPoint
            : driving.Actuation > 0);
        if (!actuated)
        {
            CancelIfActive(time);
            return;
        }

        // Worked out before the stored value is replaced just below, or it would never be true.
        bool changed = driving!.Vector != _vector || driving.Float != _float;
        _vector = driving.Vector;
        _float = driving.Float;
        if (_phase == InputActionPhase.Waiting)
        {
            Fire(InputActionPhase.Started, time);
            Fire(InputActionPhase.Performed, time);
        }
        else if (changed && Type != InputActionType.Button)
        {
            // Other types perform again on each new value, such as (0.5, 0) moving to (0.6, 0); a
            // Button performs once per press.
            Fire(InputActionPhase.Performed, time);
        }
    }

    private void CancelIfActive(double time)
    {
        if (_phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            Fire(InputActionPhase.Canceled, time);
        }
    }

    private void RunInteraction(BindingSource source, double time)
    {
        // Only past the deadline: an event at the deadline itself is still in time for the interaction's own test.
        bool expired = source.TimeoutAt is double at && time > at;
        if (!source.Changed && !expired)
        {
            return;
        }

        if (expired)
        {
            // Cleared before Process, so that a new deadline set by the interaction survives and
            // the old one does not expire again next frame.
            source.TimeoutAt = null;
        }

        _processing = source;
        // The value and _currentTime are set before Process because the phase changes it asks for
        // are fired from inside that call, with this value and time.
        _vector = source.Vector;
        _float = source.Float;
        var context = new InputInteractionContext(this, time, source.Actuation, expired);
        _currentTime = time;
        source.Interaction!.Process(ref context);
        _processing = null;
    }

    void IInteractionHost.ChangePhase(InputActionPhase phase, bool stay)
    {
        // A timeout guards the wait for the next step; performing or cancelling ends that wait.
        if (phase is InputActionPhase.Performed or InputActionPhase.Canceled && (_processing ?? _interacting) is { } timed)
        {
            timed.TimeoutAt = null;
        }

        Fire(phase, _currentTime);
        if (phase == InputActionPhase.Canceled || (phase == InputActionPhase.Performed && !stay))
        {
            // Fire has just left the phase at Performed; going back to Waiting and resetting the
            // interaction lets the next press begin afresh. Performing with stay skips this and
            // keeps hold of the action.
            _phase = InputActionPhase.Waiting;
            if ((_processing ?? _interacting) is { } source)
            {
                source.TimeoutAt = null;
                source.Interaction?.Reset();
            }

            _interacting = null;
        }
        else
        {
            _interacting = _processing ?? _interacting;
        }
    }

    void IInteractionHost.SetTimeout(double at)
    {
        // With no source running or holding the action, the request is dropped.
        if ((_processing ?? _interacting) is { } source)
        {
            source.TimeoutAt = at;
        }
    }

    private void Fire(InputActionPhase phase, double time)
    {
        // Canceled is reported in the context but is not a phase to rest in: Phase already reads
        // Waiting when the callback is handed over.
        _phase = phase == InputActionPhase.Canceled ? InputActionPhase.Waiting : phase;
        var context = new InputCallbackContext(this, phase, time);
        Action<InputCallbackContext>? handler = phase switch
        {
            InputActionPhase.Started => Started,
            InputActionPhase.Performed => Performed,
            InputActionPhase.Canceled => Canceled,
            _ => null,
        };
        Map.Asset.System.Deliver(handler, context);
        Map.Asset.System.Deliver(Map.OnActionTriggered, context);
    }
}
