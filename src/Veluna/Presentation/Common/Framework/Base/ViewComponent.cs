using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Common.Framework.Base;

/// <summary>
/// What views, dialogs and loadings share: their own canvas, whose enabled flag is their visibility and whose sorting
/// order is their order in layer, and the raycaster through which they take pointer input.
/// </summary>
public abstract class ViewComponent : Component, IViewFrame
{
    private Canvas? _canvas;
    private GraphicRaycaster? _raycaster;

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

    void IViewFrame.WireFrame(Canvas canvas, GraphicRaycaster raycaster)
    {
        _canvas = canvas;
        _raycaster = raycaster;
    }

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

    /// <summary>Releases the object template loaded under the address and destroys the object.</summary>
    protected void ReleaseAndDestroy(string address)
    {
        AddressableService.ReleaseAsset(address);
        if (EngineObject.IsAlive(this)) EngineObjectService.Destroy(SceneObject);
    }

    /// <summary>
    /// The closing of a dialog or loading, on the main thread: the view it displaced in the front layer comes back,
    /// its template is released and it is destroyed.
    /// </summary>
    protected void BeginClosing(IViewFrontCarrier closing, string address) => Close(closing, address).Forget();

    private async Task Close(IViewFrontCarrier closing, string address)
    {
        await TaskService.SwitchToMainThreadWithCancel(DestroyCancellationToken);
        ScreenNavigator.Instance?.SetPrevViewOnFront(closing);
        ReleaseAndDestroy(address);
    }
}

/// <summary>What view, dialog and loading stores share: the order in layer the navigator gives their view.</summary>
public abstract class ViewStoreBase : IViewStore
{
    private int _orderInLayer;

    public virtual int OrderInLayer
    {
        get => _orderInLayer;
        set => _orderInLayer = value;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    ~ViewStoreBase() => Dispose(false);
}
