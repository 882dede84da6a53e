using System.Runtime.CompilerServices;
using R3;
using Veluna.AppCore;
using Veluna.Domain.Observable;

namespace Veluna.Service.App;

/// <summary>
/// The loaded scene as the layers under the screens reach it: the realtime event hub, the focus and pause
/// signals and a token that lives as long as the scene. The scene runner is the one implementation; the start-up
/// step that initialises it puts it in <see cref="SceneSignals.Current"/>.
/// </summary>
public interface ISceneSignals
{
    /// <summary>Null before initialisation and after disposal.</summary>
    Subjects? Subjects { get; }

    Subject<bool>? OnAppFocus { get; }

    Subject<bool>? OnAppPause { get; }

    /// <summary>Cancelled when the scene is unloaded or reloaded.</summary>
    CancellationToken CancellationToken { get; }

    /// <summary>The scene's anchors of the world, the virtual cameras and the characters.</summary>
    ISceneRoot Root { get; }
}

public static class SceneSignals
{
    private static readonly RootState<StrongBox<ISceneSignals?>> State = new("SceneSignals.Current (the scene in charge)", static () => new());

    /// <summary>
    /// The current engine's scene in charge; null before the first scene runner was initialised, and kept after its
    /// disposal until the next one is.
    /// </summary>
    public static ISceneSignals? Current => AppRoot.Current.Get(State).Value;

    /// <summary>Puts the scene that is being initialised in charge, in place of the one before.</summary>
    public static void TakeCharge(ISceneSignals scene) => AppRoot.Current.Get(State).Value = scene;

    /// <summary>The realtime subjects of the current scene, or null while there is none to publish on.</summary>
    public static Subjects.RealtimeSubjects? Realtime => Current?.Subjects?.Realtime;
}
