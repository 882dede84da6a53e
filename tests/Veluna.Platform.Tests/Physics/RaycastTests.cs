/*
 * Checks ray queries against colliders and, in the last two tests, the movement of a Rigidbody and
 * a NavMeshAgent, all in a headless host. Place creates an object with one collider on a named
 * layer, and Scene uses it to stack three of them on one vertical line for the downward rays. The
 * expected distances follow from the shapes' geometry. A host must be made before any object is
 * placed, and only the movement tests step it.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Navigation;
using Veluna.Platform.Physics;

namespace Veluna.Platform.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Sets the layer and position before adding the collider, and runs the setup on the collider
    /// after that. The object's name, such as "SphereCollider@Default", is how a test tells which
    /// collider was hit.
    /// </summary>
    private static T Place<T>(string layer, Vector3 position, Action<T>? setup = null) where T : Collider, new()
    {
        var o = new SceneObject(typeof(T).Name + "@" + layer) { Layer = LayerMask.NameToLayer(layer) };
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>A floor box (top at y = 0) on "Ground", a ball on "Default" at y = 3, a raycast-ignoring box at y = 6.</summary>
    private static void Scene()
    {
        Place<BoxCollider>("Ground", new Vector3(0, -0.5f, 0), b => b.Size = new Vector3(20, 1, 20));
        Place<SphereCollider>("Default", new Vector3(0, 3, 0), s => s.Radius = 0.5f);
        Place<BoxCollider>("Ignore Raycast", new Vector3(0, 6, 0));
    }

    /// <summary>
    /// From y = 10 the floor's top is 10 away, the ball's top at 3.5 is 6.5 away, and the upper
    /// box's top at 6.5 is 3.5 away. Naming "Ignore Raycast" in the mask makes that box hittable. A
    /// distance of -1 stands for no hit.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Ground" }, 10f)]
    [InlineData(new[] { "Default", "Ground" }, 6.5f)]
    [InlineData(new[] { "Water" }, -1f)]
    [InlineData(new[] { "Ignore Raycast", "Ground" }, 3.5f)]
    public void A_downward_ray_hits_the_nearest_collider_on_the_masked_layers(string[] layers, float distance)
    {
        using var host = new HeadlessHost();
        Scene();

        // Written in full because the bare name Physics means the enclosing test namespace here.
        var hit = Veluna.Platform.Physics.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var h, 100, LayerMask.GetMask(layers));

        Assert.Equal(distance >= 0, hit);
        if (hit) Assert.Equal(distance, h.Distance, 3);
        if (hit) Assert.Equal(Vector3.UnitY, h.Normal);
    }

    [Fact]
    public void The_default_mask_skips_the_ignore_layer_and_a_short_ray_stops_before_what_lies_beyond()
    {
        using var host = new HeadlessHost();
        Scene();
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);

        // The box on the ignored layer is nearer, at 3.5, so reaching the ball shows that the
        // default mask passed over it.
        Assert.True(Veluna.Platform.Physics.Physics.Raycast(down, out var h));
        Assert.Equal("SphereCollider@Default", h.Collider!.Name);
        // A ray of 6 ends at y = 4, half a metre above the ball's top.
        Assert.False(Veluna.Platform.Physics.Physics.Raycast(down, out _, 6f));
    }

    /// <summary>
    /// The capsule's straight part runs from y = -1 to 1, so rays at 0 and 0.4 meet it at 3 - 1 =
    /// 2. At 1.6 the ray meets the round cap 0.6 above its centre, where the surface is sqrt(1 -
    /// 0.36) = 0.8 out, giving 2.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1.6f, 2.2f)]
    [InlineData(0.4f, 2f)]
    public void Rays_meet_rotated_boxes_and_capsules_where_their_surfaces_are(float offsetY, float expected)
    {
        using var host = new HeadlessHost();
        var cap = Place<CapsuleCollider>("Default", new Vector3(0, 0, 3), c => { c.Center = Vector3.Zero; c.Radius = 1; c.Height = 4; });
        var box = Place<BoxCollider>("Default", new Vector3(0, 0, -3), b => b.Size = new Vector3(2, 2, 2));
        box.Transform.LocalEulerAngles = new Vector3(0, 45, 0);

        Assert.True(cap.Raycast(new Ray(new Vector3(0, offsetY, 0), Vector3.UnitZ), 10, out var hc));
        Assert.Equal(expected, hc.Distance, 2);
        Assert.True(box.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), 10, out var hb));
        // Turned by 45 degrees, the box points an edge at the ray, and that edge is half the
        // diagonal, sqrt(2), from the box's middle.
        Assert.Equal(3 - MathF.Sqrt(2), hb.Distance, 3);
        // A ray that starts inside a box does not hit it from within.
        Assert.False(box.Raycast(new Ray(new Vector3(0, 0, -3), Vector3.UnitX), 10, out _));
    }

    [Fact]
    public void Triggers_answer_only_queries_that_ask_for_them()
    {
        using var host = new HeadlessHost();
        Place<SphereCollider>("Default", new Vector3(0, 0, 5), s => s.IsTrigger = true);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.False(Veluna.Platform.Physics.Physics.Raycast(ray, out _, 10, triggers: QueryTriggerInteraction.Ignore));
        Assert.True(Veluna.Platform.Physics.Physics.Raycast(ray, out _, 10, triggers: QueryTriggerInteraction.Collide));
    }

    /// <summary>
    /// The avatar starts half a metre up, so it must also come down to y = 0, where its capsule's
    /// foot is.
    /// </summary>
    [Fact]
    public void A_body_moves_by_its_velocity_stands_on_the_floor_and_is_held_back_by_a_wall()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.02 });
        Place<BoxCollider>("Ground", new Vector3(0, -0.5f, 0), b => b.Size = new Vector3(40, 1, 40));
        Place<BoxCollider>("Default", new Vector3(5, 1, 0), b => b.Size = new Vector3(1, 2, 10));
        var avatar = new SceneObject("Avatar");
        avatar.Transform.Position = new Vector3(0, 0.5f, 0);
        var cap = avatar.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f;
        cap.Height = 1.6f;
        cap.Center = new Vector3(0, 0.8f, 0);
        var body = avatar.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(4, 0, 0);

        host.StepSeconds(3);

        var p = avatar.Transform.Position;
        Assert.Equal(0, p.Y, 2);
        Assert.True(body.IsGrounded);
        // At 4 m/s for three seconds it would travel 12 m freely. The wall's face is at 4.5, and a
        // capsule of radius 0.3 touches it from 4.2; the range also allows the centre to come as
        // far as the face.
        Assert.InRange(p.X, 4.1f, 4.51f);
    }

    [Fact]
    public void An_agent_walks_to_its_destination_at_its_speed_and_stops()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.05 });
        var o = new SceneObject("Walker");
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 2;
        // High enough to reach full speed within one frame of 0.05 s, so the distance after a
        // second is close to the speed of 2.
        agent.Acceleration = 100;

        Assert.True(agent.SetDestination(new Vector3(0, 0, 4)));
        host.StepSeconds(1);
        Assert.InRange(o.Transform.Position.Z, 1.8f, 2.1f);
        Assert.True(agent.HasPath);
        // Three seconds in all would allow 6 m, so the agent has time to arrive at 4 and must then
        // stop and drop its path.
        host.StepSeconds(2);
        Assert.Equal(4, o.Transform.Position.Z, 2);
        Assert.False(agent.HasPath);
        agent.Enabled = false;
        Assert.False(agent.SetDestination(Vector3.Zero));
    }
}
