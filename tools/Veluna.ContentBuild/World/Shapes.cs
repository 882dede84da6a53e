using System.Numerics;
using Veluna.Platform.Rendering;
using Color = Veluna.Platform.Core.Color;

namespace Veluna.ContentBuild.World;

/// <summary>Round pieces shared by the characters: smooth balls with projected uvs, and curved patches for face cells.</summary>
internal static class Shapes
{
    /// <summary>
    /// A smooth ellipsoid with radii <paramref name="radii"/> (its lower half squashed by <paramref name="lowerScale"/>);
    /// <paramref name="uv"/> maps each vertex's unit direction to texture coordinates.
    /// </summary>
    public static MeshBuilder Ball(Vector3 centre, Vector3 radii, int segments, int rings, Color color, Func<Vector3, Vector2> uv, float lowerScale = 1f)
    {
        var b = new MeshBuilder();
        Vector3 Unit(int ring, int seg)
        {
            var v = MathF.PI * ring / rings;
            var u = MathF.Tau * seg / segments;
            return new Vector3(MathF.Sin(v) * MathF.Sin(u), -MathF.Cos(v), MathF.Sin(v) * MathF.Cos(u));
        }
        int V(Vector3 n)
        {
            var p = n * radii;
            if (p.Y < 0) p.Y *= lowerScale;
            return b.Vertex(centre + p, Vector3.Normalize(n / radii), uv(n), color);
        }
        for (var ring = 0; ring < rings; ring++)
            for (var s = 0; s < segments; s++)
            {
                var p00 = Unit(ring, s);
                var p01 = Unit(ring, s + 1);
                var p10 = Unit(ring + 1, s);
                var p11 = Unit(ring + 1, s + 1);
                if (ring == 0) b.Triangle(V(p00), V(p11), V(p10));
                else if (ring == rings - 1) b.Triangle(V(p01), V(p10), V(p00));
                else
                {
                    int a0 = V(p01), a1 = V(p11), a2 = V(p10), a3 = V(p00);
                    b.Triangle(a0, a1, a2);
                    b.Triangle(a0, a2, a3);
                }
            }
        return b;
    }

    /// <summary>The front of a ball projected onto a cell (clamped inside it); the back takes a plain corner of the cell.</summary>
    public static Func<Vector3, Vector2> FrontProjection(float spread) => n =>
        n.Z < -0.08f
            ? new Vector2(0.04f, 0.04f)
            : new Vector2(Math.Clamp(0.5f - n.X * spread, 0.03f, 0.97f), Math.Clamp(0.5f + n.Y * spread, 0.03f, 0.97f));

    /// <summary>A curved patch on an ellipsoid, seen from the front (+z); uvs run left to right and bottom to top as the viewer sees them.</summary>
    public static MeshBuilder Patch(Vector3 centre, Vector3 radii, float lonMin, float lonMax, float latMin, float latMax, int nx, int ny)
    {
        var b = new MeshBuilder();
        Vector3 P(float lon, float lat)
        {
            var a = lon * MathF.PI / 180;
            var t = lat * MathF.PI / 180;
            return centre + new Vector3(MathF.Sin(a) * MathF.Cos(t), MathF.Sin(t), MathF.Cos(a) * MathF.Cos(t)) * radii;
        }
        for (var i = 0; i < nx; i++)
            for (var j = 0; j < ny; j++)
            {
                float l0 = lonMin + (lonMax - lonMin) * i / nx, l1 = lonMin + (lonMax - lonMin) * (i + 1) / nx;
                float t0 = latMin + (latMax - latMin) * j / ny, t1 = latMin + (latMax - latMin) * (j + 1) / ny;
                float u0 = 1 - (float)i / nx, u1 = 1 - (float)(i + 1) / nx;
                float v0 = (float)j / ny, v1 = (float)(j + 1) / ny;
                // Larger longitude lies to the viewer's left.
                b.AddQuad(P(l1, t0), P(l1, t1), P(l0, t1), P(l0, t0), Color.White,
                    new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), new Vector2(u0, v0));
            }
        return b;
    }
}
