using Veluna.Platform.Core;

namespace Veluna.Presentation.Common.Framework.Base.Loading;

/// <summary>A presenter for a loading; part of the framework, though loadings open as views alone.</summary>
public abstract class BaseLoadingPresenter<TLoading, TStore> : LayerPresenter<TLoading, TStore>, ILoadingPresenterGenerics<TLoading, TStore>
    where TLoading : BaseLoading<TLoading, TStore>
    where TStore : BaseLoadingStore<TLoading, TStore>
{
    protected override IScreen? Host => ScreenNavigator.Instance?.LoadingScreen;

    public override Transform? Parent => ScreenNavigator.Instance?.LoadingRoot;

    public override int ViewOrder => ViewOrders.Loading;
}
