namespace Veluna.Platform.InputActions;

/// <summary>
/// Runs the enabled actions once per poll, in the order they were enabled. A host calls <see cref="Update"/> in the
/// input phase of every frame.
/// </summary>
public sealed class InputActionSystem
{
    private readonly List<InputAction> _enabled = [];
    private readonly List<InputAction> _scratch = [];
    private double _lastTime;

    /// <summary>Receives exceptions thrown by action callbacks instead of the poll.</summary>
    public Action<Exception>? OnCallbackError { get; set; }

    public int EnabledCount => _enabled.Count;

    public void Update(IInputControlSource controls)
    {
        _lastTime = controls.Time;
        _scratch.Clear();
        _scratch.AddRange(_enabled);
        foreach (InputAction action in _scratch)
        {
            if (action.Enabled)
            {
                action.Evaluate(controls);
            }
        }
    }

    internal void Enable(InputAction action)
    {
        if (action.Enabled || action.Map.Asset.IsDestroyed)
        {
            return;
        }

        action.OnEnabled();
        _enabled.Add(action);
    }

    internal void Disable(InputAction action)
    {
        if (!action.Enabled)
        {
            return;
        }

        _enabled.Remove(action);
        action.OnDisabled(_lastTime);
    }

    internal void Deliver(Action<InputCallbackContext>? handler, InputCallbackContext context)
    {
        if (handler == null)
        {
            return;
        }

        try
        {
            handler(context);
        }
        catch (Exception e) when (OnCallbackError != null)
        {
            OnCallbackError(e);
        }
    }
}
