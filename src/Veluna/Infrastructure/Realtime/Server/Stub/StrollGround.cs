using System.Numerics;

namespace Veluna.Infrastructure.Realtime.Server.Stub;

/// <summary>
/// Where the simulated players of one cube may stand and walk: a level rectangle of free ground, less the round
/// places they keep out of (a fountain, benches, planters, the guide, the respawn point). Read from the seed.
/// </summary>
public sealed class StrollGround
{
    /// <summary>How close to each other two simulated players may choose to stand.</summary>
    public const float Spacing = 1.2f;

    private long _cubeId;
    private float _minX;
    private float _minZ;
    private float _maxX;
    private float _maxZ;
    private KeepOut[] _keepOut = [];

    public long CubeId { get => _cubeId; init => _cubeId = value; }

    public float MinX { get => _minX; init => _minX = value; }

    public float MinZ { get => _minZ; init => _minZ = value; }

    public float MaxX { get => _maxX; init => _maxX = value; }

    public float MaxZ { get => _maxZ; init => _maxZ = value; }

    public IReadOnlyList<KeepOut> Places { get => _keepOut ?? []; init => _keepOut = [.. value]; }

    /// <summary>A round place no simulated player stands in or walks through.</summary>
    public sealed class KeepOut
    {
        private float _x;
        private float _z;
        private float _radius;

        public float X { get => _x; init => _x = value; }

        public float Z { get => _z; init => _z = value; }

        public float Radius { get => _radius; init => _radius = value; }
    }

    /// <summary>On the rectangle and outside every place kept out of.</summary>
    public bool IsFree(Vector3 point)
    {
        if (point.X < _minX || point.X > _maxX || point.Z < _minZ || point.Z > _maxZ) return false;
        foreach (var place in Places)
        {
            var dx = point.X - place.X;
            var dz = point.Z - place.Z;
            if (dx * dx + dz * dz < place.Radius * place.Radius) return false;
        }
        return true;
    }

    /// <summary>The straight way between two free points misses every place kept out of.</summary>
    public bool IsClear(Vector3 from, Vector3 to)
    {
        var a = new Vector2(from.X, from.Z);
        var ab = new Vector2(to.X, to.Z) - a;
        var length = ab.LengthSquared();
        foreach (var place in Places)
        {
            var c = new Vector2(place.X, place.Z);
            var t = length > 1e-8f ? Math.Clamp(Vector2.Dot(c - a, ab) / length, 0, 1) : 0;
            if (Vector2.DistanceSquared(a + ab * t, c) < place.Radius * place.Radius) return false;
        }
        return true;
    }

    /// <summary>A free spot at least <see cref="Spacing"/> from every one taken; null when a few tries find none.</summary>
    public Vector3? PickSpot(Random random, IReadOnlyList<Vector3> taken)
    {
        for (var attempt = 0; attempt < 40; attempt++)
        {
            var p = new Vector3(_minX + random.NextSingle() * (_maxX - _minX), 0, _minZ + random.NextSingle() * (_maxZ - _minZ));
            if (IsFree(p) && Apart(p, taken)) return p;
        }
        return null;
    }

    /// <summary>
    /// Somewhere to walk to from <paramref name="from"/>: a free spot a few metres off, reached in a straight line
    /// that misses every place kept out of; null when a few tries find none.
    /// </summary>
    public Vector3? PickWalk(Random random, Vector3 from, IReadOnlyList<Vector3> taken, float near = 2.5f, float far = 9f)
    {
        for (var attempt = 0; attempt < 16; attempt++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            var distance = near + random.NextSingle() * (far - near);
            var p = new Vector3(from.X + MathF.Sin(angle) * distance, 0, from.Z + MathF.Cos(angle) * distance);
            if (IsFree(p) && IsClear(from, p) && Apart(p, taken)) return p;
        }
        return null;
    }

    private static bool Apart(Vector3 p, IReadOnlyList<Vector3> taken)
    {
        for (var i = 0; i < taken.Count; i++)
        {
            var dx = p.X - taken[i].X;
            var dz = p.Z - taken[i].Z;
            if (dx * dx + dz * dz < Spacing * Spacing) return false;
        }
        return true;
    }
}
