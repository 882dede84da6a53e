using Veluna.Platform.Core;

namespace Veluna.Presentation.Common.Framework.Base.Loading;

/// <summary>A presenter for a loading; part of the framework, though loadings open as views alone.</summary>
public abstract class BaseLoadingPresenter<TLoading, TStore> : ILoadingPresenterGenerics<TLoading, TStore>, IViewFrontCarrier
    where TLoading : BaseLoading<TLoading, TStore>
    where TStore : BaseLoadingStore<TLoading, TStore>
{
    private TLoading? _view;
    private TStore? _store;

    public virtual TLoading? View => _view;

    public virtual TStore? Store => _store;

    public virtual async Task Initialize(TLoading view, TStore? store, CancellationToken cancellationToken)
    {
        var screen = ScreenNavigator.Instance?.LoadingScreen;
        _view = view;
        _store = store;
        Initialize();
        await view.Initialize(store, cancellationToken);
        OnViewDidInitialized();
        screen?.Register(this);
    }

    public virtual Task<IViewSetupHandler> CreateHandler(IScreen screen, IViewStore? store, CancellationToken cancellationToken) =>
        throw new NotImplementedException("Loadings open through the navigator's loading operation.");

    public virtual void Configure(IViewConfigureParam configureParam) =>
        throw new NotImplementedException("Loadings take no configure parameters.");

    public virtual void Show() => _view?.Show();

    public virtual void Hide() => _view?.Hide();

    public virtual void EnableRaycast() => _view?.EnableRaycast();

    public virtual void DisableRaycast() => _view?.DisableRaycast();

    public virtual void Close() => ScreenNavigator.Instance?.LoadingScreen?.Unregister(this);

    public virtual Transform? Transform => _view is { } view && EngineObject.IsAlive(view) ? view.Transform : null;

    public virtual Transform? Parent => ScreenNavigator.Instance?.LoadingRoot;

    public virtual int ViewOrder => ViewOrders.Loading;

    public void Dispose()
    {
        ((IDisposable?)_view)?.Dispose();
        _store?.Dispose();
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    protected virtual void Initialize()
    {
    }

    protected virtual void OnViewDidInitialized()
    {
    }

    ~BaseLoadingPresenter() => Dispose(false);
}
