using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.InputActions;

/// <summary>Reports every triggered action of its asset while enabled.</summary>
public sealed class PlayerInput : Component
{
    private InputActionAsset? _actions;

    /// <summary>Every started, performed and canceled event of the asset's actions.</summary>
    public event Action<InputCallbackContext>? OnActionTriggered;

    public InputActionAsset? Actions
    {
        get => _actions;
        set
        {
            if (ReferenceEquals(_actions, value))
            {
                return;
            }

            Detach();
            _actions = value;
            if (IsActiveAndEnabled)
            {
                Attach();
            }
        }
    }

    protected override void OnEnable() => Attach();

    protected override void OnDisable() => Detach();

    private void Attach()
    {
        if (_actions == null || _actions.IsDestroyed)
        {
            return;
        }

        foreach (InputActionMap map in _actions.Maps)
        {
            map.ActionTriggered += Relay;
        }

        _actions.Enable();
    }

    private void Detach()
    {
        if (_actions == null)
        {
            return;
        }

        _actions.Disable();
        foreach (InputActionMap map in _actions.Maps)
        {
            map.ActionTriggered -= Relay;
        }
    }

    private void Relay(InputCallbackContext context) => OnActionTriggered?.Invoke(context);
}

public static class EngineInputActions
{
    // Made on first use: from then on it polls the engine's input every frame, which engines without actions skip.
    private static readonly EngineKey<InputActionSystem> Key = new(static e =>
    {
        var system = new InputActionSystem { OnCallbackError = e.Errors.Report };
        var controls = new BackendControlSource(e.Input, e.Time);
        e.Loop.AddSystem(FramePhase.Input, new FrameSystem(_ => system.Update(controls)));
        return system;
    });

    /// <summary>The action system of an engine, polled in its input phase from the engine's input backend.</summary>
    public static InputActionSystem For(Engine engine) => engine.Registry.Get(Key);
}
