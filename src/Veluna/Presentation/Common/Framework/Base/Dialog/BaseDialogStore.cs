using Veluna.AppCore;
using Veluna.Platform.Runtime;

namespace Veluna.Presentation.Common.Framework.Base.Dialog;

/// <summary>
/// A dialog's inputs and result. The caller fills it and opens the dialog with it; the dialog writes its result and
/// sets the closed flag; the caller reads the result once the store reports closed. A store serves one opening.
/// </summary>
public abstract class BaseDialogStore<TDialog, TStore> : IDialogStoreGenerics<TDialog, TStore>
    where TDialog : class
    where TStore : class
{
    private int _orderInLayer;
    private DialogTypes _type;

    public virtual DialogTypes Type
    {
        get => _type;
        set => _type = value;
    }

    public virtual int OrderInLayer
    {
        get => _orderInLayer;
        set => _orderInLayer = value;
    }

    /// <summary>Completes on the first frame on which <see cref="IsClosed"/> is true; it cannot be cancelled.</summary>
    public virtual Task WaitForClose() => EngineTask.WaitUntil(IsClosed);

    public abstract bool IsClosed();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    ~BaseDialogStore() => Dispose(false);
}
