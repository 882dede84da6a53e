using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Service.App;

namespace Veluna.Presentation.Common.Framework.Base;

/// <summary>A screen: one area of the application that holds the presenters of its views and switches or overlays them.</summary>
public interface IScreen : IDisposable
{
    Transform Transform { get; }

    /// <summary>Every presenter registered with the screen, in registration order; null before initialisation.</summary>
    IContainer<IViewPresenter>? PresenterContainer { get; }

    void Configure(IViewConfigureParam configureParam);

    Task Initialize(IScreenNavigator navigator, CancellationToken cancellationToken);

    void Switch<TPresenter>() where TPresenter : IViewPresenter;

    void Switch(Type presenterType);

    void Overlay<TPresenter>() where TPresenter : IViewPresenter;

    void Overlay(Type presenterType);

    void Register(IViewPresenter presenter);

    void Unregister(IViewPresenter presenter);
}

public abstract class BaseScreen : Component, IScreen
{
    private IScreenNavigator? _navigator;
    private List<IViewPresenter>? _activePresenters;
    private DataContainer<IViewPresenter>? _presenterContainer;
    private bool _disposed;

    public IScreenNavigator? Navigator => _navigator;

    Transform IScreen.Transform => Transform;

    public virtual IContainer<IViewPresenter>? PresenterContainer => _presenterContainer;

    /// <summary>The presenters shown now, in the order they were shown.</summary>
    public IReadOnlyList<IViewPresenter> ActivePresenters => _activePresenters ?? [];

    public virtual void Configure(IViewConfigureParam configureParam)
    {
    }

    async Task IScreen.Initialize(IScreenNavigator navigator, CancellationToken cancellationToken)
    {
        _presenterContainer = new DataContainer<IViewPresenter>();
        _activePresenters = [];
        _navigator = navigator;
        await Initialize(cancellationToken);
    }

    /// <summary>The screen's own set-up; screens with views make their stores here.</summary>
    protected virtual Task Initialize(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Switch<TPresenter>() where TPresenter : IViewPresenter => Switch(typeof(TPresenter));

    /// <summary>Shows the presenter's view alone; nothing happens when the screen holds no presenter of exactly that type.</summary>
    public virtual void Switch(Type presenterType)
    {
        if (_presenterContainer?.Get(presenterType) is not { } presenter) return;
        foreach (var shown in _activePresenters!)
        {
            shown.Hide();
            shown.DisableRaycast();
        }
        _activePresenters!.Clear();
        Show(presenter);
    }

    public void Overlay<TPresenter>() where TPresenter : IViewPresenter => Overlay(typeof(TPresenter));

    /// <summary>Shows the presenter's view over the views already shown.</summary>
    public virtual void Overlay(Type presenterType)
    {
        if (_presenterContainer?.Get(presenterType) is not { } presenter) return;
        Show(presenter);
    }

    private void Show(IViewPresenter presenter)
    {
        if (presenter is IViewFrontCarrier carrier) ScreenNavigator.Instance?.SetViewOnFront(carrier);
        presenter.Show();
        presenter.EnableRaycast();
        _activePresenters!.Add(presenter);
    }

    public virtual void Register(IViewPresenter presenter) => _presenterContainer?.Add(presenter);

    /// <summary>Removes and disposes the presenter; the screen stays open, also when it holds none any more.</summary>
    public virtual void Unregister(IViewPresenter presenter)
    {
        if (_presenterContainer is null) return;
        _presenterContainer.Remove(presenter);
        _activePresenters?.Remove(presenter);
        presenter.Dispose();
    }

    /// <summary>Whether a presenter of exactly this type is registered.</summary>
    public bool Contains<TPresenter>() where TPresenter : IViewPresenter =>
        _presenterContainer?.Contains(typeof(TPresenter)) ?? false;

    /// <summary>The first registered presenter that is a <typeparamref name="TPresenter"/>, subclasses included.</summary>
    public TPresenter? GetPresenter<TPresenter>() where TPresenter : class, IViewPresenter =>
        _presenterContainer?.Get<TPresenter>();

    public bool TryGetPresenter<TPresenter>(out TPresenter? presenter) where TPresenter : class, IViewPresenter =>
        (presenter = GetPresenter<TPresenter>()) is not null;

    /// <summary>Disposes every presenter (and so every view and store), then destroys the screen's object.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        TerminateService.DisposeAndClear(ref _presenterContainer);
        _activePresenters?.Clear();
        _activePresenters = null;
        _navigator = null;
        Dispose(true);
        if (EngineObject.IsAlive(this)) EngineObjectService.Destroy(SceneObject);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
