using Veluna.AppCore;
using Veluna.Domain.Input;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Platform.Runtime;
using Veluna.Service.App;

namespace Veluna.Service.Api;

/// <summary>
/// The call policy of every data-service call: input blocked while it runs, up to three attempts a cycle with
/// waits of 1, 2 and 3 seconds of game time, one token refresh at the first failure of a cycle, and after the third
/// failure a dialog that starts a new cycle or returns to the title. A wrapped call ends only with a result that
/// passed the policy's test or with an exception ("Reload title", a cancellation, or the call's own). Main thread.
/// </summary>
public static class AppApiService
{
    public const int RequestRetryCount = 3;

    /// <summary>The id the dialog is registered under while it is shown.</summary>
    public const string DialogScopeId = "ApiError";

    /// <summary>The only link id the version-expired dialog acts on.</summary>
    public const string StoreLinkId = "STORE";

    public const string ReloadTitleMessage = "Reload title";

    private static IAppApi Client => ApiServer.Instance.AppApi;

    public static Task<ApiResult> TryRefreshTokenIfNeeded(Func<CancellationToken, Task<ApiResult>> func, CancellationToken cancellationToken) =>
        Run(func, static r => (r.StatusCode, r.ResponseCode), cancellationToken);

    public static Task<ApiResult<T>> TryRefreshTokenIfNeeded<T>(Func<CancellationToken, Task<ApiResult<T>>> func, CancellationToken cancellationToken) =>
        Run(func, static r => (r.StatusCode, r.ResponseCode), cancellationToken);

    /// <summary>Passed on: no transport failure and an HTTP status below 400 (a 1xx, 3xx or 0 passes too).</summary>
    public static bool Passes(StatusCodeTypes statusCode, ResponseCodeTypes responseCode) =>
        statusCode == StatusCodeTypes.None && (long)responseCode <= 399;

    private static async Task<TResult> Run<TResult>(Func<CancellationToken, Task<TResult>> func,
        Func<TResult, (StatusCodeTypes Status, ResponseCodeTypes Code)> outcome, CancellationToken cancellationToken)
    {
        while (true)
        {
            int retryCount = RequestRetryCount;
            (StatusCodeTypes Status, ResponseCodeTypes Code) last;
            bool again;
            do
            {
                // Released and raised again without an await in between, so input stays blocked across the cycle.
                using (InputActionReceiver.BlockScope.Begin())
                {
                    TResult result = await func(cancellationToken);
                    last = outcome(result);
                    if (Passes(last.Status, last.Code))
                    {
                        return result;
                    }
                    if (retryCount == RequestRetryCount)
                    {
                        // Its answer is not looked at: a stored pair reaches the next attempt through the session.
                        await AuthService.Refresh(cancellationToken);
                    }
                    retryCount--;
                    again = retryCount > 0;
                    await WaitBackoff(retryCount);
                }
            }
            while (again);

            if (!await ShowErrorDialog(last.Status, last.Code))
            {
                await ReloadTitle(cancellationToken);
                throw new InvalidOperationException(ReloadTitleMessage);
            }
        }
    }

    /// <summary>3 - retryCount seconds of scaled game time; a cancellation of the caller does not shorten it.</summary>
    private static Task WaitBackoff(int retryCount) => EngineTask.Delay(RequestRetryCount - retryCount);

    private static async Task ReloadTitle(CancellationToken cancellationToken)
    {
        // Block scopes left open by interrupted work must not keep the title without input.
        InputActionReceiver.ResetBlockCount();
        await ReloadSeam.Reload();
        cancellationToken.ThrowIfCancellationRequested();
    }

    /// <summary>The dialog for status None and HTTP status 0: the connection-lost text.</summary>
    public static Task<bool> ShowErrorDialog() => ShowErrorDialog(StatusCodeTypes.None, ResponseCodeTypes.None);

    /// <summary>Asks the user; true means retry. Fails with "Reload title" at once while a reload runs or is wanted.</summary>
    private static async Task<bool> ShowErrorDialog(StatusCodeTypes statusCode, ResponseCodeTypes responseCode)
    {
        ThrowIfReloading();
        IApiErrorDialog dialog = ServiceSeams.ErrorDialog;
        using IDisposable scope = await dialog.EnterQueue(DialogScopeId);
        // Another call's dialog may have sent the user to the title while this one waited its turn.
        ThrowIfReloading();

        bool titleShowing = dialog.IsTitleScreenShowing();
        var retry = new ButtonSource { Text = StringConstants.ApiError.Retry, Color = ColorConstants.PrimaryActive };
        ButtonSource[] buttons = titleShowing
            ? [retry]
            : [new ButtonSource { Text = StringConstants.ApiError.BackToTitle, Color = ColorConstants.SecondaryActiveDiff }, retry];
        var (title, content) = GetErrorDialogContent(statusCode, responseCode);
        Action<string>? onLink = responseCode == ResponseCodeTypes.SmallVersionExpired ? OnDialogLinkClicked : null;

        int clicked;
        // Other work's block scopes are still open; the dialog must take input all the same.
        InputActionReceiver.SetForceUnblockInput(true);
        try
        {
            clicked = await dialog.Show(new ApiErrorDialogContent(title, content, buttons, EnableCloseButton: false, onLink));
        }
        finally
        {
            InputActionReceiver.SetForceUnblockInput(false);
        }

        // On the title the only button is retry, and a close without a choice retries too.
        bool retryAnswer = clicked == 1 || titleShowing;
        if (!retryAnswer)
        {
            // Said before the queue lets the next dialog in, so a dialog waiting behind this one stands down.
            ReloadSeam.WantsToReload = true;
        }
        return retryAnswer;
    }

    private static void ThrowIfReloading()
    {
        if (ReloadSeam.IsReloading || ReloadSeam.WantsToReload)
        {
            throw new InvalidOperationException(ReloadTitleMessage);
        }
    }

    /// <summary>Title and text of the dialog; only the HTTP status decides.</summary>
    public static (string Title, string Content) GetErrorDialogContent(StatusCodeTypes statusCode, ResponseCodeTypes responseCode) =>
        (StringConstants.ApiError.CommunicationError,
            responseCode == ResponseCodeTypes.SmallVersionExpired ? StringConstants.ApiError.VersionExpired : StringConstants.ApiError.ConnectionLost);

    public static void OnDialogLinkClicked(string linkId)
    {
        if (string.Equals(linkId, StoreLinkId, StringComparison.Ordinal))
        {
            OpenAppStore();
        }
    }

    /// <summary>The product's web page from the build configuration, in the system browser; nothing without one.</summary>
    public static void OpenAppStore() => UrlLauncher.TryOpen(GameCoreConfig.Current?.ProductPageAddress);

    /// <summary>Whether the group answers HTTP 200 to 299; no block of its own, no retry, no headers handed on.</summary>
    public static async Task<bool> AuthHealthCheck(CancellationToken cancellationToken) =>
        (await Client.GetAuthHealthCheck(cancellationToken)).IsSuccess;

    public static async Task<bool> ApiHealthCheck(CancellationToken cancellationToken) =>
        (await Client.GetApiHealthcheck(cancellationToken)).IsSuccess;

    public static async Task<bool> ChatHealthCheck(CancellationToken cancellationToken) =>
        (await Client.GetChatHealthcheck(cancellationToken)).IsSuccess;
}
