/*
 * Builds the input actions of the world and the chat screen from embedded JSON and routes their
 * events to receivers. The constructor parses the JSON into an asset and looks up the maps and
 * actions once by name. InGame and Chat return small structs that work on this object, so every
 * copy shares the same maps and receiver list. A receiver is attached with AddCallbacks or
 * SetCallbacks; enabling is a separate call, on one map or on the whole asset.
 */
using System.Collections;
using Veluna.Platform.InputActions;

namespace Veluna.Domain.Input;

/// <summary>The action maps of the world and the chat screen, built from their JSON.</summary>
public sealed class InputActionMapGenerated : IDisposable, IEnumerable<InputAction>
{
    /// <summary>
    /// The map and action names must match the strings looked up in the constructor, and each
    /// binding names its action by the same text. ScreenPoint uses composites, each followed
    /// directly by its parts: a press or the left button, then a position. Look binds the touch and
    /// mouse deltas directly.
    /// </summary>
    public const string Json = """
        {
            "name": "InputActionAsset",
            "maps": [
                {
                    "name": "InGame",
                    "id": "5b0c3f38-6f7e-4d35-9a53-0c2a4c9b7a11",
                    "actions": [
                        {
                            "name": "ScreenPoint",
                            "type": "Value",
                            "id": "a8f2d0c6-1b3e-4c5d-8e7f-90a1b2c3d4e5",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "Look",
                            "type": "Value",
                            "id": "c1d2e3f4-a5b6-4c7d-8e9f-0a1b2c3d4e5f",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        }
                    ],
                    "bindings": [
                        { "name": "Touch", "id": "0f1e2d3c-4b5a-4968-8776-655443322110", "path": "OneModifier", "interactions": "", "processors": "", "groups": "", "action": "ScreenPoint", "isComposite": true, "isPartOfComposite": false },
                        { "name": "modifier", "id": "1a2b3c4d-5e6f-4a7b-8c9d-0e1f2a3b4c5d", "path": "<Touchscreen>/Press", "interactions": "", "processors": "", "groups": "", "action": "ScreenPoint", "isComposite": false, "isPartOfComposite": true },
                        { "name": "binding", "id": "2b3c4d5e-6f7a-4b8c-9d0e-1f2a3b4c5d6e", "path": "<Touchscreen>/position", "interactions": "", "processors": "", "groups": "", "action": "ScreenPoint", "isComposite": false, "isPartOfComposite": true },
                        { "name": "Mouse", "id": "3c4d5e6f-7a8b-4c9d-8e1f-2a3b4c5d6e7f", "path": "OneModifier", "interactions": "", "processors": "", "groups": "", "action": "ScreenPoint", "isComposite": true, "isPartOfComposite": false },
                        { "name": "Modifier", "id": "4d5e6f7a-8b9c-4d0e-9f2a-3b4c5d6e7f80", "path": "<Mouse>/leftButton", "interactions": "", "processors": "", "groups": "", "action": "ScreenPoint", "isComposite": false, "isPartOfComposite": true },
                        { "name": "Binding", "id": "5e6f7a8b-9c0d-4e1f-8a3b-4c5d6e7f8091", "path": "<Mouse>/position", "interactions": "", "processors": "", "groups": "", "action": "ScreenPoint", "isComposite": false, "isPartOfComposite": true },
                        { "name": "", "id": "6f7a8b9c-0d1e-4f2a-9b4c-5d6e7f8091a2", "path": "<Touchscreen>/primaryTouch/delta", "interactions": "", "processors": "", "groups": "", "action": "Look", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "7a8b9c0d-1e2f-4a3b-8c5d-6e7f8091a2b3", "path": "<Mouse>/delta", "interactions": "", "processors": "", "groups": "", "action": "Look", "isComposite": false, "isPartOfComposite": false }
                    ]
                },
                {
                    "name": "Chat",
                    "id": "8b9c0d1e-2f3a-4b4c-9d6e-7f8091a2b3c4",
                    "actions": [],
                    "bindings": []
                }
            ],
            "controlSchemes": []
        }
        """;

    private readonly InputActionMap _inGame;
    private readonly InputActionMap _chat;
    /// <summary>
    /// Receivers currently attached. The list lives here because InGame makes a new struct on each
    /// read, and a list created there would be lost with it.
    /// </summary>
    private readonly List<IInGameActions> _inGameCallbacks = [];

    public InputActionMapGenerated(InputActionSystem system)
    {
        asset = InputActionAsset.FromJson(Json, system);
        // The ! only quiets the compiler. If the map were renamed in the JSON alone, the lookup
        // would no longer find it and the action lookups below would have no map to work on.
        _inGame = asset.FindActionMap("InGame")!;
        InGameScreenPoint = _inGame.GetAction("ScreenPoint");
        InGameLook = _inGame.GetAction("Look");
        // The chat map defines no actions, so only the map itself is kept.
        _chat = asset.FindActionMap("Chat")!;
    }

#pragma warning disable SA1300, IDE1006 // the generated member names
    public InputActionAsset asset { get; }

    /// <summary>
    /// Each read walks the maps and builds a new array, so keep the result when it is needed
    /// repeatedly. Changing that array does not alter the maps.
    /// </summary>
    public IReadOnlyList<InputBinding> bindings => asset.Maps.SelectMany(m => m.Bindings).ToArray();
#pragma warning restore SA1300, IDE1006

    internal InputAction InGameScreenPoint { get; }

    internal InputAction InGameLook { get; }

    /// <summary>
    /// A new struct each time, but it holds only a reference to this object, so callbacks added
    /// through one copy can be removed through another.
    /// </summary>
    public InGameActions InGame => new(this);

    public ChatActions Chat => new(this);

    public bool Contains(InputAction action) => asset.Actions.Contains(action);

    public IEnumerator<InputAction> GetEnumerator() => asset.Actions.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Acts on the whole asset; use InGame.Enable or Chat.Enable to switch one map alone.
    /// </summary>
    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    public InputAction? FindAction(string actionNameOrId) => asset.FindAction(actionNameOrId);

    public void Dispose() => asset.Dispose();

    public interface IInGameActions
    {
        void OnScreenPoint(InputCallbackContext context);

        void OnLook(InputCallbackContext context);
    }

    /// <summary>
    /// Empty because the chat map has no actions to report. The callback methods of ChatActions
    /// accept receivers of this type but neither store nor call them.
    /// </summary>
    public interface IChatActions
    {
    }

    /// <summary>
    /// Obtain it from InGame: a default value has no wrapper, and its members would throw
    /// NullReferenceException.
    /// </summary>
    public readonly struct InGameActions(InputActionMapGenerated wrapper)
    {
        public InputAction ScreenPoint => wrapper.InGameScreenPoint;

        public InputAction Look => wrapper.InGameLook;

#pragma warning disable IDE1006
        public bool enabled => Get().Enabled;
#pragma warning restore IDE1006

        public InputActionMap Get() => wrapper._inGame;

        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        public void AddCallbacks(IInGameActions? instance)
        {
            // Skipping a receiver that is already listed keeps it from being subscribed twice and
            // called twice per event. Null is ignored, which lets SetCallbacks pass it on to mean
            // no receiver.
            if (instance == null || wrapper._inGameCallbacks.Contains(instance))
            {
                return;
            }

            wrapper._inGameCallbacks.Add(instance);
            // One method serves all three phases, so the receiver cannot tell from the call alone
            // whether input started, was performed or was canceled. An action added here needs the
            // matching lines in RemoveCallbacks, or its handlers stay attached.
            ScreenPoint.Started += instance.OnScreenPoint;
            ScreenPoint.Performed += instance.OnScreenPoint;
            ScreenPoint.Canceled += instance.OnScreenPoint;
            Look.Started += instance.OnLook;
            Look.Performed += instance.OnLook;
            Look.Canceled += instance.OnLook;
        }

        public void RemoveCallbacks(IInGameActions instance)
        {
            // Remove reports whether the receiver was listed; an unknown one, or a second removal,
            // ends here without touching the events.
            if (!wrapper._inGameCallbacks.Remove(instance))
            {
                return;
            }

            // Delegates compare by target and method, so these newly made ones match those
            // subscribed in AddCallbacks.
            ScreenPoint.Started -= instance.OnScreenPoint;
            ScreenPoint.Performed -= instance.OnScreenPoint;
            ScreenPoint.Canceled -= instance.OnScreenPoint;
            Look.Started -= instance.OnLook;
            Look.Performed -= instance.OnLook;
            Look.Canceled -= instance.OnLook;
        }

        /// <summary>Replaces every registered receiver by <paramref name="instance"/>.</summary>
        public void SetCallbacks(IInGameActions? instance)
        {
            // Loops over a copy because RemoveCallbacks shortens the list, and changing a List
            // during its own foreach throws InvalidOperationException.
            foreach (IInGameActions item in wrapper._inGameCallbacks.ToArray())
            {
                RemoveCallbacks(item);
            }

            // Runs after the list is emptied, so a receiver that was already registered is
            // attached again exactly once. With null, no receiver remains.
            AddCallbacks(instance);
        }
    }

    public readonly struct ChatActions(InputActionMapGenerated wrapper)
    {
#pragma warning disable IDE1006
        public bool enabled => Get().Enabled;
#pragma warning restore IDE1006

        public InputActionMap Get() => wrapper._chat;

        /// <summary>
        /// Enables the chat map only; the in-game map keeps its state, so a switch between the two
        /// screens has to disable the other one itself.
        /// </summary>
        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        public void AddCallbacks(IChatActions? instance)
        {
        }

        public void RemoveCallbacks(IChatActions instance)
        {
        }

        public void SetCallbacks(IChatActions? instance)
        {
        }
    }
}
