namespace Veluna.Presentation.Common.Framework.Base.Loading;

/// <summary>A full-screen overlay shown while the application waits; disposing it (or <see cref="Close"/>) closes it.</summary>
public interface ILoading : IView
{
    void Close();
}

public interface ILoadingGenerics<TLoading, TStore> : ILoading
    where TLoading : class
    where TStore : class;

public interface ILoadingStore : IViewStore;

public interface ILoadingStoreGenerics<TLoading, TStore> : ILoadingStore
    where TLoading : class
    where TStore : class;

public interface ILoadingPresenter : IViewPresenter;

public interface ILoadingPresenterGenerics<TLoading, TStore> : ILoadingPresenter
    where TLoading : class
    where TStore : class
{
    TLoading? View { get; }

    TStore? Store { get; }

    Task Initialize(TLoading view, TStore? store, CancellationToken cancellationToken);
}

/// <summary>The screen the navigator makes at start-up to hold every loading's object.</summary>
public sealed class LoadingScreen : BaseScreen;
