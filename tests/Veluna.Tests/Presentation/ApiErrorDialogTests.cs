/*
 * Asks the API error question through the service layer and answers it on the real dialog. Each
 * test builds a rig, starts ShowErrorDialog on its host, steps until the dialog is in front and
 * then reads the task's result, where true means retry. The dialog queue, input blocking and
 * reload request are static state, read directly to check side effects.
 */
using Veluna.AppCore;
using Veluna.Domain.Input;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Title;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Tests.Presentation;

/// <summary>The call policy's question, asked through the navigator's dialog.</summary>
public sealed class ApiErrorDialogTests
{
    /// <summary>
    /// The tap is an index into the buttons: 0 goes back to the title and gives false, 1 retries
    /// and gives true.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Away_from_the_title_the_dialog_offers_the_title_then_retry_and_is_usable_while_input_is_blocked(int tap, bool retry)
    {
        using var rig = Rig();
        // The block count is static, so it is reset before one block is added; the dialog must
        // then force input open.
        InputActionReceiver.ResetBlockCount();
        InputActionReceiver.AddBlockCount();
        var ask = rig.Host.Run(AppApiService.ShowErrorDialog);
        rig.Step(3);
        Assert.True(ErrorDialogQueue.IsShowingDialog);
        Assert.True(InputActionReceiver.ForceUnblockInput);
        var dialog = Assert.IsType<CommonSmallDialog>(rig.Navigator.FrontView);
        var buttons = dialog.GetComponentsInChildren<TextButton>();
        Assert.Equal([StringConstants.ApiError.BackToTitle, StringConstants.ApiError.Retry], buttons.Select(b => b.Text!.Text));
        var labels = dialog.GetComponentsInChildren<Veluna.Platform.UI.Label>().Select(l => l.Text).ToArray();
        Assert.Contains(StringConstants.ApiError.ConnectionLost, labels);

        rig.Host.Run(buttons[tap].Press);
        Assert.Equal(retry, rig.Host.RunUntil(ask, 10));
        Assert.False(ErrorDialogQueue.IsShowingDialog);
        Assert.False(InputActionReceiver.ForceUnblockInput);
        // Only the title answer asks for a reload, so the flag is the opposite of retry.
        Assert.Equal(!retry, ReloadSeam.WantsToReload);
    }

    [Fact]
    public void On_the_title_the_only_answer_is_retry_and_a_close_without_a_choice_retries()
    {
        using var rig = Rig();
        rig.Run(TitleScreen.Open);
        var ask = rig.Host.Run(AppApiService.ShowErrorDialog);
        rig.Step(3);
        var dialog = Assert.IsType<CommonSmallDialog>(rig.Navigator.FrontView);
        Assert.Equal([StringConstants.ApiError.Retry], dialog.GetComponentsInChildren<TextButton>().Select(b => b.Text!.Text));

        // Closes through the store without pressing a button, which must count as retry.
        rig.Host.Run(() => dialog.Store!.Close = true);
        Assert.True(rig.Host.RunUntil(ask, 10));
    }

    [Fact]
    public void Two_dialogs_asked_at_once_show_one_after_the_other()
    {
        using var rig = Rig();
        var first = rig.Host.Run(AppApiService.ShowErrorDialog);
        var second = rig.Host.Run(AppApiService.ShowErrorDialog);
        rig.Step(5);
        var dialogs = rig.Root.GetComponentsInChildren<CommonSmallDialog>();
        Assert.Single(dialogs);

        rig.Host.Run(dialogs[0].GetComponentsInChildren<TextButton>()[1].Press);
        rig.Host.RunUntil(first, 10);
        // The first dialog may linger while closing, so the wait looks for a different one that is
        // not destroyed. Nobody has answered that one, so its task stays open.
        rig.Host.RunUntil(() => rig.Root.GetComponentsInChildren<CommonSmallDialog>().Any(d => d != dialogs[0] && !d.IsDestroyed), 30);
        Assert.False(second.IsCompleted);
    }

    // The composition's own dialog, the screens', goes into the root of the rig's engine.
    private static ScreenRig Rig()
    {
        var rig = new ScreenRig();
        Assert.Same(ApiErrorDialog.Instance, rig.Host.Run(() => ServiceSeams.ErrorDialog));
        return rig;
    }
}
