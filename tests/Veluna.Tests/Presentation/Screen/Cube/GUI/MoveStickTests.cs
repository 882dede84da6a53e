/*
 * Checks how the move stick turns screen drags into movement of the local avatar, including its
 * dead zone, speed cap, camera-relative heading, stirring detection and nested blocking. The
 * nested fixture loads a player into a world rig, builds a stick on its own canvas and feeds it
 * pointer phases. A drag is a Started point, then Performed points, and ends with Canceled; after
 * the points a frame is stepped before velocity is read. The camera's brain is off by default so
 * that a test decides the camera's rotation.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Domain.Logic;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.InputActions;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Cube.GUI;
using Veluna.Presentation.World;
using Veluna.Presentation.World.Player;
using Veluna.Service.App;
using Veluna.Tests.Presentation.World;

namespace Veluna.Tests.Presentation.Screen.Cube.GUI;

public sealed class MoveStickTests
{
    /// <summary>
    /// Presses start here, in window pixels, and the offsets of a drag are measured from it.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    private sealed class Stick : IDisposable
    {
        public Stick()
        {
            // This is static state that an earlier test may have set, so it is cleared before the
            // player loads.
            LoginLogic._testCube = null;
            var (local, _) = Rig.LoadPlayer();
            Player = local.LocalPlayer!;
            Rig.Host.Run(() =>
            {
                var camera = Rig.Runner.WorldCamera.Camera!;
                // An enabled brain would drive the camera and overwrite the rotation set next.
                // With the identity rotation, up on the stick means +Z in the world.
                camera.GetComponent<Veluna.Platform.Cameras.CameraBrain>()!.Enabled = false;
                camera.Transform.Rotation = Quaternion.Identity;
                var canvas = UIFactory.CreateCanvas("HUD");
                canvas.SceneObject.AddComponent<GraphicRaycaster>();
                Component = MoveStick.Build((RectTransform)canvas.Transform);
                Component.Initialize();
                Player.SetMoveManual();
            });
            Rig.Step();
        }

        public WorldRig Rig { get; } = new();

        public MoveStick Component { get; private set; } = null!;

        public LocalPlayer Player { get; }

        public Vector3 Velocity => Player.RigidBody!.Velocity;

        /// <summary>
        /// The handler takes the position by reference; it gets this method's own copy, so nothing
        /// it writes reaches the caller.
        /// </summary>
        public void Point(InputActionPhase phase, Vector2 position) => Rig.Host.Run(() => Component.OnScreenPoint(phase, ref position));

        /// <summary>
        /// The drag is left held, with no Canceled, so the stick keeps steering in later frames.
        /// </summary>
        public void Drag(Vector2 offset, int frames = 1)
        {
            Point(InputActionPhase.Started, Centre);
            Point(InputActionPhase.Performed, Centre + offset);
            Rig.Step(frames);
        }

        public void Dispose() => Rig.Dispose();
    }

    // The knob is in canvas units (two to a window pixel here): under the finger until its edge meets the ring.
    [Theory]
    [InlineData(0f, 20f, 0.6f, 40f)]
    [InlineData(0f, 50f, 1.5f, (MoveStick.BaseSize - MoveStick.CursorSize) / 2)]
    [InlineData(30f, 40f, 1.5f, (MoveStick.BaseSize - MoveStick.CursorSize) / 2)]
    [InlineData(0f, 500f, 4f, (MoveStick.BaseSize - MoveStick.CursorSize) / 2)]
    [InlineData(0f, 0.05f, 0f, 0f)]
    public void A_drag_asks_for_a_speed_in_proportion_capped_by_the_agent_and_the_knob_stays_within_its_ring(float x, float y, float speed, float knob)
    {
        using var stick = new Stick();
        // Speed is 0.03 per pixel of drag length: 20 gives 0.6, and (30, 40) has length 50 and
        // gives 1.5. A drag of 500 would give 15 and is capped at 4. The 0.05 row falls in the
        // dead zone, where speed and knob stay at zero although the stick is active.
        stick.Drag(new Vector2(x, y));

        var v = stick.Velocity;
        Assert.Equal(speed, new Vector2(v.X, v.Z).Length(), 3);
        Assert.True(stick.Component.IsActive);
        Assert.Equal(knob, stick.Component.CursorImage!.RectTransform.AnchoredPosition.Length(), 1);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 1f, 0f)]
    [InlineData(0f, 90f, 1f, 0f)]
    [InlineData(90f, 90f, 0f, -1f)]
    public void The_avatar_heads_where_the_stick_points_seen_from_the_camera(float cameraYaw, float stickAngle, float dx, float dz)
    {
        using var stick = new Stick();
        // The pitch of 20 must not leak into the heading; the yaw alone turns it.
        stick.Rig.Host.Run(() => stick.Rig.Runner.WorldCamera.Camera!.Transform.Rotation = Transform.FromEuler(new Vector3(20, cameraYaw, 0)));
        // The angle runs clockwise from straight up, hence sine for x and cosine for y. Camera yaw
        // 90 plus stick 90 makes 180, which heads towards −Z.
        var a = stickAngle * MathF.PI / 180;
        stick.Drag(new Vector2(MathF.Sin(a), MathF.Cos(a)) * 60);

        var v = Vector3.Normalize(new Vector3(stick.Velocity.X, 0, stick.Velocity.Z));
        Assert.Equal(dx, v.X, 3);
        Assert.Equal(dz, v.Z, 3);
        Assert.Equal(WorldMath.Wrap360(cameraYaw + stickAngle) % 360, stick.Player.Transform.EulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(CameraBody.Trail, 0f, 60f)]
    [InlineData(CameraBody.Follow, 300f, 100_000f)]
    public void A_stick_held_off_straight_ahead_curves_behind_a_trailing_camera_but_spins_behind_one_that_turns_with_the_avatar(
        CameraBody body, float leastTurn, float mostTurn)
    {
        using var stick = new Stick();
        stick.Rig.Host.Run(() =>
        {
            // The fixture switched the brain off, but here the camera's own reaction to the avatar
            // is what is being tested.
            stick.Rig.Runner.WorldCamera.Camera!.GetComponent<CameraBrain>()!.Enabled = true;
            var camera = WorldService.manual!;
            camera.Body = body;
            camera.FollowOffset = new Vector3(0, 3.6f, -7.2f);
        });
        stick.Rig.Step(5);
        var a = 30 * MathF.PI / 180;
        stick.Point(InputActionPhase.Started, Centre);
        // The stick points 30 degrees left of straight ahead and is then held still, so any
        // further turning comes from the camera moving with the avatar.
        stick.Point(InputActionPhase.Performed, Centre + new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 80);
        var turned = 0f;
        var last = stick.Player.Transform.EulerAngles.Y;
        for (var frame = 0; frame < 60; frame++)
        {
            stick.Rig.Step();
            var now = stick.Player.Transform.EulerAngles.Y;
            // Shortest-way differences keep the sum right across the wrap: 350 to 10 adds 20, not
            // 340. Over 60 frames the trailing camera may allow 60 degrees at most, while the
            // following one must give at least 300.
            turned += MathF.Abs(WorldMath.DeltaAngle(last, now));
            last = now;
        }
        Assert.InRange(turned, leastTurn, mostTurn);
    }

    [Fact]
    public void Stirring_the_stick_fast_stops_the_avatar_and_lets_the_camera_go_until_it_calms()
    {
        using var stick = new Stick();
        var camera = WorldService.manual!;
        // Kept to check later that the very same target is handed back to the camera.
        var follow = camera.Follow;
        stick.Point(InputActionPhase.Started, Centre);
        var angle = 0f;
        var frames = 0;
        while (!stick.Component.IsOver && frames++ < 200)
        {
            // Twelve degrees a frame makes a full circle in 30 frames. The limit of 200 frames
            // stops the loop if stirring is never recognised.
            angle += 12;
            var a = angle * MathF.PI / 180;
            stick.Point(InputActionPhase.Performed, Centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 80);
            stick.Rig.Step();
        }
        Assert.True(stick.Component.IsOver, "the stick never counted as stirred");
        Assert.Null(camera.Follow);
        Assert.Equal(0f, new Vector2(stick.Velocity.X, stick.Velocity.Z).Length(), 4);
        Assert.True(stick.Component.WeightedAverage <= 170);

        // No new points arrive from here, so the stick rests where it was. The count is the number
        // of frames until it calms, which must be 1 to 8; the drag is still held, so the avatar
        // then moves again.
        var calm = 0;
        while (stick.Component.IsOver && calm++ < 20) stick.Rig.Step();
        Assert.InRange(calm, 1, 8);
        Assert.Same(follow, camera.Follow);
        Assert.True(new Vector2(stick.Velocity.X, stick.Velocity.Z).Length() > 1);
    }

    [Fact]
    public void Each_disable_needs_its_enable_while_the_walk_animation_still_follows_the_body()
    {
        using var stick = new Stick();
        stick.Drag(new Vector2(0, 80));
        stick.Rig.Host.Run(() =>
        {
            // Two disables and one enable leave one block standing, so the next drag must not
            // steer. The velocity set by hand has to survive and still drive the walk animation: 3
            // against the top speed of 4 gives 0.75.
            stick.Component.Disable();
            stick.Component.Disable();
            stick.Component.Enable();
            stick.Player.RigidBody!.Velocity = new Vector3(0, 0, 3);
        });
        stick.Point(InputActionPhase.Performed, Centre + new Vector2(80, 0));
        stick.Rig.Step();
        Assert.False(stick.Component.IsActive);
        Assert.True(stick.Velocity.Z > 0, "a blocked stick steered");
        Assert.Equal(0.75f, stick.Player.Animator!.GetFloat(AvatarConstants.Animation.Move), 1);

        stick.Rig.Host.Run(() =>
        {
            // One block is left but two enables follow; the count must stop at 0, since a negative
            // count would swallow a later disable.
            stick.Component.Enable();
            stick.Component.Enable();
        });
        Assert.Equal(0, stick.Component.OperationBlockCount);
        // A Performed point alone steers again without a new press. A drag of 80 asks for 2.4,
        // hence the bound of 2.
        stick.Point(InputActionPhase.Performed, Centre + new Vector2(80, 0));
        stick.Rig.Step();
        Assert.True(stick.Velocity.X > 2, "the stick did not steer again");
    }

    [Fact]
    public void A_press_on_the_interface_shows_no_stick_but_its_release_still_ends_the_drag()
    {
        using var stick = new Stick();
        var changes = new List<bool>();
        stick.Rig.Host.Run(() =>
        {
            stick.Component.OnMoveStickActiveChanged += changes.Add;
            var panel = UIFactory.CreateCanvas("Panel");
            panel.SceneObject.AddComponent<GraphicRaycaster>();
            // The stretched image covers the press position, so the press lands on the interface
            // and not on the stick.
            UIFactory.AddImage(UIFactory.CreateStretched(panel.Transform, "Cover"), Color.White);
        });
        stick.Rig.Step();
        stick.Drag(new Vector2(0, 80));
        Assert.False(stick.Component.IsActive);
        Assert.Equal(0f, stick.Velocity.Length(), 4);

        stick.Point(InputActionPhase.Canceled, Centre);
        // The list holds a single false: the covered press announced no activation, yet the
        // release is still reported to listeners.
        Assert.Equal([false], changes);
    }

    /// <summary>
    /// A half turn is a tie between both ways and comes out positive, for 0 to 180 as for 90 to
    /// 270.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, 270f, 180f)]
    [InlineData(45f, 45f, 0f)]
    public void A_turn_is_the_signed_shortest_way_round(float from, float to, float turn) => Assert.Equal(turn, WorldMath.DeltaAngle(from, to), 4);
}
