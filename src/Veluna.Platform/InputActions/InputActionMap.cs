/*
 * Holds the actions and bindings of one input asset's map, so that they can be looked up and
 * switched on or off together. AddAction and AddBinding append to the two lists, and lookups,
 * Enable and Disable go through the actions in that order.
 */
namespace Veluna.Platform.InputActions;

public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = [];
    private readonly List<InputBinding> _bindings = [];

    internal InputActionMap(InputActionAsset asset, string name, string id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    /// <summary>Every started, performed and canceled event of this map's actions.</summary>
    public event Action<InputCallbackContext>? ActionTriggered;

    public InputActionAsset Asset { get; }

    public string Name { get; }

    public string Id { get; }

    public IReadOnlyList<InputAction> Actions => _actions;

    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>
    /// False for a map without actions, because TrueForAll alone would return true on an empty
    /// list; one disabled action also makes it false.
    /// </summary>
    public bool Enabled => _actions.Count > 0 && _actions.TrueForAll(a => a.Enabled);

    internal Action<InputCallbackContext>? OnActionTriggered => ActionTriggered;

    /// <summary>
    /// Names match in any case, ids only exactly. The first added action that fits either test
    /// wins, so a duplicate name finds the earlier one.
    /// </summary>
    public InputAction? FindAction(string nameOrId) =>
        _actions.Find(a => a.Name.Equals(nameOrId, StringComparison.OrdinalIgnoreCase) || a.Id == nameOrId);

    public InputAction GetAction(string name) =>
        FindAction(name) ?? throw new KeyNotFoundException($"Map '{Name}' has no action '{name}'.");

    public void Enable()
    {
        foreach (InputAction action in _actions)
        {
            action.Enable();
        }
    }

    public void Disable()
    {
        foreach (InputAction action in _actions)
        {
            action.Disable();
        }
    }

    internal InputAction AddAction(string name, string id, InputActionType type, string expected, bool initialStateCheck)
    {
        var action = new InputAction(this, name, id, type, expected, initialStateCheck);
        _actions.Add(action);
        return action;
    }

    internal void AddBinding(InputBinding binding) => _bindings.Add(binding);
}
