using Veluna.AppCore;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Screen.Cube.GUI;

/// <summary>The floating stick that steers the own avatar, as the head-up display hosts it.</summary>
public interface IMoveStick : IDisposable
{
    /// <summary>Hides the stick and starts listening to the world's pointer input.</summary>
    void Initialize();

    /// <summary>One block fewer (never below none).</summary>
    void Enable();

    /// <summary>One block more: the avatar stops and the stick hides.</summary>
    void Disable();

    /// <summary>Replaces every listener of the stick's held (true) and released (false) changes with this one.</summary>
    void SetActiveChangedListener(Action<bool> listener);
}

/// <summary>
/// Seam: the world runtime builds its stick (root, base ring and knob) inside the area the head-up display gives
/// it, and returns it; the current engine's root holds it. Unset, or when it returns null, the display has no stick.
/// </summary>
public static class MoveStickSeam
{
    private static readonly RootSlot<Func<RectTransform, IMoveStick?>> Slot =
        new("MoveStickSeam.Build (the world's stick)", "PresentationSeams.Install");

    public static Func<RectTransform, IMoveStick?>? Build
    {
        get => AppRoot.Current.Find(Slot);
        set => AppRoot.Current.Install(Slot, value);
    }
}
