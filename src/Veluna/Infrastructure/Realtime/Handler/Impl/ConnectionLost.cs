using Veluna.AppCore;
using Veluna.Domain.Data;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Service.App;

namespace Veluna.Infrastructure.Realtime.Handler.Impl;

/// <summary>
/// What every hub handler decides once one of its streams has ended by itself: stand down while the application
/// returns to the title; refresh an expired token and start the stream again; otherwise tell the user the connection
/// is lost and log out. Main thread.
/// </summary>
internal static class ConnectionLost
{
    /// <param name="restart">Starts the broken stream again after the loop has ended it; run on the next frame.</param>
    /// <returns>Always false: a broken stream is never picked up again by its own loop.</returns>
    public static async Task<bool> Decide(CancellationToken cancellationToken, CancellationToken disposeToken, Action restart)
    {
        if (StandsDown(cancellationToken, disposeToken)) return false;
        long exp = DatabaseManager.Instance.UserDatabase.Session.JsonWebToken.exp;
        if (exp <= DateTimeService.GetUnixTime())
        {
            bool refreshed;
            try
            {
                refreshed = await RealtimeSeams.RefreshToken(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            if (StandsDown(cancellationToken, disposeToken)) return false;
            if (refreshed)
            {
                RestartNextFrame(restart, disposeToken);
                return false;
            }
        }
        await Prompt();
        return false;
    }

    /// <summary>Once per return to the title: the prompt, one error dialog at a time, then the logout.</summary>
    public static async Task Prompt()
    {
        if (ReloadSeam.IsReloading || ReloadSeam.WantsToReload) return;
        ReloadSeam.WantsToReload = true;
        var dialog = RealtimeSeams.ConnectionLostDialog;
        using (await dialog.EnterQueue())
        {
            try
            {
                await dialog.Show(StringConstants.Realtime.ConnectionLost);
            }
            catch (Exception e)
            {
                // The user could not be told; the way back to the title is still the one left.
                Engine.Current?.Errors.Report(e);
            }
            await RealtimeSeams.Logout();
        }
    }

    private static bool StandsDown(CancellationToken cancellationToken, CancellationToken disposeToken) =>
        cancellationToken.IsCancellationRequested || disposeToken.IsCancellationRequested
        || ReloadSeam.IsReloading || ReloadSeam.WantsToReload;

    private static void RestartNextFrame(Action restart, CancellationToken disposeToken)
    {
        if (Engine.Current is not { } engine) return;
        Restart(engine, restart, disposeToken).Forget();

        static async Task Restart(Engine engine, Action restart, CancellationToken disposeToken)
        {
            await engine.Loop.NextFrame(disposeToken);
            if (!disposeToken.IsCancellationRequested) restart();
        }
    }
}
