using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.InputActions;
using Veluna.Platform.UI;
using Veluna.AppCore;

namespace Veluna.Domain.Input;

/// <summary>
/// Hands world input to the in-game listeners and keeps the process-wide count of reasons to ignore input. The
/// count lives outside any instance, so blocks raised before start-up, between a reload's dispose and initialise,
/// or after teardown are all kept.
/// </summary>
public sealed class InputActionReceiver : Component, IEarlyStartupInitializer
{
    private static InputActionReceiver? _instance;
    private static int _blockCount;
    private static int _forceUnblockCount;
    private static bool _lastBlocked;
    private static readonly object _blockGate = new();

    // The count can only rise through this class, so wiring the UI gate on its first use is early enough.
    static InputActionReceiver() => UIInputGate.IsBlocked = static () => IsBlocked;

    private readonly List<IInGameInputActionListener> _dispatchScratch = [];
    private PlayerInput? _playerInput;
    private InputActionMapGenerated? _inputActionMap;
    private Dictionary<string, Action<InputCallbackContext>>? _receiveInputActions;

    /// <summary>Raised with the new state whenever input switches between blocked and not blocked.</summary>
    public static event Action<bool>? BlockChanged;

    public static InputActionReceiver? Instance => _instance;

    public static int BlockCount => Volatile.Read(ref _blockCount);

    /// <summary>True while at least one dialog forces input on.</summary>
    public static bool ForceUnblockInput => Volatile.Read(ref _forceUnblockCount) > 0;

    /// <summary>True while some holder blocks input and force-unblock is off; the UI's input module reads it.</summary>
    public static bool IsBlocked => BlockCount > 0 && !ForceUnblockInput;

    public bool IsBlockingInput => IsBlocked;

    // The count changes atomically: a request's block may end on a pool thread when no main-thread context runs it.
    public static void AddBlockCount()
    {
        Interlocked.Increment(ref _blockCount);
        UpdateBlock();
    }

    /// <summary>Never goes below zero, so an unmatched release is harmless.</summary>
    public static void SubBlockCount()
    {
        DecrementToZero(ref _blockCount);
        UpdateBlock();
    }

    private static void DecrementToZero(ref int counter)
    {
        int count;
        do
        {
            count = Volatile.Read(ref counter);
        }
        while (count > 0 && Interlocked.CompareExchange(ref counter, count - 1, count) != count);
    }

    public static void ResetBlockCount()
    {
        Interlocked.Exchange(ref _blockCount, 0);
        UpdateBlock();
    }

    /// <summary>
    /// True forces input on, false takes that back. The requests are counted, so two dialogs open at once (the call
    /// policy's and the connection-lost one) cannot switch each other's force off; an unmatched false is harmless.
    /// </summary>
    public static void SetForceUnblockInput(bool force)
    {
        if (force)
        {
            Interlocked.Increment(ref _forceUnblockCount);
        }
        else
        {
            DecrementToZero(ref _forceUnblockCount);
        }
        UpdateBlock();
    }

    /// <summary>Drops every force request, for a return to the title and for tests.</summary>
    public static void ResetForceUnblockInput()
    {
        Interlocked.Exchange(ref _forceUnblockCount, 0);
        UpdateBlock();
    }

    public static void Register<T>(T listener) => InputActionNotifyManager<T>.Register(listener);

    public static void Unregister<T>(T listener) => InputActionNotifyManager<T>.Unregister(listener);

    public Task Initialize(CancellationToken cancellationToken)
    {
        _playerInput = GetComponent<PlayerInput>() ?? AddComponent<PlayerInput>();
        _inputActionMap = new InputActionMapGenerated(EngineInputActions.For(Engine));
        _receiveInputActions = new Dictionary<string, Action<InputCallbackContext>>(StringComparer.Ordinal)
        {
            [_inputActionMap.InGame.Get().Name] = OnInGameAction,
        };
        _playerInput.OnActionTriggered += OnActionTriggered;
        _playerInput.Actions = _inputActionMap.asset;
        _instance = this;
        return Task.CompletedTask;
    }

    /// <summary>Stops listening and empties the listener list; the block count and force flag stay.</summary>
    public void Dispose()
    {
        if (_playerInput != null)
        {
            _playerInput.OnActionTriggered -= OnActionTriggered;
            if (_inputActionMap != null && ReferenceEquals(_playerInput.Actions, _inputActionMap.asset))
            {
                _playerInput.Actions = null;
            }

            _playerInput = null;
        }

        _inputActionMap?.Dispose();
        _inputActionMap = null;
        _receiveInputActions = null;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        InputActionNotifyManager<IInGameInputActionListener>.ClearListeners();
    }

    /// <summary>One started, performed or canceled event of any map.</summary>
    public void OnActionTriggered(InputCallbackContext context)
    {
        if (_receiveInputActions != null && _receiveInputActions.TryGetValue(context.Action.Map.Name, out var handler))
        {
            handler(context);
        }
    }

    protected override void OnDestroy() => Dispose();

    private void OnInGameAction(InputCallbackContext context)
    {
        if (IsBlocked || _inputActionMap == null)
        {
            return;
        }

        if (context.Action.Name != _inputActionMap.InGame.ScreenPoint.Name)
        {
            return;
        }

        if (WorldInputSeam.IsInfoStackNotEmpty())
        {
            return;
        }

        // A listener may register or unregister while it is called; the event goes to those present now.
        _dispatchScratch.Clear();
        _dispatchScratch.AddRange(InputActionNotifyManager<IInGameInputActionListener>.GetListeners());
        foreach (IInGameInputActionListener listener in _dispatchScratch)
        {
            Vector2 position = context.ReadVector2();
            listener.OnScreenPoint(context.Phase, ref position);
        }

        _dispatchScratch.Clear();
    }

    // One change at a time: each reads the count as it is then, so the last change announced is the state that holds,
    // and listeners never hear two changes at once from two threads.
    private static void UpdateBlock()
    {
        lock (_blockGate)
        {
            bool blocked = IsBlocked;
            if (blocked == _lastBlocked)
            {
                return;
            }

            _lastBlocked = blocked;
            BlockChanged?.Invoke(blocked);
        }
    }

    /// <summary>One block held for the duration of an awaited operation.</summary>
    public readonly struct BlockScope : IDisposable
    {
        private readonly bool _held;

        private BlockScope(bool held) => _held = held;

        public static BlockScope Begin()
        {
            AddBlockCount();
            return new BlockScope(true);
        }

        public void Dispose()
        {
            if (_held)
            {
                SubBlockCount();
            }
        }
    }
}
