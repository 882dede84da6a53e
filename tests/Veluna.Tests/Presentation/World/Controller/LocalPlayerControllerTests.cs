/*
 * Checks how the local player appears, publishes its state and passes presses on to objects in a
 * headless world. WorldRig supplies the engine and a realtime endpoint that records each message
 * with its time. The cube in LoginLogic is set through the type and not the rig, so each test that
 * loads a player first assigns or clears it.
 */
using System.Numerics;
using Veluna.Domain.Input;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.InputActions;
using Veluna.Platform.Physics;
using Veluna.Presentation.World;
using Veluna.Presentation.World.Controller;
using Veluna.Presentation.World.Instance;
using Veluna.Service.App;

namespace Veluna.Tests.Presentation.World.Controller;

public sealed class LocalPlayerControllerTests
{
    /// <summary>
    /// Builds a cube whose respawn point is a child object, so the position and the yaw about the
    /// vertical axis are relative to the cube.
    /// </summary>
    private static Cube CubeWithRespawn(WorldRig rig, Vector3 position, float yaw) => rig.Host.Run(() =>
    {
        var cube = new SceneObject("Cube", rig.World).AddComponent<Cube>();
        var respawn = new SceneObject("RespawnPoint", cube.Transform).Transform;
        respawn.LocalPosition = position;
        respawn.LocalEulerAngles = new Vector3(0, yaw, 0);
        cube.Configure(null, default, respawn, null);
        return cube;
    });

    // The loop starts from a pool thread, so its first message comes a frame or a busy machine's while later.
    private static LocalPlayerController LoadPublishing(WorldRig rig)
    {
        var (local, _) = rig.LoadPlayer();
        rig.Host.RunUntil(() => rig.Realtime.Published.Count > 0);
        return local;
    }

    [Fact]
    public void The_player_appears_at_the_respawn_point_with_its_model_and_camera_and_is_published_at_most_ten_times_a_second()
    {
        using var rig = new WorldRig();
        LoginLogic._testCube = CubeWithRespawn(rig, new Vector3(2, 0, -8.5f), 90);
        var local = LoadPublishing(rig);
        // Counted after the loop has begun, so its uncertain start does not affect the figure.
        var before = rig.Realtime.Published.Count;
        // This is about 3.33 seconds, room for some 33 messages at 0.1 second apart; the range
        // checked below allows two either way.
        rig.Step(200);

        var player = local.LocalPlayer!;
        Assert.Same(local, LocalPlayerController.Instance);
        Assert.True(player.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 0, -8.5f), player.Transform.LocalPosition);
        Assert.NotNull(player.Animator);
        Assert.Same(player.Transform, WorldService.manual!.Follow);
        Assert.Same(player.Transform, WorldService.manual.LookAt);

        var published = rig.Realtime.Published;
        // 200 frames of 1/60 s, a message every 0.1 s or a little more.
        Assert.InRange(published.Count - before, 31, 35);
        Assert.All(published, p => Assert.Equal(WorldRig.Self.ToString(), p.Entity.Uuid));
        // Checks each gap, since a burst followed by a lull could still give the right total. The
        // 1e-9 absorbs floating-point rounding in the subtraction.
        for (var i = 1; i < published.Count; i++) Assert.True(published[i].Time - published[i - 1].Time >= 0.1 - 1e-9, $"messages {i - 1} and {i} too close");
        var last = published[^1].Entity;
        Assert.Equal(2f, last.Position.X);
        Assert.Equal(WorldRig.Controller().Layers[0].Find(WorldRig.IdleState)!.FullPathHash, (int)last.Animation.AnimationId);
    }

    [Fact]
    public void Publishing_stops_while_time_stands_still_and_ends_quietly_with_the_world_while_a_write_is_pending()
    {
        using var rig = new WorldRig();
        LoginLogic._testCube = null;
        var local = LoadPublishing(rig);
        rig.Step(30);
        rig.Engine.Time.TimeScale = 0;
        var before = rig.Realtime.Published.Count;
        rig.Step(120);
        // One message is allowed because a pause that had already run out may still let it through
        // after the clock stops.
        Assert.InRange(rig.Realtime.Published.Count - before, 0, 1);

        rig.Engine.Time.TimeScale = 1;
        // Holds writes open until the test completes it. The half second that follows gives the
        // loop time to reach such a write.
        rig.Realtime.PublishGate = new TaskCompletionSource<bool>();
        rig.Step(30);
        var pending = rig.Realtime.Published.Count;
        // The object is destroyed before the gate opens, so the write completes for a player that
        // is gone. The 60 frames afterwards are a full second, in which a loop still running would
        // publish again, and an error in it would raise the report count.
        rig.Host.Run(() => EngineObject.Destroy(local.SceneObject));
        rig.Step();
        rig.Realtime.PublishGate.SetResult(true);
        rig.Step(60);
        Assert.Equal(pending, rig.Realtime.Published.Count);
        Assert.Equal(0, rig.Engine.Errors.ReportCount);
    }

    /// <summary>
    /// The pause is 1000 divided by the rate, cut to whole milliseconds: 1000 / 3 gives 333. Zero
    /// and negative rates wait as long as a rate of 1, which also avoids dividing by zero, and 600
    /// waits 50, as a rate of 20 would.
    /// </summary>
    [Theory]
    [InlineData(10, 100)]
    [InlineData(3, 333)]
    [InlineData(0, 1000)]
    [InlineData(-4, 1000)]
    [InlineData(600, 50)]
    public void The_pause_between_messages_comes_from_a_clamped_rate(int frequency, int milliseconds) =>
        Assert.Equal(milliseconds, LocalPlayerController.WaitMilliSecondFor(frequency));

    private sealed class Touchable : Component, ITouchable
    {
        public int Touches;

        public void Touch() => Touches++;
    }

    /// <summary>
    /// The third case fails on distance and the fourth on layer, each with the other condition met,
    /// so either check going missing would show.
    /// </summary>
    [Theory]
    [InlineData("Npc", 10f, 1)]
    [InlineData("Player", 10f, 1)]
    [InlineData("Npc", 18f, 0)]
    [InlineData("Environment", 10f, 0)]
    public void A_press_touches_a_touchable_on_the_players_or_characters_layers_within_reach(string layer, float distance, int touches)
    {
        using var rig = new WorldRig();
        LoginLogic._testCube = null;
        rig.LoadPlayer();
        var camera = rig.Runner.WorldCamera.Camera!;
        var target = rig.Host.Run(() =>
        {
            // The follow camera would move it otherwise.
            camera.GetComponent<Veluna.Platform.Cameras.CameraBrain>()!.Enabled = false;
            camera.Transform.Position = Vector3.Zero;
            camera.Transform.Rotation = Quaternion.Identity;
            var o = new SceneObject("Target") { Layer = LayerMask.NameToLayer(layer) };
            o.Transform.Position = new Vector3(0, 0, distance);
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            return o.AddComponent<Touchable>();
        });
        rig.Step();
        // Projects the target's centre so that the press lands on it whatever the size of the
        // headless screen.
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, distance));
        var point = new Vector2(centre.X, centre.Y);
        rig.Host.Run(() =>
        {
            // Hands the press straight to the registered listeners, without an input device;
            // loading the player beforehand is what puts its controller in place to receive it.
            foreach (var listener in InputActionNotifyManager<IInGameInputActionListener>.GetListeners())
                listener.OnScreenPoint(InputActionPhase.Started, ref point);
        });

        Assert.Equal(touches, target.Touches);
    }
}
