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
    private static readonly RootSlot<List<T>> Slot = new("the input listeners of " + typeof(T).Name, static () => []);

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
/// What the world knows of the screens on top of it: while the cube screen shows an overlay (its info stack is not
/// empty) world input is dropped. The cube screen sets the predicate in the current engine's root; unset, nothing
/// is shown over the world.
/// </summary>
public static class WorldInputSeam
{
    private static readonly Func<bool> NothingShown = static () => false;

    private static readonly RootSlot<Func<bool>> Slot = new("WorldInputSeam.IsInfoStackNotEmpty (the cube screen's panels)", "PresentationSeams.Install");

    /// <summary>Null puts back the predicate of a world with nothing over it.</summary>
    public static Func<bool> IsInfoStackNotEmpty
    {
        get => AppRoot.Current.Find(Slot) ?? NothingShown;
        set => AppRoot.Current.Install(Slot, value);
    }

    internal static bool InfoStackNotEmpty(AppRoot root) => root.Find(Slot) is { } shown && shown();
}
