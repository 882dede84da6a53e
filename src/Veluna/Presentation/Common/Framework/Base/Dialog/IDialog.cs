using Veluna.AppCore;
using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Common.Framework.Base.Dialog;

/// <summary>What the navigator knows of a dialog's store: it waits on it until the dialog reports closed.</summary>
public interface IDialogStore : IViewStore
{
    DialogTypes Type { get; }

    Task WaitForClose();

    bool IsClosed();
}

public interface IDialogStoreGenerics<TDialog, TStore> : IDialogStore
    where TDialog : class
    where TStore : class;

public interface IDialog : IView;

public interface IDialogGenerics<TDialog, TStore> : IDialog
    where TDialog : class
    where TStore : class;

public interface IDialogPresenter : IViewPresenter;

public interface IDialogPresenterGenerics<TDialog, TStore> : IDialogPresenter
    where TDialog : class
    where TStore : class
{
    TDialog? View { get; }

    TStore? Store { get; }

    Task Initialize(TDialog view, TStore? store, CancellationToken cancellationToken);
}

/// <summary>The screen the navigator makes at start-up to hold every dialog's object.</summary>
public sealed class DialogScreen : BaseScreen;
