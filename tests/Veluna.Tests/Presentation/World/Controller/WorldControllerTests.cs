/*
 * Runs the world controller on a real world anchor and checks its two duties: opening the message
 * stream when it is initialised, and answering a forced logout with a popup whose closing returns
 * to the title. The return is seen through a replaced Reload that only counts its calls.
 */
using Veluna.AppCore.Startup;
using Veluna.Domain.Logic;
using Veluna.Domain.Data.Wrapper;
using Veluna.Platform.Core;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.World.Controller;
using Veluna.Service.App;

namespace Veluna.Tests.Presentation.World.Controller;

public sealed class WorldControllerTests
{
    [Fact]
    public void A_cube_load_opens_the_message_stream_and_each_forced_logout_tells_of_maintenance_before_it_returns_to_the_title()
    {
        var reloads = 0;
        using var rig = new WorldRig(outside: new AppOverrides
        {
            Reload = () =>
            {
                reloads++;
                return Task.CompletedTask;
            },
        });
        rig.Host.Run(() => rig.World.SceneObject.AddComponent<WorldController>().Initialize());
        Assert.Equal(1, rig.Realtime.MessageStreams);

        var forced = rig.Runner.Subjects!.Realtime!.ForceLogout;
        rig.Host.Run(() =>
        {
            // The server's own text must not reach the user: the popups below show the
            // controller's fixed message in its place.
            forced.OnNext(new ForceLogoutMessageWrapper(9, "server text"));
            forced.OnNext(new ForceLogoutMessageWrapper(9, "server text"));
        });
        rig.Step(30);
        var popups = rig.Screens.Root.SceneObject.GetComponentsInChildren<CommonPopupDialog>(true);
        Assert.Equal(2, popups.Length);
        Assert.All(popups, p => Assert.Equal(WorldController.ForceLogoutMessage, p.Store!.Content));
        // Both popups are up, yet nothing reloads until one is closed. Each close then adds one
        // reload.
        Assert.Equal(0, reloads);

        rig.Host.Run(() => popups[0].Store!.Close = true);
        rig.Step(5);
        Assert.Equal(1, reloads);
        rig.Host.Run(() => popups[1].Store!.Close = true);
        rig.Step(5);
        Assert.Equal(2, reloads);
    }
}
