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
/// The seams between the realtime handlers and the layers above them, held by the current engine's root and filled
/// at start-up; one read before it was installed throws:
/// <list type="bullet">
/// <item><see cref="Receiver"/>: the hub services (Service/Realtime).</item>
/// <item><see cref="RefreshToken"/> and <see cref="AccessTokenSource"/>: the authentication session (Service/Api).</item>
/// <item><see cref="ConnectionLostDialog"/>: the screen framework.</item>
/// <item><see cref="Logout"/>: the logout use case.</item>
/// </list>
/// Main thread only.
/// </summary>
public static class RealtimeSeams
{
    private const string ByServices = "RealtimeServiceSeams.Install (run by ServiceSeams.Install at start-up)";
    private const string ByScreens = "PresentationSeams.Install (run by the start-up driver)";

    private static readonly RootSlot<IRealtimeReceiver> ReceiverSlot = new("RealtimeSeams.Receiver (the hub services)", ByServices);
    private static readonly RootSlot<Func<CancellationToken, Task<bool>>> RefreshSlot = new("RealtimeSeams.RefreshToken (the session's refresh)", ByServices);
    private static readonly RootSlot<Func<string?>> TokenSlot = new("RealtimeSeams.AccessTokenSource (the session's token)", ByServices);
    private static readonly RootSlot<IConnectionLostDialog> DialogSlot = new("RealtimeSeams.ConnectionLostDialog (the connection-lost prompt)", ByScreens);
    private static readonly RootSlot<Func<Task>> LogoutSlot = new("RealtimeSeams.Logout (the logout)", ByScreens);

    /// <summary>Null takes it away.</summary>
    public static IRealtimeReceiver Receiver
    {
        get => AppRoot.Current.Get(ReceiverSlot);
        set => AppRoot.Current.Install(ReceiverSlot, value);
    }

    /// <summary>Renews the session's token pair; true when it succeeded. Null takes it away.</summary>
    public static Func<CancellationToken, Task<bool>> RefreshToken
    {
        get => AppRoot.Current.Get(RefreshSlot);
        set => AppRoot.Current.Install(RefreshSlot, value);
    }

    /// <summary>The access token each new call carries; null, or an empty answer, uses the token the channel was created with.</summary>
    public static Func<string?>? AccessTokenSource
    {
        get => AppRoot.Current.Find(TokenSlot);
        set => AppRoot.Current.Install(TokenSlot, value);
    }

    public static IConnectionLostDialog ConnectionLostDialog
    {
        get => AppRoot.Current.Get(DialogSlot);
        set => AppRoot.Current.Install(DialogSlot, value);
    }

    /// <summary>Logs the user out and returns to the title. Null takes it away.</summary>
    public static Func<Task> Logout
    {
        get => AppRoot.Current.Get(LogoutSlot);
        set => AppRoot.Current.Install(LogoutSlot, value);
    }
}
