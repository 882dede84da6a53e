using Veluna.AppCore;
using Veluna.Domain.Input;
using Veluna.Infrastructure.Api;
using Veluna.Platform.Core;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Title;
using Veluna.Service.App;

namespace Veluna.Presentation;

/// <summary>
/// The retry / back-to-title question the call policy asks after repeated failures: one dialog at a time through the
/// error-dialog queue, usable while other work blocks input. On the title screen the only answer is retry.
/// </summary>
public static class ApiErrorDialog
{
    public const string DialogId = "ApiError";
    public const string StoreLinkId = "STORE";

    /// <summary>True to try again, false to go back to the title.</summary>
    public static async Task<bool> Show(ResponseCodeTypes responseCode, CancellationToken cancellationToken = default)
    {
        await ErrorDialogQueue.WaitForDialogsToClose(CancellationToken.None);
        using var scope = ErrorDialogQueue.Scope(DialogId);
        var onTitle = IsTitleShowing();
        var versionExpired = responseCode == ResponseCodeTypes.SmallVersionExpired;
        var store = new CommonSmallDialogStore
        {
            Title = StringConstants.ApiError.CommunicationError,
            Content = versionExpired ? StringConstants.ApiError.VersionExpired : StringConstants.ApiError.ConnectionLost,
            ButtonSources = Buttons(onTitle),
            EnableCloseButton = false,
            OnLinkClicked = versionExpired ? OnDialogLinkClicked : null,
        };
        var navigator = ScreenNavigator.Instance ?? throw new InvalidOperationException("The navigator is not initialised.");
        var dialog = await navigator.OpenDialog<CommonSmallDialog>(store);
        InputActionReceiver.SetForceUnblockInput(true);
        try
        {
            await store.WaitForClose();
        }
        finally
        {
            InputActionReceiver.SetForceUnblockInput(false);
            if (dialog is not null && EngineObject.IsAlive(dialog)) dialog.Dispose();
        }
        return onTitle || store.ButtonState == 1;
    }

    /// <summary>On the title: retry alone; elsewhere: back to the title, then retry.</summary>
    public static IReadOnlyList<ButtonSource> Buttons(bool onTitle)
    {
        var retry = new ButtonSource { Text = StringConstants.ApiError.Retry, Color = ColorConstants.PrimaryActive };
        return onTitle
            ? [retry]
            : [new ButtonSource { Text = StringConstants.ApiError.BackToTitle, Color = ColorConstants.SecondaryActive }, retry];
    }

    private static bool IsTitleShowing() =>
        ScreenNavigator.Instance?.GetScreen<TitleScreen>() is { } title && EngineObject.IsAlive(title) && title.SceneObject.ActiveInHierarchy;

    private static void OnDialogLinkClicked(string linkId)
    {
        if (string.Equals(linkId, StoreLinkId, StringComparison.Ordinal)) UrlLauncher.TryOpen(GameCoreConfig.Current?.StoreDetailsAddress);
    }
}
