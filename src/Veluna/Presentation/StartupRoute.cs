/*
 * Gives start-up and reload one object through which to drive the scene runner, the content, the
 * title and the retry dialogs. Its methods mostly forward to the service or screen that does the
 * work and keep no state here, so the order of the steps is the caller's to keep. Failures are put
 * to the user in two ways: AskRetry returns the answer to its caller, while the servers' retry
 * acts on the answer itself.
 */
using Veluna.AppCore;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Loading;
using Veluna.Presentation.Screen.Title;
using Veluna.Service.App;

namespace Veluna.Presentation;

/// <summary>
/// The steps of the screens and the content that start-up runs, in its order, and that a reload runs again.
/// </summary>
public sealed class StartupRoute : IStartupRoute, IReloadRoute
{
    /// <summary>
    /// A missing top root and a root without a runner end in the same exception, thrown directly
    /// from the call rather than through the returned task.
    /// </summary>
    public Task InitializeSceneRunner(CancellationToken cancellationToken)
    {
        var runner = SceneService.GetSceneTopRoot()?.GetComponent<SceneRunner>()
            ?? throw new InvalidOperationException("The first scene has no scene runner on its top root.");
        return InitializeSceneRunner(runner, cancellationToken);
    }

    /// <summary>Puts the runner in charge of the current engine's scene and initialises it.</summary>
    public static Task InitializeSceneRunner(SceneRunner runner, CancellationToken cancellationToken)
    {
        // Charge is taken first, so the runner is already the scene's own while its initialisation
        // runs.
        SceneSignals.TakeCharge(runner);
        return runner.Initialize(cancellationToken);
    }

    public void DisposeSceneRunner() => ISceneRunner.Current?.Dispose();

    public void ClearCubeInfoStack() => CubeScreen.UiInfoStack.Clear();

    public Task<bool> InitializeContent(CancellationToken cancellationToken) => AddressableService.Initialize(cancellationToken);

    /// <summary>
    /// The caller owns the returned scope and must dispose it to end the loading display.
    /// </summary>
    public async Task<IDisposable> OpenLoading() => await CircleLoading.Scope();

    public Task<bool> UpdateTitleCatalog(CancellationToken cancellationToken) => AddressableService.UpdateTitleCatalog(cancellationToken);

    public Task OpenTitle() => TitleScreen.Open();

    public Task OfferServersRetry(CancellationToken cancellationToken) => ServersRetry.Offer(cancellationToken);

    /// <summary>
    /// Started without being awaited because ServersRetry.Offer first waits for the reload to
    /// finish; a reload that awaited it would wait on itself.
    /// </summary>
    void IReloadRoute.OfferServersRetry() => ServersRetry.Offer(GameInstance.CancellationToken).Forget();

    public async Task<bool> AskRetry(StartupFailure failure, CancellationToken cancellationToken)
    {
        var store = new CommonSmallDialogStore
        {
            Title = failure == StartupFailure.Content ? StringConstants.Startup.ContentTitle : StringConstants.Startup.StepTitle,
            Content = failure == StartupFailure.Content ? StringConstants.Startup.ContentMessage : StringConstants.Startup.StepMessage,
            ButtonSources = StringConstants.Startup.ButtonSources,
            EnableCloseButton = false,
        };
        await StandaloneDialog.ShowAndWait<CommonSmallDialog>(store, cancellationToken);
        // Only button state 1 means retry; any other state gives false.
        return store.ButtonState == 1;
    }

    public void Quit() => Engine.Current?.Loop.RequestQuit();
}
