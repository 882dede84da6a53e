namespace Veluna.Presentation.Common.Framework.Base.Loading;

public abstract class BaseLoadingStore<TLoading, TStore> : ILoadingStoreGenerics<TLoading, TStore>
    where TLoading : class
    where TStore : class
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

    ~BaseLoadingStore() => Dispose(false);
}
