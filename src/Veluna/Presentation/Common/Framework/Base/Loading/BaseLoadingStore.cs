/*
 * Gives every loading's store the order in layer and dispose pattern of ViewStoreBase, typed by
 * its loading.
 */
namespace Veluna.Presentation.Common.Framework.Base.Loading;

public abstract class BaseLoadingStore<TLoading, TStore> : ViewStoreBase, ILoadingStoreGenerics<TLoading, TStore>
    where TLoading : class
    where TStore : class;
