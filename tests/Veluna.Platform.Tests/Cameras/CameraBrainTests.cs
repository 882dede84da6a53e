/*
 * Checks how a camera brain picks among virtual cameras, blends between them and moves the output
 * camera, and how the framing, follow and trailing bodies place it. A headless host comes first in
 * the tests, since the scene objects they build afterwards belong to the engine it runs. The
 * helpers then make an output camera with its brain on one object and virtual cameras on objects
 * of their own. Nothing is decided until the host steps: the step chooses the live camera and
 * writes its pose to the output camera's transform, which the assertions read. Expected positions
 * are worked out by hand from offsets, weights and frame times.
 */
using System.Numerics;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Platform.Tests.Cameras;

public class CameraBrainTests
{
    /// <summary>
    /// With no body behaviour the virtual camera stays where its transform was put, so the output
    /// position tells which camera is live. Tests that need a moving body set one afterwards.
    /// </summary>
    private static VirtualCamera Virtual(string name, int priority, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var v = o.AddComponent<VirtualCamera>();
        v.Body = CameraBody.None;
        v.Priority = priority;
        return v;
    }

    private static (Camera Camera, CameraBrain Brain) Output()
    {
        var o = new SceneObject("Main");
        var cam = o.AddComponent<Camera>();
        var brain = o.AddComponent<CameraBrain>();
        return (cam, brain);
    }

    [Fact]
    public void The_highest_priority_is_live_and_the_newest_wins_a_tie()
    {
        using var host = new HeadlessHost();
        var (cam, brain) = Output();
        // A cut makes the output take the new pose within the same step; with a blend the position
        // check after one step would still see the old pose.
        brain.DefaultBlend = BlendStyle.Cut;
        var low = Virtual("Low", 5, new Vector3(1, 0, 0));
        var high = Virtual("High", 20, new Vector3(2, 0, 0));
        host.Step();
        Assert.Same(high, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(2, 0, 0), cam.Transform.Position);

        var tie = Virtual("Tie", 20, new Vector3(3, 0, 0));
        host.Step();
        Assert.Same(tie, brain.ActiveVirtualCamera);

        // Both changes are needed to bring Low back: with Tie switched off, High at 20 would still
        // win, so it is dropped to 1, below Low's 5.
        tie.SceneObject.SetActive(false);
        high.Priority = 1;
        host.Step();
        Assert.Same(low, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_change_of_live_camera_blends_over_the_blend_time_with_an_eased_curve()
    {
        // Frames of 0.1 s against a blend of 1 s make a step worth a tenth of the blend, so
        // progress can be counted in steps.
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
        var (cam, brain) = Output();
        brain.DefaultBlendTime = 1f;
        Virtual("A", 10, new Vector3(0, 0, 0));
        host.Step();
        var b = Virtual("B", 11, new Vector3(10, 0, 0));
        // The step that first sees B starts the blend at progress 0, so the output is still at A's
        // position.
        host.Step();
        Assert.True(brain.IsBlending);
        Assert.Equal(0, cam.Transform.Position.X, 3);

        // Five more steps give progress 0.5, where a symmetric ease crosses the straight line: X
        // is 5 between 0 and 10.
        host.Step(5);
        Assert.Equal(5, cam.Transform.Position.X, 2);
        Assert.Equal(0.5f, brain.BlendProgress, 3);
        host.Step(2);
        // At progress 0.7 a linear blend would stand at 7, below the range, so this is the check
        // that tells an eased curve from a straight one. A smoothstep, for example, gives 0.784,
        // or X near 7.84.
        Assert.InRange(cam.Transform.Position.X, 7.5f, 9.5f);
        // Four more steps bring the total to 1.1 s, past the blend time, which leaves room for
        // rounding in the summed frame times.
        host.Step(4);
        Assert.False(brain.IsBlending);
        Assert.Equal(10, cam.Transform.Position.X, 3);
        Assert.True(b.IsLive);
    }

    [Fact]
    public void A_target_group_sits_at_the_weighted_centre_and_a_framing_camera_fits_all_members()
    {
        // A portrait screen makes the horizontal view the narrow one, so a distance fitted to the
        // height alone would cut off the members at the sides.
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 540, Height = 960 });
        var (cam, brain) = Output();
        brain.DefaultBlend = BlendStyle.Cut;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.Position = new Vector3(-2, 1, 0);
        b.Position = new Vector3(4, 1, 0);
        var groupObject = new SceneObject("Group");
        var group = groupObject.AddComponent<TargetGroup>();
        group.AddMember(a, 1, 0.5f);
        group.AddMember(b, 3, 0.5f);
        var framing = Virtual("Framing", 50, Vector3.Zero);
        framing.Body = CameraBody.GroupFraming;
        framing.LookAt = groupObject.Transform;
        framing.FollowOffset = new Vector3(0, 2, -6);
        // Without damping the camera reaches its framing distance and aim in the single step
        // below.
        framing.PositionDamping = 0;
        framing.AimDamping = 0;
        framing.FramingSize = 0.9f;

        host.Step();

        // The weights 1 and 3 give X = (-2 * 1 + 4 * 3) / 4 = 2.5.
        Assert.Equal(new Vector3(2.5f, 1, 0), groupObject.Transform.Position);
        var (centre, radius) = group.Sphere;
        // The sphere must enclose the members' own radii: a lies 4.5 from the centre and adds 0.5,
        // making 5, while b needs only 1.5 + 0.5 = 2.
        Assert.Equal(5f, radius, 3);
        var dist = Vector3.Distance(cam.Transform.Position, centre);
        Assert.Equal(VirtualCamera.FramingDistance(radius, cam.FieldOfView, 540f / 960f, 0.9f), dist, 2);
        foreach (var member in new[] { a, b })
        {
            var s = cam.WorldToScreenPoint(member.Position);
            Assert.InRange(s.X, 0, 540);
            Assert.InRange(s.Y, 0, 960);
            // A positive Z means the point is in front of the camera; X and Y alone could look
            // valid for a point behind it.
            Assert.True(s.Z > 0);
        }
        var c = cam.WorldToScreenPoint(centre);
        Assert.Equal(270, c.X, 1);
        Assert.Equal(480, c.Y, 1);
    }

    // A target at the point turned a quarter to the right, and a camera of the body 5 behind and 2 above it, looking at it.
    private static (Transform Target, VirtualCamera Camera) Chase(CameraBody body, Vector3 at)
    {
        var target = new SceneObject("Target").Transform;
        target.Position = at;
        target.LocalEulerAngles = new Vector3(0, 90, 0);
        var camera = Virtual(body.ToString(), 10, Vector3.Zero);
        camera.Body = body;
        camera.Follow = target;
        camera.LookAt = target;
        camera.FollowOffset = new Vector3(0, 2, -5);
        // With no look-at offset the camera aims at the target's position itself, so the tests can
        // compare its forward vector with the direction to that point.
        camera.LookAtOffset = Vector3.Zero;
        return (target, camera);
    }

    [Fact]
    public void A_follow_camera_keeps_its_offset_in_the_target_yaw_and_looks_at_it()
    {
        using var host = new HeadlessHost();
        var (cam, _) = Output();
        var (target, _) = Chase(CameraBody.Follow, new Vector3(1, 0, 1));

        host.Step();

        // The yaw of 90 degrees turns the offset (0, 2, -5) into (-5, 2, 0); added to the target
        // at (1, 0, 1) that is (-4, 2, 1). The position must be reached on the first step although
        // damping keeps its default here.
        Assert.True(Vector3.Distance(new Vector3(-4, 2, 1), cam.Transform.Position) < 1e-3f);
        var look = Vector3.Normalize(target.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(look, cam.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void A_trailing_camera_starts_behind_the_target_keeps_its_bearing_when_it_turns_and_trails_when_it_moves()
    {
        using var host = new HeadlessHost();
        var (cam, _) = Output();
        var (target, trail) = Chase(CameraBody.Trail, Vector3.Zero);
        // Damping would let the camera lag, and the distance after the move could not be checked
        // exactly after one step.
        trail.PositionDamping = 0;
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(-5, 2, 0), cam.Transform.Position) < 1e-3f);

        // Turning round on the spot leaves the camera where it is.
        target.LocalEulerAngles = new Vector3(0, 200, 0);
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(-5, 2, 0), cam.Transform.Position) < 1e-3f);

        // Walking off sideways drags it along at the same distance, turning it a little towards the new way.
        target.Position = new Vector3(0, 0, 3);
        host.Step();
        // Before the move the camera is at (-5, 2, 0), so its flat offset from the new target is
        // (-5, -3), about 5.83 long. Pulled in to 5 along that line it becomes roughly (-4.29,
        // -2.57), which is why both X and Z must be negative.
        var flat = cam.Transform.Position - target.Position;
        Assert.Equal(2, flat.Y, 3);
        flat.Y = 0;
        Assert.Equal(5, flat.Length(), 3);
        Assert.True(flat.Z < 0 && flat.X < 0, $"the camera is not behind and aside: {flat}");
    }
}
