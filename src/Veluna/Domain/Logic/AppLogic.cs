using Veluna.AppCore;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Service.App;

namespace Veluna.Domain.Logic;

/// <summary>What a reload needs of the screens: the scene runner, the cube screen's panels and the title.</summary>
public interface IReloadRoute
{
    /// <summary>Ends the scene runner in charge.</summary>
    void DisposeSceneRunner();

    /// <summary>Forgets the in-cube panels that were open.</summary>
    void ClearCubeInfoStack();

    /// <summary>Sets up the scene runner of the scene just loaded.</summary>
    Task InitializeSceneRunner(CancellationToken cancellationToken);

    Task OpenTitle();

    /// <summary>Tells the person over the title that the servers could not be reached, once this reload is over.</summary>
    void OfferServersRetry();
}

/// <summary>
/// The one way back to the title once the application has left it: it tears the running application down to its
/// start-up state, loads the first scene again, initialises everything again and opens the title. While it runs, or
/// once a part has said it wants one, error dialogs and stream reconnects stand down. Main thread.
/// </summary>
public static class AppLogic
{
    /// <summary>A reload has been decided on and is about to be asked for.</summary>
    public static bool WantsToReload
    {
        get => ReloadSeam.WantsToReload;
        set => ReloadSeam.WantsToReload = value;
    }

    public static bool IsReloading => ReloadSeam.IsReloading;

    /// <summary>The reload of the application over the screens' steps, for the composition to install.</summary>
    public static Func<Task> ReloadThrough(IReloadRoute route)
    {
        ArgumentNullException.ThrowIfNull(route);
        return () => Run(route);
    }

    /// <summary>
    /// Returns at once while a reload runs. A failing step ends the reload there and passes to the caller; both flags
    /// are cleared however it ends.
    /// </summary>
    public static Task Reload() => ReloadSeam.Reload();

    private static async Task Run(IReloadRoute route)
    {
        var root = GameInstance.Instance ?? throw new InvalidOperationException("The application root is gone.");
        // Every way back to the title leaves the cube: no stream of the old session may outlive it.
        RealtimeServer.Instance.CloseChannel();
        var initializers = StartupInitializers.Collect(root);
        foreach (var initializer in initializers) initializer.Dispose();
        route.DisposeSceneRunner();
        route.ClearCubeInfoStack();
        await SceneService.ReLoadSceneAsync();
        var token = root.DestroyCancellationToken;
        await route.InitializeSceneRunner(token);
        foreach (var initializer in initializers) await initializer.Initialize(token);
        var titleReady = await AddressableService.UpdateTitleCatalog(token);
        await route.OpenTitle();
        if (!titleReady) route.OfferServersRetry();
    }
}

/// <summary>Leaving the cube: the realtime connection closes, then the application reloads to the title.</summary>
public static class CubeLogic
{
    public static Task Logout()
    {
        RealtimeServer.Instance.CloseChannel();
        return AppLogic.Reload();
    }
}
