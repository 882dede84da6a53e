using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.Physics;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
}

/// <summary>
/// A body moved by its velocity after the components' updates of every frame: gravity, linear damping
/// (<see cref="Drag"/>), standing on the colliders below it and pushed out of the solid colliders beside it. The
/// body's object is its feet: its own collider (a capsule or a sphere) gives its radius. A kinematic body is not
/// moved; code moves it.
/// </summary>
public sealed class Rigidbody : Component
{
    private const float Skin = 0.02f;

    public Vector3 Velocity { get; set; }

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    public float Mass { get; set; } = 1f;

    /// <summary>Linear damping per second: the velocity is divided by (1 + drag × dt) every step.</summary>
    public float Drag { get; set; }

    public RigidbodyConstraints Constraints { get; set; } = RigidbodyConstraints.FreezeRotation;

    /// <summary>How high a step the body climbs onto.</summary>
    public float StepHeight { get; set; } = 0.35f;

    /// <summary>Standing on something after the last step.</summary>
    public bool IsGrounded { get; private set; }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Adds force / mass × dt worth of velocity at the next step (as an impulse divided by mass here).</summary>
    public void AddForce(Vector3 impulse) => Velocity += impulse / MathF.Max(1e-4f, Mass);

    protected override void OnEnable() => PhysicsWorld.For(Engine).Add(this);

    protected override void OnDisable() => PhysicsWorld.For(Engine).Remove(this);

    internal void Step(float dt, PhysicsWorld world)
    {
        if (IsKinematic) return;
        var v = Velocity;
        if (UseGravity) v += Physics.Gravity * dt;
        if (Drag > 0) v /= 1 + Drag * dt;
        var c = Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        var pos = Transform.Position + v * dt;
        var (radius, height) = Shape();

        // Beside: pushed out of solid colliders that are not ours, at waist height.
        var waist = pos + new Vector3(0, MathF.Max(radius, height * 0.5f), 0);
        foreach (var col in world.Colliders)
        {
            if (col.IsTrigger || !col.IsActiveAndEnabled || col.AttachedRigidbody == this) continue;
            var (min, max) = col.Bounds;
            if (max.Y < pos.Y + StepHeight || min.Y > pos.Y + height) continue;
            if (waist.X < min.X - radius || waist.X > max.X + radius || waist.Z < min.Z - radius || waist.Z > max.Z + radius) continue;
            var probe = new Vector3(waist.X, Math.Clamp(waist.Y, min.Y, max.Y), waist.Z);
            var near = col.ClosestPoint(probe);
            var d = new Vector2(probe.X - near.X, probe.Z - near.Z);
            var len = d.Length();
            if (len >= radius) continue;
            if (len < 1e-5f)
            {
                // The centre is inside: leave by the nearer side of the bounds.
                var centre = (min + max) * 0.5f;
                d = new Vector2(probe.X - centre.X, probe.Z - centre.Z);
                len = d.Length();
                if (len < 1e-5f) continue;
            }
            var push = d / len * (radius - len);
            pos.X += push.X;
            pos.Z += push.Y;
            var n = new Vector3(d.X / len, 0, d.Y / len);
            var into = Vector3.Dot(v, n);
            if (into < 0) v -= n * into;
        }

        // Below: stand on the highest surface under the feet, climbing small steps.
        IsGrounded = false;
        var from = pos + new Vector3(0, StepHeight + Skin, 0);
        if (world.Raycast(new Ray(from, -Vector3.UnitY), out var ground, StepHeight + Skin * 2 + MathF.Max(0, -v.Y * dt), Physics.AllLayers,
                QueryTriggerInteraction.Ignore, this))
        {
            if (ground.Point.Y >= pos.Y - Skin && v.Y <= 0)
            {
                pos.Y = ground.Point.Y;
                v.Y = 0;
                IsGrounded = true;
            }
        }
        Velocity = v;
        Transform.Position = pos;
    }

    private (float Radius, float Height) Shape()
    {
        if (GetComponent<CapsuleCollider>() is { } cap)
        {
            var (_, _, r) = cap.WorldSegment;
            return (r, cap.Height * MathF.Abs(Transform.LossyScale.Y));
        }
        if (GetComponent<SphereCollider>() is { } s) return (s.WorldRadius, s.WorldRadius * 2);
        return (0.3f, 1.6f);
    }
}
