using Veluna.AppCore;

namespace Veluna.Service.App;

/// <summary>
/// Opens the circle loading overlay; disposing what it yields closes it. The screen framework installs the real
/// overlay in the current engine's root; read before that, it throws.
/// </summary>
public static class LoadingOverlaySeam
{
    internal static readonly RequiredPart<Func<Task<IDisposable>>> Part =
        new("LoadingOverlaySeam.OpenCircleLoading (the circle loading)", "RuntimeInitializer.Compose");

    public static Func<Task<IDisposable>> OpenCircleLoading => AppRoot.Current.Get(Part);
}
