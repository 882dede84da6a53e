/*
 * Answers geometric queries on box, sphere and capsule shapes: where a ray enters, the nearest
 * point, the shortest level way out and the world bounds. The base class enters a shape in its
 * engine's physics world on enable, takes it out on disable, and builds the hit records. The box
 * carries the query into local space through the inverted object matrix and the result back, while
 * the round shapes derive world centres and radii first and work in world space. The capsule
 * reduces most queries to a ball around the nearest point of its segment and shares the sphere's
 * level exit. Nothing is cached, so a query sees the transform as it is at the call.
 */
using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.Physics;

/// <summary>A shape on its object that rays hit and bodies stand on; triggers are hit only by queries that ask for them.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>The body on this object or above it, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>(true);

    protected override void OnEnable() => PhysicsWorld.For(Engine).Add(this);

    protected override void OnDisable() => PhysicsWorld.For(Engine).Remove(this);

    /// <summary>The first entry of the ray into the shape within <paramref name="maxDistance"/>; a ray starting inside hits nothing.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>A world-space box around the shape.</summary>
    public abstract (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>
    /// For a point inside the shape, the shortest level way out: how far (<paramref name="distance"/>) and which way
    /// (<paramref name="normal"/>, x and z of the world). False when no way is shorter than another, as at the axis
    /// of a round shape.
    /// </summary>
    public abstract bool HorizontalExit(Vector3 point, out float distance, out Vector2 normal);

    /// <summary>
    /// The normal may have any length, as it is normalised here; a zero one becomes straight up.
    /// Distance equals t, which is in world units only when the ray direction has length 1.
    /// </summary>
    protected RaycastHit Hit(Ray ray, float t, Vector3 normal) => new()
    {
        Distance = t,
        Point = ray.Origin + ray.Direction * t,
        Normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY,
        Collider = this,
    };

    /// <summary>
    /// A sphere stays round under uneven scale by taking the largest absolute factor: scale (1, -3,
    /// 2) gives 3, so a radius of 0.5 becomes 1.5.
    /// </summary>
    protected float MaxScale
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }
}

/// <summary>
/// Center and Size are in local units, so the object's scale and rotation shape the box in the
/// world.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var world = Transform.LocalToWorldMatrix;
        // A matrix without an inverse, as with a zero scale on one axis, counts as a miss.
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var o = Vector3.Transform(ray.Origin, inv);
        // Left unnormalised so that t means the same in local and world space: at scale 2 a unit
        // direction becomes 0.5 long, just as local distances halve.
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        // Narrows the range of t to the part of the ray between both faces of every axis. For a
        // unit box at the origin and a ray from (-3, 0, 0) along +x, the x faces give 2.5 and 3.5,
        // so it enters at 2.5 with normal -x.
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            var hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // A ray parallel to these faces never crosses them, and dividing would give infinity
            // or NaN. It misses if it starts outside them; otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            var t1 = (lo - oi) / di;
            var t2 = (hi - oi) / di;
            // Entering through the low face means an outward normal of -1; a ray running the other
            // way meets the high face first, hence the swap and +1.
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // The axis stays -1 when the direction is practically zero. A negative tMin means that the
        // ray starts inside the box or has already passed it.
        if (axis < 0 || tMin < 0 || tMin > maxDistance) return false;
        var n = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        // Normals go through the inverse transpose, since the plain matrix would tilt them off the
        // face under uneven scale.
        hit = Hit(ray, tMin, Vector3.TransformNormal(n, Matrix4x4.Transpose(inv)));
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var world = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) return point;
        var local = Vector3.Transform(point, inv);
        var half = Size * 0.5f;
        // Clamping leaves an inside point where it is and moves an outside one to the surface.
        var clamped = Vector3.Clamp(local, Center - half, Center + half);
        return Vector3.Transform(clamped, world);
    }

    public override bool HorizontalExit(Vector3 point, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = default;
        var world = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var local = Vector3.Transform(point, inv) - Center;
        var half = Size * 0.5f;
        var found = false;
        var best = float.PositiveInfinity;
        // The faces across the box's x and z axes, measured in world units; a box tipped on its side is not walked round.
        foreach (var axis in stackalloc[] { Vector3.UnitX, Vector3.UnitZ })
        {
            // The length of the axis after flattening converts local gaps into level world
            // distances. An axis that points almost straight up has no level direction and is
            // skipped.
            var worldAxis = Vector3.TransformNormal(axis, world);
            var flat = new Vector2(worldAxis.X, worldAxis.Z);
            var scale = flat.Length();
            if (scale < 1e-5f) continue;
            var along = Vector3.Dot(local, axis);
            var extent = Vector3.Dot(half, axis);
            for (var sign = -1; sign <= 1; sign += 2)
            {
                // With an extent of 2, a point at 1.5 and scale 1, the gap is 0.5 towards the high
                // face and 3.5 towards the low one. Equal gaps keep the face tested first,
                // starting with the low x side.
                var gap = (extent - sign * along) * scale;
                if (gap >= best) continue;
                best = gap;
                normal = flat / scale * sign;
                found = true;
            }
        }
        // A point beyond a face has a negative gap, which becomes 0. The distance is meaningful
        // only when the result is true.
        distance = MathF.Max(0, best);
        return found;
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            // The three bits of i pick the corner: 5 is high x, low y, high z. All eight are
            // transformed because rotation decides which are outermost; a unit cube turned 45
            // degrees about y reaches about 0.707 along x and z.
            for (var i = 0; i < 8; i++)
            {
                var c = Center + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * Size;
                var w = Vector3.Transform(c, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);
    public float WorldRadius => Radius * MaxScale;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        var r = WorldRadius;
        var oc = ray.Origin - c;
        // Solves the ray-sphere quadratic in its short form, which needs a unit direction. From 3
        // units before the centre towards a radius of 0.5, b is -3, k is 8.75 and disc is 0.25, so
        // t is 3 - 0.5 = 2.5.
        var b = Vector3.Dot(oc, ray.Direction);
        var k = Vector3.Dot(oc, oc) - r * r;
        // A negative k means that the origin is inside, which by the base contract hits nothing.
        if (k < 0) return false;
        var disc = b * b - k;
        if (disc < 0) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        hit = Hit(ray, t, ray.Origin + ray.Direction * t - c);
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var c = WorldCenter;
        var d = point - c;
        var r = WorldRadius;
        // The inside test comes first, so the centre itself, whose offset has no direction, is
        // never normalised.
        return d.LengthSquared() <= r * r ? point : c + Vector3.Normalize(d) * r;
    }

    public override bool HorizontalExit(Vector3 point, out float distance, out Vector2 normal) =>
        RoundExit(WorldCenter, WorldRadius, point, out distance, out normal);

    /// <summary>
    /// Works only in x and z, so height plays no part: an offset of (0.6, 0.7, 0) with radius 1
    /// gives a distance of 0.4 along +x. On the vertical axis there is no direction to divide out,
    /// so it returns false.
    /// </summary>
    internal static bool RoundExit(Vector3 centre, float radius, Vector3 point, out float distance, out Vector2 normal)
    {
        var d = new Vector2(point.X - centre.X, point.Z - centre.Z);
        var len = d.Length();
        distance = 0;
        normal = default;
        if (len < 1e-5f) return false;
        normal = d / len;
        distance = MathF.Max(0, radius - len);
        return true;
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var c = WorldCenter;
            var r = new Vector3(WorldRadius);
            return (c - r, c + r);
        }
    }
}

/// <summary>A capsule along its local axis <see cref="Direction"/> (0 x, 1 y, 2 z): <see cref="Height"/> tip to tip.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>
    /// With the default height of 2 this puts the lower tip at the object's origin.
    /// </summary>
    public Vector3 Center { get; set; } = new(0, 1, 0);
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;

    /// <summary>The two centres of the end balls and the radius, in world space.</summary>
    public (Vector3 A, Vector3 B, float Radius) WorldSegment
    {
        get
        {
            var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
            // Height includes both round ends, so the defaults put the ball centres 0.5 either
            // side of the middle. A height under twice the radius gives 0, and the capsule becomes
            // a ball.
            var half = MathF.Max(0, Height * 0.5f - Radius);
            var a = Transform.TransformPoint(Center - axis * half);
            var b = Transform.TransformPoint(Center + axis * half);
            var s = Transform.LossyScale;
            // Only the two axes across the capsule widen its radius; scale along it acts through
            // the transformed centres. Scaling the defaults by (1, 2, 1) moves the centres from y
            // 0.5 and 1.5 to 1 and 3 but keeps the radius at 0.5.
            var scale = Direction switch
            {
                0 => MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)),
                2 => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)),
                _ => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)),
            };
            return (a, b, Radius * scale);
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (pa, pb, r) = WorldSegment;
        if ((ClosestOnSegment(pa, pb, ray.Origin) - ray.Origin).LengthSquared() < r * r) return false;
        var rd = ray.Direction;
        var ba = pb - pa;
        var oa = ray.Origin - pa;
        var baba = Vector3.Dot(ba, ba);
        var bard = Vector3.Dot(ba, rd);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(rd, oa);
        var oaoa = Vector3.Dot(oa, oa);
        // Coefficients for the endless cylinder around the segment, multiplied through by its
        // squared length to avoid a division. For a unit direction, a is about 0 when the ray runs
        // along the axis or the segment has no length, which leaves only the end balls.
        var a = baba - bard * bard;
        var b = baba * rdoa - baoa * bard;
        var c = baba * oaoa - baoa * baoa - r * r * baba;
        var h = b * b - a * c;
        float t;
        if (a > 1e-9f && h >= 0)
        {
            t = (-b - MathF.Sqrt(h)) / a;
            // The hit's place along the segment, scaled so that 0 is one ball centre and baba the
            // other. Outside that span the cylinder does not belong to the capsule, and the balls
            // decide.
            var y = baoa + t * bard;
            if (y > 0 && y < baba && t >= 0)
            {
                if (t > maxDistance) return false;
                var p = ray.Origin + rd * t;
                hit = Hit(ray, t, p - ClosestOnSegment(pa, pb, p));
                return true;
            }
        }
        // The end balls.
        var best = float.PositiveInfinity;
        // Keeps the nearer entry in front of the origin, since the ray may cross both balls.
        for (var end = 0; end < 2; end++)
        {
            var centre = end == 0 ? pa : pb;
            var oc = ray.Origin - centre;
            var bb = Vector3.Dot(oc, rd);
            var cc = Vector3.Dot(oc, oc) - r * r;
            var disc = bb * bb - cc;
            if (disc < 0) continue;
            var ts = -bb - MathF.Sqrt(disc);
            if (ts >= 0 && ts < best) best = ts;
        }
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        var point = ray.Origin + rd * best;
        hit = Hit(ray, best, point - ClosestOnSegment(pa, pb, point));
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var (a, b, r) = WorldSegment;
        var c = ClosestOnSegment(a, b, point);
        var d = point - c;
        return d.LengthSquared() <= r * r ? point : c + Vector3.Normalize(d) * r;
    }

    /// <summary>
    /// Treats the cross-section at the nearest segment point as a ball, and fails when that point
    /// is directly above, below or at the given one.
    /// </summary>
    public override bool HorizontalExit(Vector3 point, out float distance, out Vector2 normal)
    {
        var (a, b, r) = WorldSegment;
        return SphereCollider.RoundExit(ClosestOnSegment(a, b, point), r, point, out distance, out normal);
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var (a, b, r) = WorldSegment;
            var rv = new Vector3(r);
            return (Vector3.Min(a, b) - rv, Vector3.Max(a, b) + rv);
        }
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Avoids dividing by zero when both ends coincide, as in a capsule shortened to a ball.
        if (len < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0, 1);
        return a + ab * t;
    }
}
