using Veluna.AppCore;

namespace Veluna.Service.App;

/// <summary>
/// The one way back to the title screen, and the two flags that tell everyone else a reload runs or is wanted:
/// the call policy's error dialog and the realtime reconnects stand down meanwhile. Main thread only.
/// </summary>
/// <remarks>
/// It sits this low so that the server services and the realtime handlers can read and raise the flags. The reload
/// itself (teardown, first scene, title catalog, title screen) belongs to the title flow's use cases, which the
/// composition installs in <see cref="Implementation"/>; the flags and the reload are the current engine's root's.
/// </remarks>
public static class ReloadSeam
{
    private static readonly RootState<Flags> FlagsSlot = new("the reload flags", static () => new Flags());

    internal static readonly RequiredPart<Func<Task>> Part =
        new("ReloadSeam.Implementation (the return to the title)", "RuntimeInitializer.Compose");

    /// <summary>A reload back to the title has been decided on and is about to be asked for.</summary>
    public static bool WantsToReload
    {
        get => AppRoot.Current.Get(FlagsSlot).WantsToReload;
        set => AppRoot.Current.Get(FlagsSlot).WantsToReload = value;
    }

    public static bool IsReloading => AppRoot.Current.Get(FlagsSlot).Reloading;

    /// <summary>What a reload does between setting and clearing its flags: the use cases' reload over the screens' steps.</summary>
    public static Func<Task> Implementation => AppRoot.Current.Get(Part);

    /// <summary>
    /// Returns at once while a reload runs; otherwise runs one. Both flags are cleared when it ends, also when a step
    /// of it failed, so a failed reload cannot silence every later error dialog.
    /// </summary>
    public static async Task Reload()
    {
        var root = AppRoot.Current;
        var flags = root.Get(FlagsSlot);
        if (flags.Reloading)
        {
            return;
        }
        var reload = root.Get(Part);
        flags.Reloading = true;
        try
        {
            await reload();
        }
        finally
        {
            flags.WantsToReload = false;
            flags.Reloading = false;
        }
    }

    private sealed class Flags
    {
        public bool WantsToReload;
        public bool Reloading;
    }
}
