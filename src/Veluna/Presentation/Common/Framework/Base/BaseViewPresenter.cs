using Veluna.Platform.Core;

namespace Veluna.Presentation.Common.Framework.Base;

/// <summary>The logic of one view; the navigator creates it with its parameterless constructor.</summary>
public interface IViewPresenter : IDisposable
{
    /// <summary>Makes the setup handler and, with it, the view (not yet initialised).</summary>
    Task<IViewSetupHandler> CreateHandler(IScreen screen, IViewStore? store, CancellationToken cancellationToken);

    void Configure(IViewConfigureParam configureParam);

    void Show();

    void Hide();

    void EnableRaycast();

    void DisableRaycast();

    void Close();
}

public interface IViewPresenterGenerics<TScreen, TView, TStore> : IViewPresenter
    where TScreen : BaseScreen
    where TView : BaseView<TScreen, TView, TStore>
    where TStore : BaseViewStore<TScreen, TView, TStore>
{
    TScreen? Screen { get; }

    TView? View { get; }

    TStore? Store { get; }

    Task Initialize(TScreen screen, TView view, TStore? store, CancellationToken cancellationToken);
}

/// <summary>
/// The base every presenter derives from directly; the navigator finds the presenter's screen class from the first
/// type argument.
/// </summary>
public abstract class BaseViewPresenter<TScreen, TView, TStore> : IViewPresenterGenerics<TScreen, TView, TStore>, IViewFrontCarrier
    where TScreen : BaseScreen
    where TView : BaseView<TScreen, TView, TStore>
    where TStore : BaseViewStore<TScreen, TView, TStore>
{
    private TScreen? _screen;
    private TView? _view;
    private TStore? _store;

    public virtual TScreen? Screen => _screen;

    public virtual TView? View => _view;

    public virtual TStore? Store => _store;

    /// <summary>Hook, order in layer, view initialisation, second hook, registration with the screen.</summary>
    public virtual async Task Initialize(TScreen screen, TView view, TStore? store, CancellationToken cancellationToken)
    {
        _screen = screen;
        _view = view;
        _store = store;
        await Initialize(cancellationToken);
        var order = screen.PresenterContainer?.Count ?? 0;
        if (store is not null) store.OrderInLayer = order;
        view.OrderInLayer = order;
        await view.Initialize(store, cancellationToken);
        await OnViewDidInitialized(cancellationToken);
        screen.Register(this);
    }

    public virtual async Task<IViewSetupHandler> CreateHandler(IScreen screen, IViewStore? store, CancellationToken cancellationToken)
    {
        var handler = new ViewSetupHandler<TScreen, TView, TStore>(screen, this, store, cancellationToken);
        await handler.CreateView(cancellationToken);
        return handler;
    }

    public virtual void Configure(IViewConfigureParam configureParam)
    {
    }

    public virtual void Show() => _view?.Show();

    public virtual void Hide() => _view?.Hide();

    public virtual void EnableRaycast() => _view?.EnableRaycast();

    public virtual void DisableRaycast() => _view?.DisableRaycast();

    public virtual void Close() => _screen?.Unregister(this);

    public virtual Transform? Transform => _view is { } view && EngineObject.IsAlive(view) ? view.Transform : null;

    public virtual Transform? Parent => _screen is { } screen && EngineObject.IsAlive(screen) ? screen.Transform : null;

    public virtual int ViewOrder => ViewOrders.View;

    /// <summary>Disposes the view, then the store, then the presenter's own subscriptions.</summary>
    public void Dispose()
    {
        _view?.Dispose();
        _store?.Dispose();
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Concrete presenters release their subscriptions here.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>Runs before the view initialises; presenters subscribe here.</summary>
    protected virtual Task Initialize(CancellationToken cancellationToken) => Task.CompletedTask;

    protected virtual Task OnViewDidInitialized(CancellationToken cancellationToken) => Task.CompletedTask;

    ~BaseViewPresenter() => Dispose(false);
}
