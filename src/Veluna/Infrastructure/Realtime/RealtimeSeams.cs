using Veluna.AppCore;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Service.App;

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
/// The seams between the realtime handlers and the layers above them, which fill them at start-up:
/// <list type="bullet">
/// <item><see cref="Receiver"/>: the hub services (Service/Realtime).</item>
/// <item><see cref="RefreshToken"/> and <see cref="AccessTokenSource"/>: the authentication session (Service/Api).</item>
/// <item><see cref="ConnectionLostDialog"/>: the screen framework.</item>
/// <item><see cref="Logout"/>: the logout use case; until it exists, closing the channel and the reload.</item>
/// </list>
/// Main thread only.
/// </summary>
public static class RealtimeSeams
{
    private static IRealtimeReceiver _receiver = DroppingReceiver.Instance;
    private static Func<CancellationToken, Task<bool>> _refreshToken = NoRefresh;
    private static IConnectionLostDialog _connectionLostDialog = UnattendedConnectionLostDialog.Instance;
    private static Func<Task> _logout = CloseAndReload;

    /// <summary>Null puts back the one that drops everything.</summary>
    public static IRealtimeReceiver Receiver
    {
        get => _receiver;
        set => _receiver = value ?? DroppingReceiver.Instance;
    }

    /// <summary>Renews the session's token pair; true when it succeeded. Null puts back the one that never can.</summary>
    public static Func<CancellationToken, Task<bool>> RefreshToken
    {
        get => _refreshToken;
        set => _refreshToken = value ?? NoRefresh;
    }

    /// <summary>The access token each new call carries; null, or an empty answer, uses the token the channel was created with.</summary>
    public static Func<string?>? AccessTokenSource { get; set; }

    public static IConnectionLostDialog ConnectionLostDialog
    {
        get => _connectionLostDialog;
        set => _connectionLostDialog = value ?? UnattendedConnectionLostDialog.Instance;
    }

    /// <summary>Logs the user out and returns to the title. Null puts back closing the channel and reloading.</summary>
    public static Func<Task> Logout
    {
        get => _logout;
        set => _logout = value ?? CloseAndReload;
    }

    private static Task<bool> NoRefresh(CancellationToken cancellationToken) => Task.FromResult(false);

    private static Task CloseAndReload()
    {
        RealtimeServer.Instance.CloseChannel();
        return ReloadSeam.Reload();
    }

    private sealed class DroppingReceiver : RealtimeReceiver
    {
        public static readonly DroppingReceiver Instance = new();
    }

    /// <summary>Before any screen exists there is nobody to tell: it logs and goes on to the logout.</summary>
    private sealed class UnattendedConnectionLostDialog : IConnectionLostDialog
    {
        public static readonly UnattendedConnectionLostDialog Instance = new();

        public Task<IDisposable> EnterQueue() => Task.FromResult<IDisposable>(NoScope.Instance);

        public Task Show(string content)
        {
            LogService.Warning(content);
            return Task.CompletedTask;
        }

        private sealed class NoScope : IDisposable
        {
            public static readonly NoScope Instance = new();

            public void Dispose()
            {
            }
        }
    }
}
