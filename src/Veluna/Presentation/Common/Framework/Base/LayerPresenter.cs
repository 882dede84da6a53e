using Veluna.Platform.Core;

namespace Veluna.Presentation.Common.Framework.Base;

/// <summary>
/// What the dialog and loading presenters share: a view and a store kept by <c>Initialize</c>, registration with
/// the navigator's screen of their kind, and forwarding to the view. No screen opens them through a setup handler.
/// </summary>
public abstract class LayerPresenter<TView, TStore> : IViewPresenter, IViewFrontCarrier
    where TView : Component, IView
    where TStore : class, IViewStore
{
    private TView? _view;
    private TStore? _store;

    public virtual TView? View => _view;

    public virtual TStore? Store => _store;

    /// <summary>The navigator's screen of this kind.</summary>
    protected abstract IScreen? Host { get; }

    public abstract Transform? Parent { get; }

    public abstract int ViewOrder { get; }

    public virtual async Task Initialize(TView view, TStore? store, CancellationToken cancellationToken)
    {
        var screen = Host;
        _view = view;
        _store = store;
        Initialize();
        await view.Initialize(store, cancellationToken);
        OnViewDidInitialized();
        screen?.Register(this);
    }

    public virtual Task<IViewSetupHandler> CreateHandler(IScreen screen, IViewStore? store, CancellationToken cancellationToken) =>
        throw new NotImplementedException("Dialogs and loadings open through the navigator's own operations.");

    public virtual void Configure(IViewConfigureParam configureParam) =>
        throw new NotImplementedException("Dialogs and loadings take no configure parameters.");

    public virtual void Show() => _view?.Show();

    public virtual void Hide() => _view?.Hide();

    public virtual void EnableRaycast() => _view?.EnableRaycast();

    public virtual void DisableRaycast() => _view?.DisableRaycast();

    public virtual void Close() => Host?.Unregister(this);

    public virtual Transform? Transform => _view is { } view && EngineObject.IsAlive(view) ? view.Transform : null;

    public void Dispose()
    {
        _view?.Dispose();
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

    ~LayerPresenter() => Dispose(false);
}
