namespace Veluna.Presentation.Common.Framework.Base;

/// <summary>The state of one view, made and filled by whoever opens the view.</summary>
public interface IViewStore : IDisposable
{
    int OrderInLayer { get; set; }
}

public interface IViewStoreGenerics<TScreen, TView, TStore> : IViewStore
    where TScreen : BaseScreen
    where TView : BaseView<TScreen, TView, TStore>
    where TStore : BaseViewStore<TScreen, TView, TStore>;

public abstract class BaseViewStore<TScreen, TView, TStore> : ViewStoreBase, IViewStoreGenerics<TScreen, TView, TStore>
    where TScreen : BaseScreen
    where TView : BaseView<TScreen, TView, TStore>
    where TStore : BaseViewStore<TScreen, TView, TStore>;
