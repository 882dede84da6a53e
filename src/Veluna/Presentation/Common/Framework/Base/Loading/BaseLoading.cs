using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Common.Framework.Base.Loading;

/// <summary>
/// A loading overlay: a component on the root of the object template named after its class. The caller keeps what
/// the navigator returns and closes it by disposing it, as a rule at the end of a using scope.
/// </summary>
public abstract class BaseLoading<TLoading, TStore> : ViewComponent, ILoadingGenerics<TLoading, TStore>, IViewFrontCarrier
    where TLoading : BaseLoading<TLoading, TStore>
    where TStore : BaseLoadingStore<TLoading, TStore>
{
    private bool _closed;

    Transform? IViewFrontCarrier.Transform => EngineObject.IsAlive(this) ? Transform : null;

    public virtual Transform? Parent => ScreenNavigator.Instance?.LoadingRoot;

    public virtual int ViewOrder => ViewOrders.Loading;

    /// <summary>The entry the navigator calls; a store of another type fails the opening.</summary>
    public virtual Task Initialize(IViewStore? store, CancellationToken cancellationToken) =>
        Initialize(store is null ? null : (TStore)store, cancellationToken);

    protected virtual Task Initialize(TStore? store, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Stops the loading's animations, brings back the view it displaced, releases its template and destroys it.</summary>
    public virtual void Close()
    {
        if (_closed) return;
        _closed = true;
        Dispose();
        BeginClosing(this, typeof(TLoading).Name);
    }

    void IDisposable.Dispose() => Close();

    /// <summary>The loading's own teardown: concrete loadings stop their animations here.</summary>
    protected virtual void Dispose()
    {
    }
}
