namespace Veluna.Service.App;

/// <summary>
/// Opens the circle loading overlay; disposing what it yields closes it. The screen framework installs the real
/// overlay; until then nothing is shown.
/// </summary>
public static class LoadingOverlaySeam
{
    private static readonly Func<Task<IDisposable>> None = static () => Task.FromResult<IDisposable>(NoOverlay.Instance);

    private static Func<Task<IDisposable>> _openCircleLoading = None;

    public static Func<Task<IDisposable>> OpenCircleLoading
    {
        get => _openCircleLoading;
        set => _openCircleLoading = value ?? None;
    }

    private sealed class NoOverlay : IDisposable
    {
        public static readonly NoOverlay Instance = new();

        public void Dispose()
        {
        }
    }
}
