using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Common.Framework.Base.Loading;

/// <summary>
/// A loading overlay: a component on the root of the object template named after its class. The caller keeps what
/// the navigator returns and closes it by disposing it, as a rule at the end of a using scope.
/// </summary>
public abstract class BaseLoading<TLoading, TStore> : Component, ILoadingGenerics<TLoading, TStore>, IViewFrontCarrier, IViewFrame
    where TLoading : BaseLoading<TLoading, TStore>
    where TStore : BaseLoadingStore<TLoading, TStore>
{
    private Canvas? _canvas;
    private GraphicRaycaster? _raycaster;
    private bool _closed;

    public virtual Canvas? Canvas => _canvas;

    public virtual GraphicRaycaster? Raycaster => _raycaster;

    public virtual int OrderInLayer
    {
        get => _canvas?.SortingOrder ?? 0;
        set
        {
            if (_canvas is not null) _canvas.SortingOrder = value;
        }
    }

    Transform? IViewFrontCarrier.Transform => EngineObject.IsAlive(this) ? Transform : null;

    public virtual Transform? Parent => ScreenNavigator.Instance?.LoadingRoot;

    public virtual int ViewOrder => ViewOrders.Loading;

    void IViewFrame.WireFrame(Canvas canvas, GraphicRaycaster raycaster)
    {
        _canvas = canvas;
        _raycaster = raycaster;
    }

    /// <summary>The entry the navigator calls; a store of another type fails the opening.</summary>
    public virtual Task Initialize(IViewStore? store, CancellationToken cancellationToken) =>
        Initialize(store is null ? null : (TStore)store, cancellationToken);

    protected virtual Task Initialize(TStore? store, CancellationToken cancellationToken) => Task.CompletedTask;

    public virtual void Show()
    {
        if (_canvas is not null) _canvas.Enabled = true;
    }

    public virtual void Hide()
    {
        if (_canvas is not null) _canvas.Enabled = false;
    }

    public virtual void EnableRaycast()
    {
        if (_raycaster is not null) _raycaster.Enabled = true;
    }

    public virtual void DisableRaycast()
    {
        if (_raycaster is not null) _raycaster.Enabled = false;
    }

    /// <summary>Stops the loading's animations, brings back the view it displaced, releases its template and destroys it.</summary>
    public virtual void Close()
    {
        if (_closed) return;
        _closed = true;
        Dispose();
        DisposeInternal().Forget();
    }

    void IDisposable.Dispose() => Close();

    /// <summary>The loading's own teardown: concrete loadings stop their animations here.</summary>
    protected virtual void Dispose()
    {
    }

    private async Task DisposeInternal()
    {
        await TaskService.SwitchToMainThreadWithCancel(DestroyCancellationToken);
        ScreenNavigator.Instance?.SetPrevViewOnFront(this);
        AddressableService.ReleaseAsset(typeof(TLoading).Name);
        if (EngineObject.IsAlive(this)) EngineObjectService.Destroy(SceneObject);
    }
}
