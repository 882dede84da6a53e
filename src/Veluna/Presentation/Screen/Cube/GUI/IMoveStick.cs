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
