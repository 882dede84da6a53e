/*
 * Fixes the conventions of the transform maths: which way angles turn, how local and world values
 * convert under a parent, and how the hierarchy orders its children. Positions and directions are
 * compared by distance and rotations by quaternion dot product, as rounding rules out exact
 * equality. The static FromEuler and ToEuler are tested without a host, while tests that create
 * scene objects open one first.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Platform.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Unrotated forward is +z. A yaw of 90 turns it to +x, a pitch of -90 raises it to +y, and a
    /// roll about z leaves it alone, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    public void Euler_angles_turn_forward_as_expected(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    /// <summary>
    /// Angles are compared as plain numbers, so the returned range matters: 350 coming back as -10
    /// would fail. The pitches here stay away from 90 and 270, where the split into angles is not
    /// unique.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        Near(new Vector3(x, y, z), Transform.ToEuler(q), 1e-2f);
    }

    [Fact]
    public void World_pose_follows_parent_and_SetParent_keeps_world_or_local_values()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var child = new SceneObject("c").Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(0, 0, 1), child.Position);
        // To look unchanged under a parent of scale 2, the child's local scale has to become 1 /
        // 2.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        var other = new SceneObject("o").Transform;
        other.LocalPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), other.LocalPosition);
        // Forward of the parent is +x; one unit forward at scale 2 lands at x = 12.
        Near(new Vector3(12, 0, 0), other.Position);
        Near(new Vector3(1, 0, 0), other.Forward);

        // Setting a world position goes back through the parent: the offset (10, 4, 0) - (10, 0,
        // 0) is (0, 4, 0), the yaw leaves y as it is, and dividing by scale 2 gives a local y of
        // 2.
        other.Position = new Vector3(10, 4, 0);
        Near(new Vector3(10, 4, 0), other.Position);
        Near(new Vector3(0, 2, 0), other.LocalPosition);
    }

    [Fact]
    public void Children_keep_order_and_sibling_index_moves_them()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        var c = new SceneObject("c", root);
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, root.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, root.Children.Select(t => t.SceneObject.Name));
        // a is a child of root, so this would close a loop in the hierarchy; it must be refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(a.Transform));
        b.SetParent(null);
        // An object without a parent becomes a root of the active scene, added after the existing
        // ones.
        Assert.Equal(new[] { "root", "b" }, host.Engine.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void A_transform_subclass_hears_hierarchy_changes()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p", transform: new CountingTransform());
        var child = new SceneObject("c", transform: new CountingTransform());
        child.SetParent(parent);
        var p = (CountingTransform)parent.Transform;
        var c = (CountingTransform)child.Transform;
        // Exactly one notice on each side: creating the objects without a parent raised none, and
        // SetParent tells the child and the new parent once.
        Assert.Equal(1, c.ParentChanges);
        Assert.Equal(1, p.ChildrenChanges);
        Assert.Same(c, child.GetComponent<CountingTransform>());
        // The subclass takes the place of the usual transform, so asking for the base type finds
        // the same instance.
        Assert.Same(c, child.GetComponent<Transform>());
    }

    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute value. For unit
    /// quaternions the limit of 0.99999 allows a difference of about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// At pitches of 90 and 270 yaw and roll turn about the same axis, so many angle pairs mean one
    /// rotation. The angles may therefore come back different, and only the rotation they build is
    /// compared.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(270, 10, 20)]
    [InlineData(89.9f, 120, 45)]
    [InlineData(-45, -30, -60)]
    [InlineData(180, 0, 0)]
    public void Euler_angles_give_back_the_same_rotation_even_at_the_poles(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        SameRotation(q, Transform.FromEuler(Transform.ToEuler(q)));
    }

    /// <summary>
    /// The object sits at the origin, so the target's normalised position is the expected forward.
    /// The last row looks exactly opposite to its up vector, where a plain cross product is zero
    /// and would give NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 0, 1, 0)]
    [InlineData(0, 5, 0, 0, 1, 0)]    // target straight above, up parallel to the view
    [InlineData(3, 0, 0, 1, 0, 0)]    // target along x with x as up
    [InlineData(0, 0, -2, 0, 0, 1)]
    public void LookAt_points_forward_at_the_target(float tx, float ty, float tz, float ux, float uy, float uz)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject().Transform;
        t.LookAt(new Vector3(tx, ty, tz), new Vector3(ux, uy, uz));
        Near(Vector3.Normalize(new Vector3(tx, ty, tz)), t.Forward);
        Assert.False(float.IsNaN(t.Rotation.W));
    }

    /// <summary>
    /// The child's resulting scale is not compared: a rotated child under an unevenly scaled parent
    /// can be sheared, which three scale factors cannot express. Points and rotation must still
    /// come out exact.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rotated_non_uniformly_scaled_parent_keeps_world_points_and_rotation(bool worldPositionStays)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(20, 40, 60);
        parent.LocalScale = new Vector3(2, 0.5f, 3);
        var child = new SceneObject("c").Transform;
        child.LocalPosition = new Vector3(-4, 5, 6);
        child.LocalEulerAngles = new Vector3(10, 0, 30);
        var (pos, rot) = (child.Position, child.Rotation);
        child.SetParent(parent, worldPositionStays);
        if (worldPositionStays)
        {
            Near(pos, child.Position);
            SameRotation(rot, child.Rotation);
        }
        else
        {
            // With local values kept, the child's origin is its old local position seen through
            // the parent.
            Near(parent.TransformPoint(new Vector3(-4, 5, 6)), child.Position);
        }
        var p = new Vector3(0.3f, -7, 2);
        // The round trip passes through both levels, so the inverse has to undo scale, rotation
        // and offset in the reverse order.
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        child.Position = new Vector3(9, 8, 7);
        Near(new Vector3(9, 8, 7), child.Position);
        child.Rotation = rot;
        SameRotation(rot, child.Rotation);
    }

    private sealed class CountingTransform : Transform
    {
        public int ParentChanges, ChildrenChanges;
        protected override void OnParentChanged() => ParentChanges++;
        protected override void OnChildrenChanged() => ChildrenChanges++;
    }
}
