/*
 * Checks that the connection-lost prompt opens as a small dialog, forces input through while it is
 * up, and ends on its own or as soon as its store is told to close.
 */
using Veluna.AppCore;
using Veluna.Domain.Input;
using Veluna.Presentation;
using Veluna.Presentation.Screen.Dialog.Common;

namespace Veluna.Tests.Presentation;

/// <summary>The prompt of a lost realtime connection: it says it returns to the title, and it does.</summary>
public sealed class ConnectionLostDialogTests
{
    [Fact]
    public void The_prompt_returns_by_itself_after_a_few_seconds_and_at_once_when_closed()
    {
        using var rig = new ScreenRig();
        var shown = rig.Host.Run(() => ConnectionLostDialog.Instance.Show(StringConstants.Realtime.ConnectionLost));
        rig.Step(3);
        Assert.IsType<CommonSmallDialog>(rig.Navigator.FrontView);
        Assert.True(InputActionReceiver.ForceUnblockInput);

        // Two readings straddle the time limit: half a second short of ReturnSeconds the task is
        // still pending, and one second more carries it past, so a changed constant needs no
        // change here.
        rig.Host.StepSeconds(ConnectionLostDialog.ReturnSeconds - 0.5);
        Assert.False(shown.IsCompleted);

        rig.Host.StepSeconds(1);
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.DoesNotContain(rig.Root.GetComponentsInChildren<CommonSmallDialog>(), d => !d.IsDestroyed);
        Assert.False(InputActionReceiver.ForceUnblockInput);

        // The same Instance is shown again after its first run ended, so nothing left from that
        // run may block the second one.
        var closed = rig.Host.Run(() => ConnectionLostDialog.Instance.Show(StringConstants.Realtime.ConnectionLost));
        rig.Step(3);
        var dialog = Assert.IsType<CommonSmallDialog>(rig.Navigator.FrontView);
        rig.Host.Run(() => dialog.Store!.Close = true);
        rig.Step(3);
        Assert.True(closed.IsCompletedSuccessfully);
    }
}
