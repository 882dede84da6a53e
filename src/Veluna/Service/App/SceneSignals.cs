using R3;
using Veluna.AppCore;
using Veluna.Domain.Observable;

namespace Veluna.Service.App;

/// <summary>
/// The loaded scene as the layers under the screens reach it: the realtime event hub, the focus and pause
/// signals and a token that lives as long as the scene. The scene runner is the one implementation; it makes itself
/// current in <see cref="SceneSignals.Current"/> when it is initialised.
/// </summary>
public interface ISceneSignals
{
    /// <summary>Null before initialisation and after disposal.</summary>
    Subjects? Subjects { get; }

    Subject<bool>? OnAppFocus { get; }

    Subject<bool>? OnAppPause { get; }

    /// <summary>Cancelled when the scene is unloaded or reloaded.</summary>
    CancellationToken CancellationToken { get; }
}

public static class SceneSignals
{
    private static readonly RootSlot<ISceneSignals> Slot = new("SceneSignals.Current (the scene in charge)", "the scene runner, when initialised");

    /// <summary>The current engine's scene in charge; kept after its disposal until the next one is initialised.</summary>
    public static ISceneSignals? Current
    {
        get => AppRoot.Current.Find(Slot);
        set => AppRoot.Current.Install(Slot, value);
    }

    /// <summary>The realtime subjects of the current scene, or null while there is none to publish on.</summary>
    public static Subjects.RealtimeSubjects? Realtime => Current?.Subjects?.Realtime;
}
