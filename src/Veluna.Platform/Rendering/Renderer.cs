using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Core;

namespace Veluna.Platform.Rendering;

/// <summary>
/// Something the world renderer draws. It shares <see cref="SharedMaterial"/> with other renderers until
/// <see cref="Material"/> is read, which gives it a copy of its own (changes then touch this renderer only).
/// </summary>
public abstract class Renderer : Component
{
    private Material? _shared;
    private Material? _own;

    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first use.</summary>
    public Material? Material
    {
        get
        {
            if (_own is null && _shared is not null) _own = new Material(_shared);
            return _own ?? _shared;
        }
        set => _own = value;
    }

    /// <summary>The material drawn: the own copy when one was made, else the shared one.</summary>
    internal Material? DrawnMaterial => _own ?? _shared;

    public bool HasOwnMaterial => _own is not null;

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether the last frame drew it for some camera.</summary>
    public bool IsVisible { get; internal set; }

    protected override void OnEnable() => RenderWorld.For(Engine).Add(this);

    protected override void OnDisable() => RenderWorld.For(Engine).Remove(this);

    /// <summary>The mesh and the matrix it is drawn with this frame; false when there is nothing to draw.</summary>
    internal abstract bool Prepare(int frame, out MeshAsset mesh, out Matrix4x4 model);

    internal int RegistryIndex = -1;

    private MeshAsset? _lastMesh;
    private int _lastVersion;
    private Matrix4x4 _lastModel;
    private int _stillFrames;

    /// <summary>Frames a renderer must keep its mesh and place before it counts as still.</summary>
    internal const int StillAfterFrames = 30;

    /// <summary>Notes this frame's mesh and matrix; true once both have stayed the same for a while.</summary>
    internal bool NoteStill(MeshAsset mesh, in Matrix4x4 model)
    {
        if (ReferenceEquals(mesh, _lastMesh) && mesh.Version == _lastVersion && model == _lastModel)
            return ++_stillFrames >= StillAfterFrames;
        _lastMesh = mesh;
        _lastVersion = mesh.Version;
        _lastModel = model;
        _stillFrames = 0;
        return false;
    }
}

/// <summary>Draws one mesh at its object's place.</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshAsset? Mesh { get; set; }

    internal override bool Prepare(int frame, out MeshAsset mesh, out Matrix4x4 model)
    {
        mesh = Mesh!;
        model = default;
        if (Mesh is null || Mesh.Indices.Length == 0) return false;
        model = Transform.WorldMatrixForFrame(frame);
        return true;
    }
}

/// <summary>
/// A mesh bound to bones: each vertex follows the bone its <see cref="MeshAsset.BoneIndices"/> entry names, placed
/// by that bone's inverse bind pose. A mesh on one bone is drawn with that bone's matrix; a mesh over several
/// bones is skinned on the CPU into a copy each frame.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private MeshAsset? _mesh;
    private MeshAsset? _skinned;
    private Matrix4x4[] _palette = [];
    private int _singleBone = -2;

    public MeshAsset? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _skinned = null;
            _singleBone = -2;
        }
    }

    /// <summary>The bones the mesh's bone indices refer to.</summary>
    public Transform?[] Bones { get; set; } = [];

    /// <summary>Inverse bind matrices, one per bone (row-vector convention); identity when missing.</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>The skeleton's root bone.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The bone names the template bound, kept so a copy can be rebound to another skeleton by name.</summary>
    public string[] BoneNames { get; set; } = [];

    /// <summary>Finds each bone by name under <paramref name="skeletonRoot"/> (the root included); missing names keep their bone.</summary>
    public void BindBones(Transform skeletonRoot)
    {
        var bones = Bones.Length == BoneNames.Length ? Bones : new Transform?[BoneNames.Length];
        for (var i = 0; i < BoneNames.Length; i++)
            if (skeletonRoot.FindDeep(BoneNames[i]) is { } found) bones[i] = found;
        Bones = bones;
        _singleBone = -2;
    }

    /// <summary>The batch of rigid parts this renderer joined last (kept by the world renderer).</summary>
    internal object? PartBatch;

    /// <summary>Every vertex on one bone: the mesh moves as one rigid piece.</summary>
    internal bool IsRigid => _mesh is { Indices.Length: > 0 } && SingleBone() >= 0;

    private int SingleBone()
    {
        if (_singleBone != -2) return _singleBone;
        var indices = _mesh!.BoneIndices;
        var single = indices.Length == 0 ? 0 : indices[0];
        foreach (var b in indices)
            if (b != single) { single = -1; break; }
        return _singleBone = single;
    }

    private Matrix4x4 BoneMatrix(int bone, int frame)
    {
        var bind = bone < BindPoses.Length ? BindPoses[bone] : Matrix4x4.Identity;
        var t = bone < Bones.Length ? Bones[bone] : null;
        if (t is null || t.IsDestroyed) return Transform.WorldMatrixForFrame(frame);
        return bind * t.WorldMatrixForFrame(frame);
    }

    internal override bool Prepare(int frame, out MeshAsset mesh, out Matrix4x4 model)
    {
        mesh = _mesh!;
        model = default;
        if (_mesh is null || _mesh.Indices.Length == 0) return false;
        var single = SingleBone();
        if (single >= 0)
        {
            model = BoneMatrix(single, frame);
            return true;
        }
        if (_palette.Length != Bones.Length) _palette = new Matrix4x4[Bones.Length];
        for (var i = 0; i < _palette.Length; i++) _palette[i] = BoneMatrix(i, frame);
        _skinned ??= new MeshAsset(_mesh.Name + " (skinned)", (float[])_mesh.Positions.Clone(), (float[])_mesh.Normals.Clone(),
            _mesh.Uvs, _mesh.Colors, _mesh.Indices);
        var src = _mesh.Positions;
        var dst = _skinned.Positions;
        var srcN = _mesh.Normals;
        var dstN = _skinned.Normals;
        var bones = _mesh.BoneIndices;
        for (var v = 0; v < _mesh.VertexCount; v++)
        {
            var b = bones[v] < _palette.Length ? bones[v] : 0;
            ref readonly var m = ref _palette[b];
            var p = Vector3.Transform(new Vector3(src[v * 3], src[v * 3 + 1], src[v * 3 + 2]), m);
            dst[v * 3] = p.X;
            dst[v * 3 + 1] = p.Y;
            dst[v * 3 + 2] = p.Z;
            if (srcN.Length == src.Length)
            {
                var n = Vector3.Normalize(Vector3.TransformNormal(new Vector3(srcN[v * 3], srcN[v * 3 + 1], srcN[v * 3 + 2]), m));
                dstN[v * 3] = n.X;
                dstN[v * 3 + 1] = n.Y;
                dstN[v * 3 + 2] = n.Z;
            }
        }
        _skinned.MarkChanged();
        mesh = _skinned;
        model = Matrix4x4.Identity;
        return true;
    }
}
