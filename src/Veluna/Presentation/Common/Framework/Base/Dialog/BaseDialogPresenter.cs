using Veluna.Platform.Core;

namespace Veluna.Presentation.Common.Framework.Base.Dialog;

/// <summary>A presenter for a dialog; part of the framework, though dialogs open as views alone.</summary>
public abstract class BaseDialogPresenter<TDialog, TStore> : LayerPresenter<TDialog, TStore>, IDialogPresenterGenerics<TDialog, TStore>
    where TDialog : BaseDialog<TDialog, TStore>
    where TStore : BaseDialogStore<TDialog, TStore>
{
    protected override IScreen? Host => ScreenNavigator.Instance?.DialogScreen;

    public override Transform? Parent => ScreenNavigator.Instance?.DialogRoot;

    public override int ViewOrder => ViewOrders.Dialog;
}
