using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;

namespace Veluna.Platform.Rendering;

/// <summary>
/// Draws the rigid parts of one skeleton that share a material as one mesh: an avatar's body parts each hang on a
/// bone of their own, so the backend would otherwise get a draw for every part. The parts' meshes are joined once
/// into a mesh whose bone indices name the part, and each frame the item carries the parts' matrices. A part list
/// that changes (a part swapped, one switched off) joins them again.
/// </summary>
internal sealed class PartBatches
{
    /// <summary>Parts one item carries at most (the programs' matrix arrays are this long).</summary>
    public const int MaxParts = DrawItem.MaxParts;

    private readonly Dictionary<(Transform Root, Material Material, bool Cast, bool Receive), Batch> _batches = new();
    private readonly List<Batch> _touched = new();
    private readonly List<(Transform, Material, bool, bool)> _stale = new();

    private sealed class Batch
    {
        public readonly MeshAsset[] Meshes = new MeshAsset[MaxParts];
        public readonly Matrix4x4[] Models = new Matrix4x4[MaxParts];
        public readonly Renderer[] Members = new Renderer[MaxParts];
        public readonly bool[] Visible = new bool[MaxParts];
        public readonly MeshAsset?[] BuiltFrom = new MeshAsset[MaxParts];
        public readonly int[] BuiltVersions = new int[MaxParts];
        public int BuiltCount;
        public MeshAsset? Joined;
        public int Count;
        public int Frame;
        public bool AnyVisible;
        public bool AnyShadow;
        public Vector3 Min, Max;
        public Transform Root = null!;
        public Material Material = null!;
        public bool Cast, Receive;
        public bool Forgotten;
    }

    /// <summary>
    /// Takes a rigid part into its skeleton's batch; false when it must be drawn alone (a blended material, a full
    /// batch). <paramref name="visible"/>: in the view; <paramref name="shadow"/>: out of it but casting into it.
    /// </summary>
    public bool TryAdd(SkinnedMeshRenderer r, Material material, MeshAsset mesh, in Matrix4x4 model, int frame,
        bool visible, bool shadow, Vector3 centre, float radius)
    {
        if (material.IsTransparent || material.Shader.Name == Shader.Particle) return false;
        var root = r.RootBone ?? r.Transform.Parent;
        if (root is null) return false;
        // The batch the part joined last time, while it still fits, spares a look-up a part a frame.
        if (r.PartBatch is not Batch b || b.Forgotten || b.Root != root || b.Material != material || b.Cast != r.CastShadows
            || b.Receive != r.ReceiveShadows)
        {
            var key = (root, material, r.CastShadows, r.ReceiveShadows);
            if (!_batches.TryGetValue(key, out b!))
            {
                b = new Batch { Root = root, Material = material, Cast = r.CastShadows, Receive = r.ReceiveShadows };
                _batches[key] = b;
            }
            r.PartBatch = b;
        }
        if (b.Frame != frame)
        {
            b.Frame = frame;
            b.Count = 0;
            b.AnyVisible = b.AnyShadow = false;
            b.Min = new Vector3(float.MaxValue);
            b.Max = new Vector3(float.MinValue);
            _touched.Add(b);
        }
        if (b.Count == MaxParts) return false;
        var i = b.Count++;
        b.Meshes[i] = mesh;
        b.Models[i] = model;
        b.Members[i] = r;
        b.Visible[i] = visible;
        b.AnyVisible |= visible;
        b.AnyShadow |= shadow;
        b.Min = Vector3.Min(b.Min, centre - new Vector3(radius));
        b.Max = Vector3.Max(b.Max, centre + new Vector3(radius));
        return true;
    }

    /// <summary>Adds this frame's batches to <paramref name="list"/>: one item each, or the parts one by one when a batch has one part.</summary>
    public void Emit(DrawList list, Vector3 eye, IGraphicsBackend graphics)
    {
        foreach (var b in _touched)
        {
            if (!b.AnyVisible && !b.AnyShadow) continue;
            for (var i = 0; i < b.Count; i++)
                if (b.Visible[i]) b.Members[i].IsVisible = true;
            var centre = (b.Min + b.Max) * 0.5f;
            var radius = (b.Max - b.Min).Length() * 0.5f;
            var joined = b.Count > 1 ? Joined(b) : null;
            if (joined is null)
            {
                for (var i = 0; i < b.Count; i++)
                {
                    ref var single = ref list.Add();
                    RenderWorld.Fill(ref single, b.Meshes[i], b.Models[i], b.Material, graphics);
                    Finish(ref single, b, centre, radius, eye);
                }
                continue;
            }
            ref var item = ref list.Add();
            RenderWorld.Fill(ref item, joined, Matrix4x4.Identity, b.Material, graphics);
            item.Parts = b.Models;
            item.PartCount = b.Count;
            Finish(ref item, b, centre, radius, eye);
        }
    }

    private static void Finish(ref DrawItem item, Batch b, Vector3 centre, float radius, Vector3 eye)
    {
        item.CastShadows = b.Cast;
        item.ReceiveShadows = b.Receive;
        item.ShadowOnly = !b.AnyVisible;
        item.Centre = centre;
        item.Radius = radius;
        item.SortKey = Vector3.DistanceSquared(centre, eye);
    }

    /// <summary>Camera draws a batch may go without a part before it is forgotten (its skeleton gone or hidden).</summary>
    private const int ForgetAfter = 600;

    /// <summary>Ends one camera's collection; forgets the batches no part joined for a while.</summary>
    public void EndFrame(int frame)
    {
        _touched.Clear();
        if (_batches.Count == 0) return;
        foreach (var (key, b) in _batches)
            if (frame - b.Frame > ForgetAfter) _stale.Add(key);
        foreach (var key in _stale)
        {
            var b = _batches[key];
            b.Joined?.Dispose();
            b.Forgotten = true;
            _batches.Remove(key);
        }
        _stale.Clear();
    }

    /// <summary>The batch's parts joined into one mesh, made again when the parts changed; null when they do not fit one mesh.</summary>
    private static MeshAsset? Joined(Batch b)
    {
        var same = b.BuiltCount == b.Count && b.Joined is not null;
        for (var i = 0; same && i < b.Count; i++)
            same = ReferenceEquals(b.BuiltFrom[i], b.Meshes[i]) && b.BuiltVersions[i] == b.Meshes[i].Version;
        if (same) return b.Joined;
        b.Joined?.Dispose();
        b.Joined = Join(b.Meshes.AsSpan(0, b.Count));
        b.BuiltCount = b.Count;
        for (var i = 0; i < b.Count; i++)
        {
            b.BuiltFrom[i] = b.Meshes[i];
            b.BuiltVersions[i] = b.Meshes[i].Version;
        }
        return b.Joined;
    }

    /// <summary>The meshes one after another; each vertex's bone index is the number of its mesh.</summary>
    internal static MeshAsset? Join(ReadOnlySpan<MeshAsset> meshes)
    {
        int vertices = 0, indices = 0;
        foreach (var m in meshes)
        {
            vertices += m.VertexCount;
            indices += m.Indices.Length;
        }
        if (vertices > ushort.MaxValue + 1) return null;
        var positions = new float[vertices * 3];
        var normals = new float[vertices * 3];
        var uvs = new float[vertices * 2];
        var colours = new byte[vertices * 4];
        var tris = new ushort[indices];
        var parts = new byte[vertices];
        int v = 0, t = 0;
        for (var p = 0; p < meshes.Length; p++)
        {
            var m = meshes[p];
            var n = m.VertexCount;
            m.Positions.AsSpan(0, n * 3).CopyTo(positions.AsSpan(v * 3));
            if (m.Normals.Length == n * 3) m.Normals.CopyTo(normals.AsSpan(v * 3));
            else
                for (var i = 0; i < n; i++) normals[(v + i) * 3 + 1] = 1;
            if (m.Uvs.Length == n * 2) m.Uvs.CopyTo(uvs.AsSpan(v * 2));
            if (m.Colors.Length == n * 4) m.Colors.CopyTo(colours.AsSpan(v * 4));
            else colours.AsSpan(v * 4, n * 4).Fill(255);
            parts.AsSpan(v, n).Fill((byte)p);
            foreach (var index in m.Indices) tris[t++] = (ushort)(index + v);
            v += n;
        }
        return new MeshAsset(meshes[0].Name + " (joined)", positions, normals, uvs, colours, tris, parts);
    }
}
