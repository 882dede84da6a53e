using Veluna.Platform.Core;
using Veluna.Service.App;

namespace Veluna.Presentation.Common.Framework.Factory;

/// <summary>Makes views, dialogs and loadings from their object templates.</summary>
public static class ViewFactory
{
    /// <summary>Loads the template at the address and places a copy under the parent, its pose kept as the local pose.</summary>
    public static async Task<TView> Create<TView>(string address, Transform parent, CancellationToken cancellationToken) where TView : Component
    {
        var template = await AddressableService.LoadAssetComponent<TView>(address, cancellationToken)
            ?? throw new InvalidOperationException($"The object template \"{address}\" could not be loaded as a {typeof(TView).Name}.");
        return EngineObjectService.Instantiate<TView>(template, parent)
            ?? throw new InvalidOperationException($"The object template \"{address}\" could not be instantiated.");
    }
}
