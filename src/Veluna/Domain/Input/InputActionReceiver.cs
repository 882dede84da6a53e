using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.InputActions;
using Veluna.Platform.UI;
using Veluna.AppCore;

namespace Veluna.Domain.Input;

/// <summary>
/// Hands world input to the in-game listeners and keeps the engine's count of reasons to ignore input. The count
/// lives in the engine's application root, outside any instance, so blocks raised before start-up, between a
/// reload's dispose and initialise, or after teardown are all kept.
/// </summary>
public sealed class InputActionReceiver : Component, IEarlyStartupInitializer
{
    internal static readonly OptionalPart<InputActionReceiver> Part = new("InputActionReceiver.Instance (the world input receiver)",
        "the application object's receiver, held by the start-up driver with it; null in a program without one");

    private static readonly RootState<InputBlock> BlockState = new("the input block count", static root => InputBlock.For(root));

    private readonly List<IInGameInputActionListener> _dispatchScratch = [];
    private PlayerInput? _playerInput;
    private InputActionMapGenerated? _inputActionMap;
    private Dictionary<string, Action<InputCallbackContext>>? _receiveInputActions;

    // The engine's block count and listeners, looked up once when initialised: input events read them without a search.
    private InputBlock? _block;
    private IReadOnlyList<IInGameInputActionListener>? _listeners;
    private AppRoot? _root;

    /// <summary>Raised with the new state whenever input switches between blocked and not blocked.</summary>
    public static event Action<bool>? BlockChanged
    {
        add => Block.Changed += value;
        remove => Block.Changed -= value;
    }

    /// <summary>The receiver of the current engine; null before it is initialised and after its disposal.</summary>
    public static InputActionReceiver? Instance => AppRoot.Current.Find(Part) is { _root: not null } receiver ? receiver : null;

    public static int BlockCount => Block.Count;

    /// <summary>True while at least one dialog forces input on.</summary>
    public static bool ForceUnblockInput => Block.ForceUnblock;

    /// <summary>True while some holder blocks input and force-unblock is off; the UI's input module reads it.</summary>
    public static bool IsBlocked => Block.IsBlocked;

    private static InputBlock Block => AppRoot.Current.Get(BlockState);

    public bool IsBlockingInput => (_block ?? Block).IsBlocked;

    public static void AddBlockCount() => Block.Add();

    /// <summary>Never goes below zero, so an unmatched release is harmless.</summary>
    public static void SubBlockCount() => Block.Sub();

    /// <summary>The block count of the engine <paramref name="root"/> belongs to, for holders that outlive a flow.</summary>
    public static void AddBlockCount(AppRoot root) => root.Get(BlockState).Add();

    public static void SubBlockCount(AppRoot root) => root.Get(BlockState).Sub();

    public static void ResetBlockCount() => Block.Reset();

    /// <summary>
    /// True forces input on, false takes that back. The requests are counted, so two dialogs open at once (the call
    /// policy's and the connection-lost one) cannot switch each other's force off; an unmatched false is harmless.
    /// </summary>
    public static void SetForceUnblockInput(bool force) => Block.SetForceUnblock(force);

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
        _root = AppRoot.For(Engine);
        _block = _root.Get(BlockState);
        _listeners = InputActionNotifyManager<IInGameInputActionListener>.For(_root);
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
        var root = _root ?? AppRoot.For(Engine);
        InputActionNotifyManager<IInGameInputActionListener>.ClearListeners(root);
        _block = null;
        _listeners = null;
        _root = null;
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
        if (_block is not { } block || block.IsBlocked || _inputActionMap == null || _root is not { } root)
        {
            return;
        }

        if (context.Action.Name != _inputActionMap.InGame.ScreenPoint.Name)
        {
            return;
        }

        if (WorldPanels.AnyOpen(root))
        {
            return;
        }

        // A listener may register or unregister while it is called; the event goes to those present now.
        _dispatchScratch.Clear();
        _dispatchScratch.AddRange(_listeners!);
        foreach (IInGameInputActionListener listener in _dispatchScratch)
        {
            Vector2 position = context.ReadVector2();
            listener.OnScreenPoint(context.Phase, ref position);
        }

        _dispatchScratch.Clear();
    }

    /// <summary>One block held for the duration of an awaited operation.</summary>
    public readonly struct BlockScope : IDisposable
    {
        // Null in a default scope, which holds nothing.
        private readonly InputBlock? _block;

        private BlockScope(InputBlock block) => _block = block;

        // The block is released on the engine that raised it, also when the scope ends where no engine is current.
        public static BlockScope Begin()
        {
            var block = Block;
            block.Add();
            return new BlockScope(block);
        }

        public void Dispose() => _block?.Sub();
    }
}

/// <summary>
/// One engine's count of reasons to ignore input and of dialogs that force it on. The counts change atomically: a
/// request's block may end on a pool thread when no main-thread context runs it.
/// </summary>
internal sealed class InputBlock
{
    private readonly object _gate = new();
    private int _count;
    private int _forceUnblock;
    private bool _lastBlocked;

    /// <summary>
    /// The count of <paramref name="root"/>'s engine, made with the engine's UI gate wired to it: the UI asks once a
    /// frame, and nothing can be blocked before the count exists.
    /// </summary>
    public static InputBlock For(AppRoot root)
    {
        var block = new InputBlock();
        if (root.Engine is { } engine) UIInputGate.For(engine).IsBlocked = () => block.IsBlocked;
        return block;
    }

    public event Action<bool>? Changed;

    public int Count => Volatile.Read(ref _count);

    public bool ForceUnblock => Volatile.Read(ref _forceUnblock) > 0;

    public bool IsBlocked => Count > 0 && !ForceUnblock;

    public void Add()
    {
        Interlocked.Increment(ref _count);
        Update();
    }

    public void Sub()
    {
        DecrementToZero(ref _count);
        Update();
    }

    public void Reset()
    {
        Interlocked.Exchange(ref _count, 0);
        Update();
    }

    public void SetForceUnblock(bool force)
    {
        if (force)
        {
            Interlocked.Increment(ref _forceUnblock);
        }
        else
        {
            DecrementToZero(ref _forceUnblock);
        }
        Update();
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

    // One change at a time: each reads the count as it is then, so the last change announced is the state that holds,
    // and listeners never hear two changes at once from two threads.
    private void Update()
    {
        lock (_gate)
        {
            bool blocked = IsBlocked;
            if (blocked == _lastBlocked)
            {
                return;
            }

            _lastBlocked = blocked;
            Changed?.Invoke(blocked);
        }
    }
}
