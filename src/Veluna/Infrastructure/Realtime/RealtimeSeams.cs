using Veluna.AppCore;
using Veluna.Infrastructure.Realtime.Handler.Interface;

namespace Veluna.Infrastructure.Realtime;

/// <summary>
/// The connection-lost prompt as the realtime handlers need it: one error dialog at a time, then a dialog the user
/// can only close. The screen framework implements it with the error-dialog queue and the common small dialog.
/// </summary>
public interface IConnectionLostDialog
{
    /// <summary>Waits until no other error dialog is open, then registers this one until the scope is disposed.</summary>
    Task<IDisposable> EnterQueue();

    /// <summary>Shows the message and completes once the user has closed it.</summary>
    Task Show(string content);
}

/// <summary>
/// What the realtime handlers call up to, held by the current engine's root and installed by the composition; one read
/// before that throws:
/// <list type="bullet">
/// <item><see cref="Receiver"/>: the hub services (Service/Realtime), which publish what arrives.</item>
/// <item><see cref="RefreshToken"/>: the authentication session's token refresh (Service/Api).</item>
/// <item><see cref="ConnectionLostDialog"/>: the screens' connection-lost prompt.</item>
/// <item><see cref="Logout"/>: the logout use case.</item>
/// </list>
/// Main thread only.
/// </summary>
public static class RealtimeSeams
{
    private const string Installer = "RuntimeInitializer.Compose";

    internal static readonly RequiredPart<IRealtimeReceiver> ReceiverPart = new("RealtimeSeams.Receiver (the hub services)", Installer);
    internal static readonly RequiredPart<Func<CancellationToken, Task<bool>>> RefreshPart = new("RealtimeSeams.RefreshToken (the session's refresh)", Installer);
    internal static readonly RequiredPart<IConnectionLostDialog> DialogPart = new("RealtimeSeams.ConnectionLostDialog (the connection-lost prompt)", Installer);
    internal static readonly RequiredPart<Func<Task>> LogoutPart = new("RealtimeSeams.Logout (the logout)", Installer);

    public static IRealtimeReceiver Receiver => AppRoot.Current.Get(ReceiverPart);

    /// <summary>Renews the session's token pair; true when it succeeded.</summary>
    public static Func<CancellationToken, Task<bool>> RefreshToken => AppRoot.Current.Get(RefreshPart);

    public static IConnectionLostDialog ConnectionLostDialog => AppRoot.Current.Get(DialogPart);

    /// <summary>Logs the user out and returns to the title.</summary>
    public static Func<Task> Logout => AppRoot.Current.Get(LogoutPart);
}
