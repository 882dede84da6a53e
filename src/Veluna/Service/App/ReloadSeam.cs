using Veluna.AppCore;

namespace Veluna.Service.App;

/// <summary>
/// The one way back to the title screen, and the two flags that tell everyone else a reload runs or is wanted:
/// the call policy's error dialog and the realtime reconnects stand down meanwhile. Main thread only.
/// </summary>
/// <remarks>
/// It sits this low so that the server services and the realtime handlers can read and raise the flags. The reload
/// itself (teardown, first scene, title catalog, title screen) belongs to the title flow's use cases, which install
/// it in <see cref="Implementation"/>; the flags and the reload are the current engine's root's. A reload asked for
/// before anyone installed it throws.
/// </remarks>
public static class ReloadSeam
{
    private static readonly RootSlot<Flags> FlagsSlot = new("the reload flags", static () => new Flags());

    private static readonly RootSlot<Func<Task>> ReloadSlot =
        new("ReloadSeam.Implementation (the return to the title)", "AppLogic.Install (PresentationSeams.Install, run by the start-up driver)");

    /// <summary>A reload back to the title has been decided on and is about to be asked for.</summary>
    public static bool WantsToReload
    {
        get => AppRoot.Current.Get(FlagsSlot).WantsToReload;
        set => AppRoot.Current.Get(FlagsSlot).WantsToReload = value;
    }

    public static bool IsReloading => AppRoot.Current.Get(FlagsSlot).Reloading;

    /// <summary>What a reload does between setting and clearing its flags; null takes it away.</summary>
    public static Func<Task> Implementation
    {
        get => AppRoot.Current.Get(ReloadSlot);
        set => AppRoot.Current.Install(ReloadSlot, value);
    }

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
        var reload = root.Get(ReloadSlot);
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
