using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.Framework.Base;

/// <summary>A view's own canvas and raycaster, wired by its object template.</summary>
internal interface IViewFrame
{
    void WireFrame(Canvas canvas, GraphicRaycaster raycaster);
}

/// <summary>
/// The visual part of a view triplet: a component on the root of the object template named after the view's class.
/// Its canvas's enabled flag is its visibility, its raycaster's whether it takes pointer input.
/// </summary>
public abstract class BaseView<TScreen, TView, TStore> : ViewComponent, IViewGenerics<TScreen, TView, TStore>, IViewFrontCarrier
    where TScreen : BaseScreen
    where TView : BaseView<TScreen, TView, TStore>
    where TStore : BaseViewStore<TScreen, TView, TStore>
{
    private bool _disposed;

    /// <summary>Raised when the view's component is destroyed.</summary>
    public event Action? OnDestroyAction;

    Transform? IViewFrontCarrier.Transform => EngineObject.IsAlive(this) ? Transform : null;

    Transform? IViewFrontCarrier.Parent => EngineObject.IsAlive(this) ? Transform.Parent : null;

    public virtual int ViewOrder => ViewOrders.View;

    public virtual Task Initialize(IViewStore? store, CancellationToken cancellationToken) =>
        Initialize(store as TStore, cancellationToken);

    /// <summary>The view's own set-up with its store (null when the store was of another type).</summary>
    protected virtual Task Initialize(TStore? store, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Releases the view's object template by its class name and destroys the view.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Dispose(true);
        ReleaseAndDestroy(typeof(TView).Name);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    protected override void OnDestroy() => OnDestroyAction?.Invoke();
}
