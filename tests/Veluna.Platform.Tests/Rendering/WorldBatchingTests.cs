/*
 * Steps a headless host and inspects the draw items its graphics backend recorded, to check how
 * renderers are joined and when a mesh counts as still. Figure builds a skeleton whose rigid parts
 * may be merged into one item, with one matrix per part and a bone index per vertex. The recorded
 * list is emptied before a later frame is examined, so that its counts concern that frame alone.
 */
using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;

namespace Veluna.Platform.Tests.Rendering;

public class WorldBatchingTests
{
    private static MeshAsset Cube(string name, Vector3 centre)
    {
        var b = new MeshBuilder();
        b.AddBox(centre, new Vector3(0.2f), Color.White);
        return b.Build(name);
    }

    /// <summary>A skeleton of <paramref name="bones"/> bones in a row along x, a part on each, all with one material.</summary>
    private static (SceneObject Root, SkinnedMeshRenderer[] Parts) Figure(int bones, Material material, Vector3 at)
    {
        var root = new SceneObject("Figure");
        root.Transform.Position = at;
        var parts = new SkinnedMeshRenderer[bones];
        for (var i = 0; i < bones; i++)
        {
            // Bones and parts are siblings under the root, so a part can only follow its bone
            // through the binding, not through the hierarchy. The names must match those given in
            // BoneNames.
            var bone = new SceneObject("Bone" + i, root.Transform);
            bone.Transform.LocalPosition = new Vector3(i * 0.5f, 0, 0);
            var part = new SceneObject("Part" + i, root.Transform).AddComponent<SkinnedMeshRenderer>();
            part.SharedMesh = Cube("part" + i, Vector3.Zero);
            part.SharedMaterial = material;
            part.BoneNames = ["Bone" + i];
            part.BindBones(root.Transform);
            part.RootBone = root.Transform;
            parts[i] = part;
        }
        return (root, parts);
    }

    [Fact]
    public void Rigid_parts_of_one_skeleton_that_share_a_material_reach_the_backend_as_one_item_placed_by_their_bones()
    {
        using var host = new HeadlessHost();
        host.Graphics.RecordCommands = true;
        new SceneObject("Cam").AddComponent<Camera>();
        var flat = Material.Create(Shader.Lit);
        var (root, parts) = Figure(3, flat, new Vector3(0, 0, 5));
        // A part with a material of its own (a face) stays an item of its own.
        parts[2].Material!.Color = Color.Red;
        // Lifts the second bone by 1, so its part is expected at (0, 0, 5) + (0.5, 1, 0) = (0.5,
        // 1, 5).
        root.Transform.Find("Bone1")!.LocalPosition = new Vector3(0.5f, 1, 0);

        host.Step();

        Assert.Equal(2, host.Graphics.SceneItems.Count);
        var joined = Assert.Single(host.Graphics.SceneItems, i => i.PartCount > 0);
        Assert.Equal(2, joined.PartCount);
        Assert.Equal(new Vector3(0, 0, 5), joined.Parts![0].Translation);
        Assert.Equal(new Vector3(0.5f, 1, 5), joined.Parts[1].Translation);
        var perPart = parts[0].SharedMesh!.VertexCount;
        Assert.Equal(2 * perPart, joined.Mesh.VertexCount);
        // Bone indices in the joined mesh number the parts within it. Vertices follow part by
        // part, so the one at perPart is the first of the second part and carries index 1.
        Assert.Equal([0, 1], joined.Mesh.BoneIndices.Distinct().Order().Select(b => (int)b));
        Assert.Equal(1, joined.Mesh.BoneIndices[perPart]);
        var alone = Assert.Single(host.Graphics.SceneItems, i => i.PartCount == 0);
        Assert.Equal(Color.Red, alone.Color);
        // Parts drawn through a shared item must still report themselves visible, although they
        // have no item of their own.
        Assert.All(parts, p => Assert.True(p.IsVisible));
    }

    [Fact]
    public void A_part_switched_off_leaves_the_joined_item_and_a_lone_part_is_drawn_as_before()
    {
        using var host = new HeadlessHost();
        host.Graphics.RecordCommands = true;
        new SceneObject("Cam").AddComponent<Camera>();
        var (_, parts) = Figure(3, Material.Create(Shader.Lit), new Vector3(0, 0, 5));
        host.Step();
        Assert.Equal(3, Assert.Single(host.Graphics.SceneItems).PartCount);

        parts[1].SceneObject.SetActive(false);
        host.Graphics.SceneItems.Clear();
        host.Step();
        var joined = Assert.Single(host.Graphics.SceneItems);
        Assert.Equal(2, joined.PartCount);
        // The joined mesh has to be rebuilt without the part, not merely lose a matrix.
        Assert.Equal(2 * parts[0].SharedMesh!.VertexCount, joined.Mesh.VertexCount);

        parts[2].SceneObject.SetActive(false);
        host.Graphics.SceneItems.Clear();
        host.Step();
        var single = Assert.Single(host.Graphics.SceneItems);
        // With one part left nothing is joined: the item has no part matrices and uses the
        // renderer's own mesh object, not a copy.
        Assert.Equal(0, single.PartCount);
        Assert.Same(parts[0].SharedMesh, single.Mesh);
    }

    [Fact]
    public void A_mesh_counts_as_still_once_it_has_kept_its_place_for_a_while_and_no_longer_once_it_moves()
    {
        using var host = new HeadlessHost();
        host.Graphics.RecordCommands = true;
        new SceneObject("Cam").AddComponent<Camera>();
        var o = new SceneObject("Box");
        o.Transform.Position = new Vector3(0, 0, 5);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Cube("box", Vector3.Zero);
        r.SharedMaterial = Material.Create(Shader.Lit);

        // Each call runs one whole frame, so calling it also advances the count towards being
        // still.
        bool StillNow()
        {
            host.Graphics.SceneItems.Clear();
            host.Step();
            return Assert.Single(host.Graphics.SceneItems).Static;
        }

        // The first StillAfterFrames frames report false and the one after them true. A single
        // small move then takes the state away in the very next frame.
        for (var i = 0; i < Renderer.StillAfterFrames; i++) Assert.False(StillNow());
        Assert.True(StillNow());
        o.Transform.Position = new Vector3(0.1f, 0, 5);
        Assert.False(StillNow());
    }
}
