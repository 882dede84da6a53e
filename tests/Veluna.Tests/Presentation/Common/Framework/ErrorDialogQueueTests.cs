/*
 * Checks the static register of open error dialogs and the wait that lasts until it is empty.
 * Scope enters an id and disposing it takes the id out, while WaitForDialogsToClose polls as the
 * host steps frames. The register is shared, so every test leaves it empty for the next.
 */
using Veluna.Platform.Hosting;
using Veluna.Presentation.Common.Framework;

namespace Veluna.Tests.Presentation.Common.Framework;

public sealed class ErrorDialogQueueTests
{
    [Fact]
    public void With_no_dialog_open_the_wait_ends_at_once_without_a_frame()
    {
        using var host = TestApp.Host();
        var wait = host.Run(() => ErrorDialogQueue.WaitForDialogsToClose(CancellationToken.None));
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_waiter_goes_on_at_the_first_check_after_the_open_dialog_closes()
    {
        using var host = TestApp.Host();
        var scope = ErrorDialogQueue.Scope("ApiError");
        var wait = host.Run(() => ErrorDialogQueue.WaitForDialogsToClose(CancellationToken.None));
        // 0.2 s covers about four 50 ms polls, so the waiter has really checked and gone on
        // waiting.
        host.StepSeconds(0.2);
        Assert.False(wait.IsCompleted);

        scope.Dispose();
        var frames = host.RunUntil(() => wait.IsCompleted);
        // One 50 ms poll at most: three frames of a 60 Hz clock.
        Assert.InRange(frames, 1, 4);
    }

    [Fact]
    public void One_id_registers_once_so_the_first_of_two_scopes_to_close_clears_it()
    {
        using var host = TestApp.Host();
        var first = ErrorDialogQueue.Scope("ConnectionLost");
        var second = ErrorDialogQueue.Scope("ConnectionLost");
        Assert.True(ErrorDialogQueue.IsShowingDialog);
        first.Dispose();
        Assert.False(ErrorDialogQueue.IsShowingDialog);
        // The id is already gone, so this dispose must do nothing and not throw.
        second.Dispose();

        var cleared = ErrorDialogQueue.Scope("ApiError");
        ErrorDialogQueue.Clear();
        cleared.Dispose();
        Assert.False(ErrorDialogQueue.IsShowingDialog);
    }

    [Fact]
    public void A_waiter_whose_token_is_cancelled_ends_cancelled()
    {
        using var host = TestApp.Host();
        using var scope = ErrorDialogQueue.Scope("ApiError");
        using var cancel = new CancellationTokenSource();
        var wait = host.Run(() => ErrorDialogQueue.WaitForDialogsToClose(cancel.Token));
        host.Step();
        // The scope stays open, so only the token can end the wait.
        cancel.Cancel();
        host.Step(2);
        Assert.True(wait.IsCanceled, wait.Status.ToString());
    }
}
