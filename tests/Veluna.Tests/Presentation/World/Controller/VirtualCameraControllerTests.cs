/*
 * Checks how the virtual camera controller switches between a follow camera and a free look
 * camera, and when it lets input move the latter. Build creates both cameras and the controller on
 * a headless host, calling Configure before Initialize so that the controller knows its cameras.
 * Activation is asynchronous, so the tests start it inside the host and then run the host until
 * its task has answered.
 */
using System.Numerics;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Presentation.World.Controller;

namespace Veluna.Tests.Presentation.World.Controller;

public sealed class VirtualCameraControllerTests
{
    /// <summary>
    /// The input provider sits on the free look camera's own object, and starts disabled so that a
    /// test can see the controller switch it on.
    /// </summary>
    private static (VirtualCameraController Controller, VirtualCamera Follow, VirtualCamera FreeLook, CameraInputProvider Input) Build(HeadlessHost host) =>
        host.Run(() =>
        {
            var follow = new SceneObject("Follow").AddComponent<VirtualCamera>();
            var freeLookObject = new SceneObject("FreeLook");
            var freeLook = freeLookObject.AddComponent<VirtualCamera>();
            var input = freeLookObject.AddComponent<CameraInputProvider>();
            input.Enabled = false;
            var controller = new SceneObject("Cameras").AddComponent<VirtualCameraController>();
            controller.Configure(follow, freeLook);
            controller.Initialize();
            return (controller, follow, freeLook, input);
        });

    [Theory]
    [InlineData(VirtualCameraType.None)]
    [InlineData((VirtualCameraType)7)]
    public void Asking_for_a_camera_it_does_not_have_changes_nothing(VirtualCameraType type)
    {
        using var host = TestApp.Host();
        var (controller, follow, freeLook, _) = Build(host);
        // The inner call only starts the request; RunUntil drives the host until the answer is
        // there. False means refused, and both cameras stay inactive as Initialize left them.
        Assert.False(host.RunUntil(host.Run(() => controller.RequestCameraActivate(type))));
        Assert.Equal(VirtualCameraType.None, controller.CurrentCameraType);
        Assert.False(follow.SceneObject.ActiveSelf);
        Assert.False(freeLook.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Free_look_starts_where_the_follow_camera_is_so_the_view_does_not_jump()
    {
        using var host = TestApp.Host();
        var (controller, follow, freeLook, input) = Build(host);
        Assert.True(host.RunUntil(host.Run(() => controller.RequestCameraActivate(VirtualCameraType.FollowPlayer))));
        Assert.True(follow.SceneObject.ActiveSelf);
        host.Run(() =>
        {
            // The follow camera is moved before free look control is given, because that call
            // takes over its pose. The free look camera has not been activated yet, so its state
            // is read directly.
            follow.Transform.Position = new Vector3(1, 2, 3);
            controller.SetFreeLookControl(true);
        });
        Assert.True(input.Enabled);
        Assert.Equal(new Vector3(1, 2, 3), freeLook.State.Position);

        Assert.True(host.RunUntil(host.Run(() => controller.RequestCameraActivate(VirtualCameraType.FollowFreeLookPlayer))));
        Assert.False(follow.SceneObject.ActiveSelf);
        Assert.True(freeLook.SceneObject.ActiveSelf);
        host.Run(() => controller.SetFreeLookControl(false));
        Assert.False(input.Enabled);
    }
}
