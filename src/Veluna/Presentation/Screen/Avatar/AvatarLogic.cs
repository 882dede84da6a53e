using Veluna.Platform.Core;
using Veluna.Platform.Rendering;

namespace Veluna.Presentation.Screen.Avatar;

/// <summary>Helpers for dressing a rigged body with parts made for the same skeleton.</summary>
public static class AvatarLogic
{
    /// <summary>Every descendant of the object, depth first, parents before their children, the object itself left out.</summary>
    public static List<SceneObject> GetAll(SceneObject obj)
    {
        var all = new List<SceneObject>();
        Collect(obj.Transform, all);
        return all;
    }

    private static void Collect(Transform parent, List<SceneObject> into)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            into.Add(child.SceneObject);
            Collect(child, into);
        }
    }

    /// <summary>
    /// Binds the part's bones to the body's bones of the same names; a bone the body lacks stays the part's own.
    /// The part's root bone becomes the body's bone named like the body's root bone.
    /// </summary>
    public static void ReplaceBoneForSkinnedMesh(SkinnedMeshRenderer mesh, IReadOnlyDictionary<string, Transform> bodyBones, SceneObject rootBone)
    {
        var bones = (Transform?[])mesh.Bones.Clone();
        for (var i = 0; i < bones.Length; i++)
        {
            if (bones[i] is { } bone && bodyBones.TryGetValue(bone.SceneObject.Name, out var replacement)) bones[i] = replacement;
        }
        mesh.Bones = bones;
        mesh.RootBone = bodyBones.TryGetValue(rootBone.Name, out var root) ? root : null;
    }

    /// <summary>A copy of the renderer on an object of its own under the parent, at the source's local pose.</summary>
    public static SkinnedMeshRenderer CopyRenderer(SkinnedMeshRenderer source, Transform parent)
    {
        var obj = new SceneObject(source.SceneObject.Name, parent);
        var from = source.Transform;
        obj.Transform.SetLocalPositionAndRotation(from.LocalPosition, from.LocalRotation);
        obj.Transform.LocalScale = from.LocalScale;
        obj.Layer = source.SceneObject.Layer;
        var copy = obj.AddComponent<SkinnedMeshRenderer>();
        copy.SharedMesh = source.SharedMesh;
        copy.SharedMaterial = source.SharedMaterial;
        copy.Bones = (Transform?[])source.Bones.Clone();
        copy.BindPoses = source.BindPoses;
        copy.BoneNames = source.BoneNames;
        copy.RootBone = source.RootBone;
        copy.CastShadows = source.CastShadows;
        copy.ReceiveShadows = source.ReceiveShadows;
        return copy;
    }
}
