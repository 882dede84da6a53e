/*
 * Checks that a startup failure can be shown and answered both before the navigator exists, on a
 * canvas of the dialog's own, and after, through the navigator. AskRetry ends when a button is
 * pressed, so each test starts it without waiting, steps frames until the dialog is up, presses a
 * button and then waits for the answer.
 */
using Veluna.AppCore;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;

namespace Veluna.Tests.Presentation;

public sealed class StartupRouteTests
{
    /// <summary>
    /// The tap is an index into the buttons, which stand in the order quit, retry: 1 gives true and
    /// 0 gives false.
    /// </summary>
    [Theory]
    [InlineData(StartupFailure.Content, 1, true)]
    [InlineData(StartupFailure.Step, 0, false)]
    public void Before_the_navigator_is_ready_a_failure_still_shows_its_dialog_and_the_answer_comes_back(
        StartupFailure failure, int tap, bool retry)
    {
        using var rig = new ScreenRig(initialize: false);
        var ask = rig.Host.Run(() => new StartupRoute().AskRetry(failure, CancellationToken.None));
        rig.Step(3);
        var dialog = StandaloneDialogOf(rig);
        var texts = dialog.GetComponentsInChildren<Veluna.Platform.UI.Label>().Select(l => l.Text).ToArray();
        Assert.Contains(failure == StartupFailure.Content ? StringConstants.Startup.ContentMessage : StringConstants.Startup.StepMessage, texts);
        var buttons = dialog.GetComponentsInChildren<TextButton>();
        Assert.Equal([StringConstants.Startup.Quit, StringConstants.ApiError.Retry], buttons.Select(b => b.Text!.Text));
        // Nothing but a choice closes it.
        Assert.DoesNotContain(dialog.GetComponentsInChildren<CommonButton>(), b => b is not TextButton);

        rig.Host.Run(buttons[tap].Press);
        Assert.Equal(retry, rig.Host.RunUntil(ask, 10));
        rig.Step(2);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void With_the_navigator_ready_the_failure_dialog_opens_through_it()
    {
        using var rig = new ScreenRig();
        var ask = rig.Host.Run(() => new StartupRoute().AskRetry(StartupFailure.Content, CancellationToken.None));
        rig.Step(3);
        var dialog = Assert.IsType<CommonSmallDialog>(rig.Navigator.FrontView);
        rig.Host.Run(dialog.GetComponentsInChildren<TextButton>()[1].Press);
        Assert.True(rig.Host.RunUntil(ask, 10));
    }

    /// <summary>
    /// Looks among the persistent scene's root objects, as no navigator holds the dialog here.
    /// Single fails the test when the canvas is missing or there is more than one.
    /// </summary>
    private static CommonSmallDialog StandaloneDialogOf(ScreenRig rig)
    {
        var canvas = rig.Engine.Scenes.PersistentScene.RootObjects.Single(o => o.Name == nameof(CommonSmallDialog) + "Canvas");
        Assert.Equal(StandaloneDialog.SortingLayer, canvas.GetComponent<Veluna.Platform.UI.Canvas>()!.SortingLayer);
        return canvas.GetComponentInChildren<CommonSmallDialog>()!;
    }
}
