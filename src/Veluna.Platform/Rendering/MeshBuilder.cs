using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Core;

namespace Veluna.Platform.Rendering;

/// <summary>
/// Builds low-poly meshes in code: faceted primitives with one normal per face (or smooth ones), vertex colours,
/// texture coordinates and a bone index per vertex. Triangles are clockwise seen from the front, so the cross
/// product of their first two edges points outwards. Everything added is placed by <see cref="Matrix"/>.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<float> _positions = new();
    private readonly List<float> _normals = new();
    private readonly List<float> _uvs = new();
    private readonly List<byte> _colors = new();
    private readonly List<ushort> _indices = new();
    private readonly List<byte> _bones = new();
    private readonly Stack<Matrix4x4> _stack = new();

    /// <summary>Placement of what is added next (row-vector convention).</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>The bone of the vertices added next.</summary>
    public byte Bone { get; set; }

    public int VertexCount => _positions.Count / 3;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>Whether any vertex was given a bone other than 0.</summary>
    public bool UsesBones { get; private set; }

    public void PushMatrix(in Matrix4x4 local)
    {
        _stack.Push(Matrix);
        Matrix = local * Matrix;
    }

    public void PopMatrix() => Matrix = _stack.Pop();

    public MeshAsset Build(string name)
    {
        if (VertexCount > ushort.MaxValue + 1) throw new InvalidOperationException($"{name}: {VertexCount} vertices do not fit 16-bit indices.");
        return new MeshAsset(name, [.. _positions], [.. _normals], [.. _uvs], [.. _colors], [.. _indices], UsesBones ? [.. _bones] : null);
    }

    /// <summary>Adds a vertex (placed by <see cref="Matrix"/>) and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        var p = Vector3.Transform(position, Matrix);
        var n = Vector3.TransformNormal(normal, Matrix);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        _positions.Add(p.X);
        _positions.Add(p.Y);
        _positions.Add(p.Z);
        _normals.Add(n.X);
        _normals.Add(n.Y);
        _normals.Add(n.Z);
        _uvs.Add(uv.X);
        _uvs.Add(uv.Y);
        _colors.Add(color.R8);
        _colors.Add(color.G8);
        _colors.Add(color.B8);
        _colors.Add(color.A8);
        _bones.Add(Bone);
        if (Bone != 0) UsesBones = true;
        return VertexCount - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>A flat triangle, clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color) =>
        AddTriangle(a, b, c, color, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1));

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 uvA, Vector2 uvB, Vector2 uvC)
    {
        var n = Vector3.Cross(b - a, c - a);
        var i = Vertex(a, n, uvA, color);
        Vertex(b, n, uvB, color);
        Vertex(c, n, uvC, color);
        Triangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d, clockwise seen from its front; uvs run (0,0) at a to (1,1) at c.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) =>
        AddQuad(a, b, c, d, color, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        var i = Vertex(a, n, uvA, color);
        Vertex(b, n, uvB, color);
        Vertex(c, n, uvC, color);
        Vertex(d, n, uvD, color);
        Triangle(i, i + 1, i + 2);
        Triangle(i, i + 2, i + 3);
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color) => AddBox(center, size, color, color);

    /// <summary>A box whose top face has its own colour (grass on a block, a roof cap).</summary>
    public void AddBox(Vector3 center, Vector3 size, Color sides, Color top)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Each face clockwise seen from outside.
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), sides); // front (-z)
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), sides); // back (+z)
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), sides); // left (-x)
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), sides); // right (+x)
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top); // top
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), sides); // bottom
    }

    /// <summary>
    /// A faceted frustum along +y from <paramref name="bottom"/>: <paramref name="segments"/> sides, radii at both
    /// ends (0 for a cone), capped ends.
    /// </summary>
    public void AddCylinder(Vector3 bottom, float radiusBottom, float radiusTop, float height, int segments, Color color, bool caps = true, float phase = 0f) =>
        AddCylinder(bottom, radiusBottom, radiusTop, height, segments, color, color, caps, phase);

    public void AddCylinder(Vector3 bottom, float radiusBottom, float radiusTop, float height, int segments, Color side, Color capColor, bool caps, float phase = 0f)
    {
        segments = Math.Max(3, segments);
        var top = bottom + new Vector3(0, height, 0);
        for (var i = 0; i < segments; i++)
        {
            var a0 = phase + i * MathF.Tau / segments;
            var a1 = phase + (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = bottom + d0 * radiusBottom;
            var b1 = bottom + d1 * radiusBottom;
            var t0 = top + d0 * radiusTop;
            var t1 = top + d1 * radiusTop;
            // Angles grow clockwise seen from above (x = sin, z = cos), so b1, t1, t0, b0 is clockwise from outside.
            if (radiusTop <= 0) AddTriangle(b1, top, b0, side);
            else if (radiusBottom <= 0) AddTriangle(bottom, t1, t0, side);
            else AddQuad(b1, t1, t0, b0, side);
            if (caps)
            {
                if (radiusTop > 0) AddTriangle(top, t0, t1, capColor);
                if (radiusBottom > 0) AddTriangle(bottom, b1, b0, capColor);
            }
        }
    }

    /// <summary>A faceted ball: <paramref name="rings"/> bands of <paramref name="segments"/> faces, scaled by <paramref name="scale"/>.</summary>
    public void AddSphere(Vector3 center, Vector3 scale, int segments, int rings, Color color, bool smooth = false) =>
        AddSphere(center, scale, segments, rings, _ => color, smooth);

    /// <summary>A ball coloured per band (0 at the bottom to 1 at the top).</summary>
    public void AddSphere(Vector3 center, Vector3 scale, int segments, int rings, Func<float, Color> bandColor, bool smooth = false)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        Vector3 At(int ring, int seg)
        {
            var v = MathF.PI * ring / rings;
            var u = MathF.Tau * seg / segments;
            return new Vector3(MathF.Sin(v) * MathF.Sin(u), -MathF.Cos(v), MathF.Sin(v) * MathF.Cos(u));
        }
        for (var r = 0; r < rings; r++)
        {
            var color = bandColor((r + 0.5f) / rings);
            for (var s = 0; s < segments; s++)
            {
                var p00 = At(r, s);
                var p01 = At(r, s + 1);
                var p10 = At(r + 1, s);
                var p11 = At(r + 1, s + 1);
                Vector3 W(Vector3 p) => center + p * scale;
                if (smooth)
                {
                    var uv = new Vector2((float)s / segments, (float)r / rings);
                    var i0 = Vertex(W(p00), p00 / scale, uv, color);
                    var i1 = Vertex(W(p01), p01 / scale, uv, color);
                    var i2 = Vertex(W(p11), p11 / scale, uv, color);
                    var i3 = Vertex(W(p10), p10 / scale, uv, color);
                    if (r < rings - 1) Triangle(i1, i2, i3);
                    if (r > 0) Triangle(i1, i3, i0);
                    continue;
                }
                if (r == 0) AddTriangle(W(p00), W(p11), W(p10), color);
                else if (r == rings - 1) AddTriangle(W(p01), W(p10), W(p00), color);
                else AddQuad(W(p01), W(p11), W(p10), W(p00), color);
            }
        }
    }

    /// <summary>A faceted capsule along +y from <paramref name="bottom"/>: a cylinder with half-ball ends.</summary>
    public void AddCapsule(Vector3 bottom, float radius, float height, int segments, Color color)
    {
        const int half = 3;
        segments = Math.Max(4, segments);
        var straight = MathF.Max(0, height - 2 * radius);
        // Profile points from the bottom pole (0) to the top pole (2 * half + 1).
        Vector3 At(int j, int seg)
        {
            var upper = j > half;
            var v = MathF.PI * (upper ? j - 1 : j) / (2 * half);
            var y = radius - MathF.Cos(v) * radius + (upper ? straight : 0);
            var r = MathF.Sin(v) * radius;
            var u = MathF.Tau * seg / segments;
            return bottom + new Vector3(MathF.Sin(u) * r, y, MathF.Cos(u) * r);
        }
        var bands = 2 * half + 1;
        for (var j = 0; j < bands; j++)
            for (var s = 0; s < segments; s++)
            {
                var p00 = At(j, s);
                var p01 = At(j, s + 1);
                var p10 = At(j + 1, s);
                var p11 = At(j + 1, s + 1);
                if (j == 0) AddTriangle(p00, p11, p10, color);
                else if (j == bands - 1) AddTriangle(p01, p10, p00, color);
                else AddQuad(p01, p11, p10, p00, color);
            }
    }

    /// <summary>A lumpy faceted blob (tree crowns, bushes, rocks): an icosahedron split once, its corners pushed in and out.</summary>
    public void AddBlob(Vector3 center, Vector3 scale, Color color, int seed, float roughness = 0.18f, Color? shade = null)
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v0 =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        int[] f0 =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var verts = v0.Select(Vector3.Normalize).ToList();
        var faces = new List<int>();
        var mid = new Dictionary<long, int>();
        int Mid(int a, int b)
        {
            var key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
            if (mid.TryGetValue(key, out var m)) return m;
            verts.Add(Vector3.Normalize(verts[a] + verts[b]));
            return mid[key] = verts.Count - 1;
        }
        for (var i = 0; i < f0.Length; i += 3)
        {
            int a = f0[i], b = f0[i + 1], c = f0[i + 2];
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            faces.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
        }
        var rng = new Random(seed);
        var push = verts.Select(_ => 1f + ((float)rng.NextDouble() * 2 - 1) * roughness).ToArray();
        var dark = shade ?? color;
        for (var i = 0; i < faces.Count; i += 3)
        {
            var a = center + verts[faces[i]] * push[faces[i]] * scale;
            var b = center + verts[faces[i + 1]] * push[faces[i + 1]] * scale;
            var c = center + verts[faces[i + 2]] * push[faces[i + 2]] * scale;
            var up = ((a + b + c) / 3 - center).Y / MathF.Max(0.001f, scale.Y);
            var col = Color.Lerp(dark, color, Math.Clamp(up * 0.5f + 0.6f, 0, 1));
            AddTriangle(a, b, c, col);
        }
    }
}
