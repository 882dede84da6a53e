using Veluna.AppCore;

namespace Veluna.Service.App;

/// <summary>
/// Opens the circle loading overlay; disposing what it yields closes it. The screen framework installs the real
/// overlay in the current engine's root; read before that, it throws.
/// </summary>
public static class LoadingOverlaySeam
{
    private static readonly RootSlot<Func<Task<IDisposable>>> Slot =
        new("LoadingOverlaySeam.OpenCircleLoading (the circle loading)", "PresentationSeams.Install (run by the start-up driver)");

    /// <summary>Null takes the overlay away.</summary>
    public static Func<Task<IDisposable>> OpenCircleLoading
    {
        get => AppRoot.Current.Get(Slot);
        set => AppRoot.Current.Install(Slot, value);
    }
}
