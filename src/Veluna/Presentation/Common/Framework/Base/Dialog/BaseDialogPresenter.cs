using Veluna.Platform.Core;

namespace Veluna.Presentation.Common.Framework.Base.Dialog;

/// <summary>A presenter for a dialog; part of the framework, though dialogs open as views alone.</summary>
public abstract class BaseDialogPresenter<TDialog, TStore> : IDialogPresenterGenerics<TDialog, TStore>, IViewFrontCarrier
    where TDialog : BaseDialog<TDialog, TStore>
    where TStore : BaseDialogStore<TDialog, TStore>
{
    private TDialog? _view;
    private TStore? _store;

    public virtual TDialog? View => _view;

    public virtual TStore? Store => _store;

    public virtual async Task Initialize(TDialog view, TStore? store, CancellationToken cancellationToken)
    {
        var screen = ScreenNavigator.Instance?.DialogScreen;
        _view = view;
        _store = store;
        Initialize();
        await view.Initialize(store, cancellationToken);
        OnViewDidInitialized();
        screen?.Register(this);
    }

    public virtual Task<IViewSetupHandler> CreateHandler(IScreen screen, IViewStore? store, CancellationToken cancellationToken) =>
        throw new NotImplementedException("Dialogs open through the navigator's dialog operations.");

    public virtual void Configure(IViewConfigureParam configureParam) =>
        throw new NotImplementedException("Dialogs take no configure parameters.");

    public virtual void Show() => _view?.Show();

    public virtual void Hide() => _view?.Hide();

    public virtual void EnableRaycast() => _view?.EnableRaycast();

    public virtual void DisableRaycast() => _view?.DisableRaycast();

    public virtual void Close() => ScreenNavigator.Instance?.DialogScreen?.Unregister(this);

    public virtual Transform? Transform => _view is { } view && EngineObject.IsAlive(view) ? view.Transform : null;

    public virtual Transform? Parent => ScreenNavigator.Instance?.DialogRoot;

    public virtual int ViewOrder => ViewOrders.Dialog;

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

    ~BaseDialogPresenter() => Dispose(false);
}
