namespace Veluna.Service.App;

/// <summary>
/// The one way back to the title screen, and the two flags that tell everyone else a reload runs or is wanted:
/// the call policy's error dialog and the realtime reconnects stand down meanwhile. Main thread only.
/// </summary>
/// <remarks>
/// It sits this low so that the server services and the realtime handlers can read and raise the flags. The reload
/// itself (teardown, first scene, title catalog, title screen) belongs to the title flow's use cases, which install
/// it in <see cref="Implementation"/> and reach the flags through here; until then a reload only passes through its
/// flags.
/// </remarks>
public static class ReloadSeam
{
    private static readonly Func<Task> NoReload = static () => Task.CompletedTask;

    private static bool _wantsToReload;
    private static bool _reloading;
    private static Func<Task> _reload = NoReload;

    /// <summary>A reload back to the title has been decided on and is about to be asked for.</summary>
    public static bool WantsToReload
    {
        get => _wantsToReload;
        set => _wantsToReload = value;
    }

    public static bool IsReloading => _reloading;

    /// <summary>What a reload does between setting and clearing its flags; null puts back the empty one.</summary>
    public static Func<Task> Implementation
    {
        get => _reload;
        set => _reload = value ?? NoReload;
    }

    /// <summary>
    /// Returns at once while a reload runs; otherwise runs one. Both flags are cleared when it ends, also when a step
    /// of it failed, so a failed reload cannot silence every later error dialog.
    /// </summary>
    public static async Task Reload()
    {
        if (_reloading)
        {
            return;
        }
        _reloading = true;
        try
        {
            await _reload();
        }
        finally
        {
            _wantsToReload = false;
            _reloading = false;
        }
    }
}
