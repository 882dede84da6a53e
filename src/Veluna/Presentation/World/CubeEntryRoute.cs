/*
 * Carries out the steps of a cube entry by passing them to the screen navigator and the world
 * service, which it supplies with the concrete screen, controller and character types. The steps
 * share one piece of state, the skybox that LoadCube records before loading and TearDown puts
 * back. Steps that open a dialog or loading screen need a navigator and throw without one, whereas
 * TearDown checks for each thing it cleans up, so it can run after an entry that stopped partway.
 */
using Veluna.AppCore;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Loading;
using Veluna.Presentation.World.Controller;
using Veluna.Presentation.World.Instance;
using Veluna.Service.App;

namespace Veluna.Presentation.World;

/// <summary>The screens' and the world's steps of entering the cube, and their teardown when an entry fails.</summary>
public sealed class CubeEntryRoute : ICubeEntryRoute
{
    private Material? _skyBefore;

    private static ScreenNavigator Navigator => ScreenNavigator.Instance ?? throw new InvalidOperationException("The navigator is not initialised.");

    /// <summary>
    /// Without a scene runner this is a token that never cancels.
    /// </summary>
    public CancellationToken SceneCancellationToken => ISceneRunner.Current?.CancellationToken ?? CancellationToken.None;

    /// <summary>
    /// The store carries data both ways: the cells go in, and the chosen id is read from it once
    /// the dialog has closed. The cell whose id equals the default avatar's starts selected; if no
    /// id matches, none does.
    /// </summary>
    public async Task<long> ShowSelectCharacterDialog(IReadOnlyList<long> avatarIds, CancellationToken cancellationToken)
    {
        var sources = new SelectCharacterCarouselCellData[avatarIds.Count];
        for (var i = 0; i < sources.Length; i++)
        {
            sources[i] = new SelectCharacterCarouselCellData { CharacterId = avatarIds[i], Selected = avatarIds[i] == LoginLogic.DefaultAvatarId };
        }
        var store = new SelectCharacterDialogStore { Sources = sources };
        await Navigator.OpenDialogWaitForClose<SelectCharacterDialog>(store);
        return store.CharacterId;
    }

    public async Task<IDisposable> OpenProgressLoading(IReadOnlyList<ProgressSource> tasks, IReadOnlyList<TipsCarouselCellData> tips)
    {
        var store = new ProgressLoadingStore([]) { Tasks = [.. tasks], Tips = [.. tips] };
        // A null result becomes a do-nothing disposable, so the caller can dispose what it gets
        // without a check.
        return await Navigator.OpenLoading<ProgressLoading>(store) ?? (IDisposable)NoLoading.Instance;
    }

    public Task<bool> OfferContentRetry(CancellationToken cancellationToken) => ProgressLoading.OfferRetry(cancellationToken);

    public async Task<ICubeInstance?> LoadCube(long cubeId, CancellationToken cancellationToken)
    {
        // Must be read before the load starts, since a cube brings its own sky and TearDown needs
        // the earlier one.
        if (Engine.Current is { } engine) _skyBefore = RenderSettings.For(engine).Skybox;
        return await WorldService.LoadCube<Cube, WorldController>(cubeId, cancellationToken);
    }

    public async Task<bool> LoadPlayer(CancellationToken cancellationToken)
    {
        var root = await WorldService.LoadPlayer<LocalPlayerController, RemotePlayerController>(cancellationToken);
        // Success means a living local player was found under the loaded root; a null root, a
        // missing controller or a destroyed player gives false.
        return root?.GetComponentInChildren<LocalPlayerController>(true)?.LocalPlayer is { } player && EngineObject.IsAlive(player);
    }

    public Task OpenCubeScreen() => CubeScreen.Open();

    public Task<bool> LoadNpc(long cubeId, CancellationToken cancellationToken) => WorldService.LoadNpc<Npc>(cubeId, cancellationToken);

    /// <summary>Empties the world's anchors, puts the sky back and closes the cube screen.</summary>
    public void TearDown()
    {
        if (ScreenNavigator.Instance is { } navigator) navigator.CloseScreen<CubeScreen>();
        if (WorldService.SceneRoot() is { } root)
        {
            // The pattern rejects both a null anchor and a destroyed one. The anchors themselves
            // are kept and only emptied, so the WorldController components attached to the world
            // anchor have to be destroyed separately from its children.
            if (root.World is { IsDestroyed: false } world)
            {
                foreach (var controller in world.SceneObject.GetComponents<WorldController>()) EngineObject.Destroy(controller);
                DestroyChildren(world);
            }
            if (root.VirtualCamera is { IsDestroyed: false } cameras) DestroyChildren(cameras);
            if (root.Npc is { IsDestroyed: false } npcs) DestroyChildren(npcs);
        }
        if (Engine.Current is { } engine)
        {
            var settings = RenderSettings.For(engine);
            settings.Skybox = _skyBefore;
            // Drops the reference to the sun so the settings do not go on naming a light from the
            // abandoned entry.
            settings.Sun = null;
        }
    }

    private static void DestroyChildren(Transform parent)
    {
        // Counts down from the last child so that removing one does not shift the indices still to
        // be visited; an empty parent gives a start of -1 and the loop does not run.
        for (var i = parent.ChildCount - 1; i >= 0; i--) EngineObjectService.Destroy(parent.GetChild(i).SceneObject);
    }

    private sealed class NoLoading : IDisposable
    {
        public static readonly NoLoading Instance = new();

        public void Dispose()
        {
        }
    }
}
