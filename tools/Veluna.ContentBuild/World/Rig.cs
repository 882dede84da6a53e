using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Rendering;
using static Veluna.ContentBuild.World.Nodes;

namespace Veluna.ContentBuild.World;

/// <summary>A skeleton at rest: bones by name with their parent and their offset from it (no rest rotations).</summary>
internal sealed class Rig
{
    public const string RootBone = "rig:Hips";

    private readonly List<(string Name, string? Parent, Vector3 Offset)> _bones = new();
    private readonly Dictionary<string, Vector3> _world = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector3> _scales = new(StringComparer.Ordinal);

    /// <summary>Rest scales other than one (a bone kept at zero until a clip grows it).</summary>
    public IReadOnlyDictionary<string, Vector3> RestScales => _scales;

    public Rig WithScale(string bone, Vector3 scale)
    {
        _scales[bone] = scale;
        return this;
    }

    public Rig Bone(string name, string? parent, Vector3 offset)
    {
        _bones.Add((name, parent, offset));
        var p = parent is null ? Vector3.Zero : _world[parent];
        _world[name] = p + offset;
        _paths[name] = parent is null ? name : _paths[parent] + "/" + name;
        return this;
    }

    public IEnumerable<string> Names => _bones.Select(b => b.Name);

    /// <summary>The bone's place at rest, in the model's space.</summary>
    public Vector3 At(string bone) => _world[bone];

    /// <summary>The path of names from the model's root object to the bone.</summary>
    public string PathOf(string bone) => _paths[bone];

    /// <summary>The skeleton as template nodes, under the model's root.</summary>
    public NodeDocument Skeleton()
    {
        var nodes = new Dictionary<string, NodeDocument>(StringComparer.Ordinal);
        NodeDocument? root = null;
        foreach (var (name, parent, offset) in _bones)
        {
            var n = Node(name, offset, scale: _scales.TryGetValue(name, out var sc) ? sc : null);
            nodes[name] = n;
            if (parent is null) root = n;
            else nodes[parent].With(n);
        }
        return root!;
    }

    /// <summary>A renderer node drawing <paramref name="mesh"/> (built at rest, in model space) on one bone.</summary>
    public NodeDocument Skinned(string nodeName, string bone, string mesh, string material)
    {
        var inverse = Matrix4x4.CreateTranslation(-At(bone));
        var n = Node(nodeName).Draw(mesh, material);
        n.Skin = new SkinDocument { Bones = [bone], RootBone = RootBone, BindPoses = [Flatten(inverse)] };
        return n;
    }

    private static float[] Flatten(Matrix4x4 m) =>
        [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
}

/// <summary>Proportions of the avatars' shared humanoid skeleton (metres; the avatars are small and big-headed).</summary>
internal sealed record Build(
    float HipHeight = 0.6f,
    float Spine = 0.1f,
    float Chest = 0.2f,
    float ShoulderWidth = 0.19f,
    float UpperArm = 0.21f,
    float LowerArm = 0.22f,
    float HipWidth = 0.085f,
    float UpperLeg = 0.27f,
    float LowerLeg = 0.27f,
    float HeadRadius = 0.3f,
    float TorsoWidth = 0.19f)
{
    /// <summary>The skeleton: hips, spine, chest, neck, head, two arms of two bones, two legs of two bones.</summary>
    public Rig Skeleton()
    {
        var r = new Rig()
            .Bone(Rig.RootBone, null, new Vector3(0, HipHeight, 0))
            .Bone("Spine", Rig.RootBone, new Vector3(0, Spine, 0))
            .Bone("Chest", "Spine", new Vector3(0, Chest * 0.45f, 0))
            .Bone("Neck", "Chest", new Vector3(0, Chest * 0.55f, 0))
            .Bone("Head", "Neck", new Vector3(0, 0.05f, 0));
        foreach (var (side, s) in new[] { ("L", -1f), ("R", 1f) })
        {
            r.Bone("UpperArm." + side, "Chest", new Vector3(s * ShoulderWidth, Chest * 0.4f, 0))
                .Bone("LowerArm." + side, "UpperArm." + side, new Vector3(0, -UpperArm, 0))
                .Bone("UpperLeg." + side, Rig.RootBone, new Vector3(s * HipWidth, -0.04f, 0))
                .Bone("LowerLeg." + side, "UpperLeg." + side, new Vector3(0, -UpperLeg, 0));
        }
        return r;
    }

    /// <summary>The centre of the head ball at rest.</summary>
    public Vector3 HeadCentre(Rig rig) => rig.At("Head") + new Vector3(0, HeadRadius * 0.92f, 0);
}
