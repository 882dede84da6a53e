/*
 * Builds small scenes of box solids and capsule avatars in a headless host and checks where a
 * Rigidbody ends up after stepping. Box and Floor make the solids, Body makes the simulated
 * avatar, and Other makes one without a Rigidbody that the test moves itself. The host must exist
 * before the scene is built, and is then stepped by frames or by seconds. Clearance from a solid
 * is measured from the capsule's middle to the solid's closest point.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Physics;

namespace Veluna.Platform.Tests.Physics;

/// <summary>Bodies standing on a wide floor among solids and other bodies, at any frame rate.</summary>
public class BodyTests
{
    /// <summary>
    /// A layer's index, not a mask; it is shifted into a bit where a mask is needed.
    /// </summary>
    private static readonly int Player = LayerMask.NameToLayer("Player");

    private static BoxCollider Box(Vector3 centre, Vector3 size, float yaw = 0)
    {
        var o = new SceneObject("Box") { Layer = LayerMask.NameToLayer("Environment") };
        o.Transform.Position = centre;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    // A floor like the cube's: one slab, 160 m wide, whose top is y = 0 and whose middle is far from the body.
    private static void Floor()
    {
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(160, 1, 160));
        floor.SceneObject.Layer = LayerMask.NameToLayer("Ground");
    }

    /// <summary>
    /// With its centre at 0.75 and a height of 1.5, the capsule's lowest point is the object's own
    /// position, so a body standing on the floor has y = 0.
    /// </summary>
    private static CapsuleCollider Capsule(SceneObject o)
    {
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Center = new Vector3(0, 0.75f, 0);
        cap.Radius = 0.3f;
        cap.Height = 1.5f;
        return cap;
    }

    private static Rigidbody Body(Vector3 at)
    {
        var o = new SceneObject("Avatar") { Layer = Player };
        o.Transform.Position = at;
        Capsule(o);
        var body = o.AddComponent<Rigidbody>();
        body.Drag = 6;
        // Puts other avatars, which share the Player layer, among the layers this body treats as a
        // crowd.
        body.CrowdLayers = 1 << Player;
        return body;
    }

    // Another avatar: a capsule moved by code, as a remote one is.
    private static SceneObject Other(Vector3 at)
    {
        var o = new SceneObject("Other") { Layer = Player };
        o.Transform.Position = at;
        Capsule(o);
        return o;
    }

    /// <summary>
    /// The same five seconds are run as 300 short frames or as few as five long ones. The position
    /// is compared exactly, so even a tiny drift fails.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.2)]
    [InlineData(0.25)]
    [InlineData(1.0)]
    public void A_body_standing_on_the_floor_stays_on_its_spot_however_long_the_frames(double frameSeconds)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = frameSeconds });
        Floor();
        var body = Body(new Vector3(0, 0, -8.5f));

        host.StepSeconds(5);

        Assert.Equal(new Vector3(0, 0, -8.5f), body.Transform.Position);
        Assert.True(body.IsGrounded);
    }

    /// <summary>
    /// The solid's faces are 3.1 from its middle and the capsule's radius is 0.3, so a body pushed
    /// out rests at 3.4. From (2.2, 0.5) the +X face is 0.9 away and the +Z face 2.6, so it leaves
    /// along X and keeps its z.
    /// </summary>
    [Theory]
    [InlineData(0f, -2.5f, 0f, -3.4f)]
    [InlineData(2.2f, 0.5f, 3.4f, 0.5f)]
    [InlineData(0f, -2.5f, 0f, -3.4f, 45f)]
    public void A_body_caught_inside_a_solid_leaves_by_its_nearest_side(float x, float z, float outX, float outZ, float yaw = 0)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 1.0 / 60 });
        Floor();
        var basin = Box(new Vector3(0, 0.6f, 0), new Vector3(6.2f, 1.2f, 6.2f), yaw);
        var body = Body(new Vector3(x, 0, z));

        host.Step(2);

        var p = body.Transform.Position;
        var waist = p + new Vector3(0, 0.75f, 0);
        // 0.299 is the capsule's radius less a millimetre of slack. The waist is at 0.75, within
        // the solid's height of 1.2, so the distance is measured sideways.
        Assert.True(Vector3.Distance(basin.ClosestPoint(waist), waist) >= 0.299f, $"still inside the solid at {p}");
        Assert.Equal(0, p.Y, 3);
        // Turned by 45 degrees, the solid has two sides equally near to the starting point, so
        // only the clearance and the height are checked.
        if (yaw != 0) return;
        Assert.Equal(outX, p.X, 2);
        Assert.Equal(outZ, p.Z, 2);
    }

    [Fact]
    public void Another_avatar_walking_into_a_body_by_a_wall_never_pushes_it_into_the_wall()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 1.0 / 60 });
        Floor();
        // A wall whose face is at z = -3.1, and the body against it.
        var wall = Box(new Vector3(0, 0.6f, 0), new Vector3(6.2f, 1.2f, 6.2f));
        var body = Body(new Vector3(0, 0, -3.5f));
        // The small sideways offset keeps the two avatars from meeting exactly head on. Their
        // centres start 0.9 apart and touch at 0.6, so contact comes after about 15 frames.
        var other = Other(new Vector3(0.05f, 0, -4.4f));

        for (var frame = 0; frame < 90; frame++)
        {
            // Over 90 frames the other avatar covers 1.8 m, to z = -2.6, which takes it through
            // the body's starting place and past the wall's face.
            other.Transform.Position += new Vector3(0, 0, 0.02f);
            host.Step();
            var waist = body.Transform.Position + new Vector3(0, 0.75f, 0);
            // Checked in every frame, since a body pushed in and then let out again would look
            // right at the end.
            Assert.True(Vector3.Distance(wall.ClosestPoint(waist), waist) >= 0.299f, $"frame {frame}: pushed into the wall at {body.Transform.Position}");
        }
        Assert.Equal(0, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_body_on_the_very_spot_of_another_stays_where_it_is()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.2 });
        Floor();
        Box(new Vector3(0, 0.6f, 0), new Vector3(6.2f, 1.2f, 6.2f));
        var body = Body(new Vector3(0, 0, -8.5f));
        // With both capsules at one point there is no direction from one to the other in which to
        // push them apart.
        Other(new Vector3(0, 0, -8.5f));

        host.StepSeconds(10);

        Assert.Equal(new Vector3(0, 0, -8.5f), body.Transform.Position);
    }
}
