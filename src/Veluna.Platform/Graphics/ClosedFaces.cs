using System.Numerics;

namespace Veluna.Platform.Graphics;

/// <summary>
/// Sorts a mesh's triangles into those of closed pieces first and the rest after. A closed piece (every edge shared
/// with a neighbour running the other way) shows the sun its front faces before its back ones, so its back faces can
/// be left out of a shadow map; an open piece (a quad awning seen from below, a single-sided roof) casts with either
/// side. Corners are matched by position, since faceted meshes repeat a corner for each face.
/// </summary>
internal static class ClosedFaces
{
    /// <summary>Reorders <paramref name="indices"/> (three per triangle) in place; returns how many lead that belong to closed pieces.</summary>
    public static int SortClosedFirst(float[] positions, Span<ushort> indices)
    {
        var triangles = indices.Length / 3;
        if (triangles == 0) return 0;
        Vector3 P(int i) => new(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]);
        var edges = new Dictionary<(Vector3 From, Vector3 To), int>(triangles * 3);
        for (var t = 0; t < triangles; t++)
            for (var e = 0; e < 3; e++)
                edges.TryAdd((P(indices[t * 3 + e]), P(indices[t * 3 + (e + 1) % 3])), t);

        // Triangles joined across shared edges form pieces; a piece with any edge unmatched is open.
        var parent = new int[triangles];
        for (var t = 0; t < triangles; t++) parent[t] = t;
        int Find(int t)
        {
            while (parent[t] != t) t = parent[t] = parent[parent[t]];
            return t;
        }
        var open = new bool[triangles];
        for (var t = 0; t < triangles; t++)
        {
            for (var e = 0; e < 3; e++)
            {
                var from = P(indices[t * 3 + e]);
                var to = P(indices[t * 3 + (e + 1) % 3]);
                if (edges.TryGetValue((to, from), out var twin)) parent[Find(t)] = Find(twin);
                else open[t] = true;
            }
        }
        var openPiece = new bool[triangles];
        for (var t = 0; t < triangles; t++)
            if (open[t]) openPiece[Find(t)] = true;

        var sorted = new ushort[indices.Length];
        var closed = 0;
        for (var t = 0; t < triangles; t++)
            if (!openPiece[Find(t)]) indices.Slice(t * 3, 3).CopyTo(sorted.AsSpan(closed++ * 3));
        var n = closed;
        for (var t = 0; t < triangles; t++)
            if (openPiece[Find(t)]) indices.Slice(t * 3, 3).CopyTo(sorted.AsSpan(n++ * 3));
        sorted.CopyTo(indices);
        return closed * 3;
    }
}
