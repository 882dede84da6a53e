using Veluna.Platform.Core;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Title;
using Veluna.Service.Api;

namespace Veluna.Presentation;

/// <summary>
/// The call policy's retry / back-to-title question on screen: one dialog at a time through the error-dialog queue,
/// shown as a common small dialog by the navigator. The policy chooses the texts and buttons and reads the answer.
/// </summary>
public sealed class ApiErrorDialog : IApiErrorDialog
{
    public static readonly ApiErrorDialog Instance = new();

    private ApiErrorDialog()
    {
    }

    public async Task<IDisposable> EnterQueue(string scopeId)
    {
        await ErrorDialogQueue.WaitForDialogsToClose(CancellationToken.None);
        return ErrorDialogQueue.Scope(scopeId);
    }

    public bool IsTitleScreenShowing() =>
        ScreenNavigator.Instance?.GetScreen<TitleScreen>() is { } title && EngineObject.IsAlive(title) && title.SceneObject.ActiveInHierarchy;

    public async Task<int> Show(ApiErrorDialogContent content)
    {
        var store = new CommonSmallDialogStore
        {
            Title = content.Title,
            Content = content.Content,
            ButtonSources = content.Buttons,
            EnableCloseButton = content.EnableCloseButton,
            OnLinkClicked = content.OnLinkClicked,
        };
        var navigator = ScreenNavigator.Instance ?? throw new InvalidOperationException("The navigator is not initialised.");
        var dialog = await navigator.OpenDialog<CommonSmallDialog>(store);
        try
        {
            await store.WaitForClose();
        }
        finally
        {
            if (dialog is not null && EngineObject.IsAlive(dialog)) dialog.Dispose();
        }
        return store.ButtonState;
    }
}
