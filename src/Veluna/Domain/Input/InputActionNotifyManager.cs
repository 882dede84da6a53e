using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.InputActions;

namespace Veluna.Domain.Input;

/// <summary>A world-input listener: the in-cube controls that follow the pointer.</summary>
public interface IInGameInputActionListener
{
    void OnScreenPoint(InputActionPhase phase, ref Vector2 position);
}

/// <summary>The registered listeners of one listener type, in registration order, in the current engine's root.</summary>
public static class InputActionNotifyManager<T>
{
    private static readonly RootState<List<T>> Slot = new("the input listeners of " + typeof(T).Name, static () => []);

    public static IReadOnlyList<T> GetListeners() => AppRoot.Current.Get(Slot);

    /// <summary>The listener list of one root, for a receiver that keeps it from its initialisation on.</summary>
    public static IReadOnlyList<T> For(AppRoot root) => root.Get(Slot);

    /// <summary>Appends without a duplicate check: a listener registered twice hears every event twice.</summary>
    public static void Register(T listener) => AppRoot.Current.Get(Slot).Add(listener);

    public static void Unregister(T listener) => AppRoot.Current.Get(Slot).Remove(listener);

    public static void ClearListeners() => ClearListeners(AppRoot.Current);

    public static void ClearListeners(AppRoot root) => root.Get(Slot).Clear();
}

/// <summary>
/// The in-cube panels open over the world ("CubeMenu", "Chat", "Adventure"), in the current engine's root: each pushes
/// its name when shown and pops one when hidden. While it holds any, world input is dropped. The cube screen reads it
/// as <c>CubeScreen.UiInfoStack</c>; it lives here so the receiver reads it without reaching up to the screens.
/// </summary>
public static class WorldPanels
{
    private static readonly RootState<Stack<string>> State = new("CubeScreen.UiInfoStack (the open in-cube panels)", static () => new Stack<string>());

    public static Stack<string> Open => AppRoot.Current.Get(State);

    internal static bool AnyOpen(AppRoot root) => root.Get(State).Count > 0;
}
