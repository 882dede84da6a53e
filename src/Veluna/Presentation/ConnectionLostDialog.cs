using Veluna.AppCore;
using Veluna.Domain.Input;
using Veluna.Infrastructure.Realtime;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Dialog.Common;

namespace Veluna.Presentation;

/// <summary>
/// The realtime connection-lost prompt on screen: one error dialog at a time through the error-dialog queue, shown as
/// a common small dialog without buttons that the user can only close; input is forced on while it shows. It says
/// it returns to the title, and does so after a few seconds when nobody closes it.
/// </summary>
public sealed class ConnectionLostDialog : IConnectionLostDialog
{
    public static readonly ConnectionLostDialog Instance = new();

    /// <summary>Seconds of real time the prompt stays before it closes by itself.</summary>
    public const double ReturnSeconds = 5;

    private ConnectionLostDialog()
    {
    }

    public async Task<IDisposable> EnterQueue()
    {
        await ErrorDialogQueue.WaitForDialogsToClose(CancellationToken.None);
        return ErrorDialogQueue.Scope(StringConstants.Realtime.ConnectionLostDialogId);
    }

    /// <summary>The dialog's contents: the message alone, no title and no buttons, only the close button.</summary>
    public static CommonSmallDialogStore Store(string content) => new() { Content = content, EnableCloseButton = true };

    public async Task Show(string content)
    {
        var navigator = ScreenNavigator.Instance ?? throw new InvalidOperationException("The navigator is not initialised.");
        var store = Store(content);
        InputActionReceiver.SetForceUnblockInput(true);
        using var shown = new CancellationTokenSource();
        CloseAfterAWhile(store, shown.Token).Forget();
        try
        {
            await navigator.OpenDialogWaitForClose<CommonSmallDialog>(store);
        }
        finally
        {
            shown.Cancel();
            InputActionReceiver.SetForceUnblockInput(false);
        }
    }

    private static async Task CloseAfterAWhile(CommonSmallDialogStore store, CancellationToken cancellationToken)
    {
        try
        {
            await EngineTask.Delay(ReturnSeconds, ignoreTimeScale: true, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        store.Close = true;
    }
}
