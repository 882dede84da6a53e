/*
 * Carries one opening of a view from its template to an initialised presenter. CreateView has to
 * finish first, because it fills the view that SetupView hands on. Until the handler is disposed,
 * its holder can put values in ConfigureParam; disposing passes them to the screen, then to the
 * presenter, and initialises the presenter last.
 */
using Veluna.Presentation.Common.Framework.Factory;

namespace Veluna.Presentation.Common.Framework.Base;

/// <summary>
/// One opening of a view: made with the view created from its template; disposed, it configures and initialises the
/// triplet and registers the presenter.
/// </summary>
public interface IViewSetupHandler : IAsyncDisposable
{
    IScreen Screen { get; }

    IViewPresenter Presenter { get; }

    IView? View { get; }

    IViewStore? Store { get; }

    IViewConfigureParam ConfigureParam { get; }
}

public sealed class ViewSetupHandler<TScreen, TView, TStore> : IViewSetupHandler
    where TScreen : BaseScreen
    where TView : BaseView<TScreen, TView, TStore>
    where TStore : BaseViewStore<TScreen, TView, TStore>
{
    private readonly TScreen _screen;
    private readonly IViewPresenterGenerics<TScreen, TView, TStore> _presenter;
    private readonly TStore? _store;
    private readonly IViewConfigureParam _configureParam;
    private readonly CancellationToken _cancellationToken;
    private TView? _view;

    public ViewSetupHandler(IScreen screen, IViewPresenterGenerics<TScreen, TView, TStore> presenter, IViewStore? store, CancellationToken cancellationToken)
    {
        _screen = (TScreen)screen;
        _presenter = presenter;
        // A store of another type becomes null here without an error, while a screen of another
        // type throws at the cast above.
        _store = store as TStore;
        _cancellationToken = cancellationToken;
        _configureParam = new ViewConfigureParam<TScreen, TView, TStore>();
    }

    public IScreen Screen => _screen;

    public IViewPresenter Presenter => _presenter;

    public IView? View => _view;

    public IViewStore? Store => _store;

    public IViewConfigureParam ConfigureParam => _configureParam;

    /// <summary>
    /// The view's class name is the template address. A template that fails to load throws, and the
    /// view stays null.
    /// </summary>
    public async Task CreateView(CancellationToken cancellationToken) =>
        _view = await ViewFactory.Create<TView>(typeof(TView).Name, _screen.Transform, cancellationToken);

    /// <summary>
    /// Setup runs under the constructor's token, since disposal takes none, and its exceptions
    /// reach whoever awaits the disposal.
    /// </summary>
    public async ValueTask DisposeAsync() => await SetupView(_cancellationToken);

    private async Task SetupView(CancellationToken cancellationToken)
    {
        _screen.Configure(_configureParam);
        _presenter.Configure(_configureParam);
        await _presenter.Initialize(_screen, _view!, _store, cancellationToken);
    }
}
