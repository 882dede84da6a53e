using Veluna.AppCore;
using Veluna.Platform.Runtime;

namespace Veluna.Presentation.Common.Framework.Base.Dialog;

/// <summary>
/// A dialog's inputs and result. The caller fills it and opens the dialog with it; the dialog writes its result and
/// sets the closed flag; the caller reads the result once the store reports closed. A store serves one opening.
/// </summary>
public abstract class BaseDialogStore<TDialog, TStore> : ViewStoreBase, IDialogStoreGenerics<TDialog, TStore>
    where TDialog : class
    where TStore : class
{
    private DialogTypes _type;

    public virtual DialogTypes Type
    {
        get => _type;
        set => _type = value;
    }

    /// <summary>Completes on the first frame on which <see cref="IsClosed"/> is true; it cannot be cancelled.</summary>
    public virtual Task WaitForClose() => EngineTask.WaitUntil(IsClosed);

    public abstract bool IsClosed();
}
