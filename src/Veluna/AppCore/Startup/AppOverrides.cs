using Veluna.AppCore.Addressable;
using Veluna.AppCore.SaveData;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Service.Api;

namespace Veluna.AppCore.Startup;

/// <summary>
/// What the one composition takes from outside the application instead of its own defaults: the world outside the
/// process (configuration, servers, content host, disk, clock, browser, log) and what a lower layer calls up to
/// (dialogs, loading, reload, logout, the cube entry's screen steps). The program gives the configuration; a desktop
/// scene or a test gives what it stands in for. Everything left null is the application's own.
/// </summary>
public sealed record AppOverrides
{
    /// <summary>The build configuration; none makes a program without addresses (tools, tests).</summary>
    public GameConfig? Config { get; init; }

    /// <summary>The REST endpoint clients; the configuration's web clients (or its offline server) otherwise.</summary>
    public ApiServer? Api { get; init; }

    /// <summary>The realtime endpoint; a channel to the configured address (or its offline server) otherwise.</summary>
    public RealtimeEndpoint? Realtime { get; init; }

    /// <summary>Makes the asset manager on its first use; the shipped content folder and the disk cache otherwise.</summary>
    public Func<IAddressableManager>? Content { get; init; }

    /// <summary>The save files' store; one over the configured save folder otherwise.</summary>
    public SaveDataManager? SaveStore { get; init; }

    /// <summary>The folder the application keeps its files in; the device's persistent-data folder otherwise.</summary>
    public string? DataPath { get; init; }

    /// <summary>The device clock and time zone; the system's otherwise.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Opens a web address that passed the checks; the desktop's browser otherwise.</summary>
    public Action<string>? Browser { get; init; }

    /// <summary>Where the log goes; the engine's log otherwise.</summary>
    public IEngineLogger? Logger { get; init; }

    /// <summary>The device facts the development log prints; the running device's otherwise.</summary>
    public Func<DeviceSummary>? DeviceSummary { get; init; }

    /// <summary>The height in pixels of the device's on-screen keyboard, 0 while none shows; none on a desktop otherwise.</summary>
    public Func<int>? KeyboardHeight { get; init; }

    /// <summary>The call policy's retry / back-to-title dialog; the screens' otherwise.</summary>
    public IApiErrorDialog? ErrorDialog { get; init; }

    /// <summary>The realtime handlers' connection-lost prompt; the screens' otherwise.</summary>
    public IConnectionLostDialog? ConnectionLostDialog { get; init; }

    /// <summary>The circle loading the services show over long calls; the screens' otherwise.</summary>
    public Func<Task<IDisposable>>? CircleLoading { get; init; }

    /// <summary>The return to the title; the use cases' reload over the screens' steps otherwise.</summary>
    public Func<Task>? Reload { get; init; }

    /// <summary>The token refresh the realtime handlers ask for; the session's otherwise.</summary>
    public Func<CancellationToken, Task<bool>>? RefreshToken { get; init; }

    /// <summary>The logout the realtime handlers ask for; the use cases' otherwise.</summary>
    public Func<Task>? Logout { get; init; }

    /// <summary>The screens' steps of entering the cube; the world's and the cube screen's otherwise.</summary>
    public ICubeEntryRoute? CubeEntry { get; init; }
}
