using System.Numerics;
using Veluna.Platform.InputActions;

namespace Veluna.Domain.Input;

/// <summary>A world-input listener: the in-cube controls that follow the pointer.</summary>
public interface IInGameInputActionListener
{
    void OnScreenPoint(InputActionPhase phase, ref Vector2 position);
}

/// <summary>The registered listeners of one listener type, in registration order.</summary>
public static class InputActionNotifyManager<T>
{
    private static readonly List<T> _listeners = [];

    public static IReadOnlyList<T> GetListeners() => _listeners;

    /// <summary>Appends without a duplicate check: a listener registered twice hears every event twice.</summary>
    public static void Register(T listener) => _listeners.Add(listener);

    public static void Unregister(T listener) => _listeners.Remove(listener);

    public static void ClearListeners() => _listeners.Clear();
}

/// <summary>
/// What the world knows of the screens on top of it: while the cube screen shows an overlay (its info stack is not
/// empty) world input is dropped. The cube screen sets the predicate.
/// </summary>
public static class WorldInputSeam
{
    public static Func<bool> IsInfoStackNotEmpty { get; set; } = static () => false;
}
