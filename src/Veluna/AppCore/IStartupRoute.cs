namespace Veluna.AppCore;

/// <summary>Why start-up could not go on.</summary>
public enum StartupFailure
{
    /// <summary>The content system could not be initialised.</summary>
    Content = 0,

    /// <summary>A start-up step failed.</summary>
    Step = 1,
}

/// <summary>
/// The start-up steps that belong to the layers above the application core: the scene runner, the content system,
/// the loading overlay, the title screen and the error a person sees when start-up stops.
/// </summary>
public interface IStartupRoute
{
    Task InitializeSceneRunner(CancellationToken cancellationToken);

    /// <summary>False when the content system could not be initialised.</summary>
    Task<bool> InitializeContent(CancellationToken cancellationToken);

    /// <summary>Opens the circle loading overlay; disposing the result closes it.</summary>
    Task<IDisposable> OpenLoading();

    /// <summary>False when the title's content could not be brought up to date.</summary>
    Task<bool> UpdateTitleCatalog(CancellationToken cancellationToken);

    Task OpenTitle();

    /// <summary>
    /// Over the open title, tells a person once that the servers could not be reached and offers another try, which
    /// brings the title back with its content; completes when the person closes the message or the try succeeded.
    /// </summary>
    Task OfferServersRetry(CancellationToken cancellationToken);

    /// <summary>Tells a person why start-up stopped; true to try the failed step again, false to quit.</summary>
    Task<bool> AskRetry(StartupFailure failure, CancellationToken cancellationToken);

    void Quit();
}

/// <summary>A start-up initializer that runs before the others whatever its place in the hierarchy.</summary>
public interface IEarlyStartupInitializer : IStartupInitializer;
