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
/// moved; code moves it. Colliders on <see cref="CrowdLayers"/> are other bodies: they move this one aside only as far
/// as the world leaves room, and it never stands on them.
/// </summary>
public sealed class Rigidbody : Component
{
    private const float Skin = 0.02f;

    // Pushing out of one solid can put the body into the next one beside it; a few rounds settle a corner.
    private const int SolidRounds = 3;

    public Vector3 Velocity { get; set; }

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    public float Mass { get; set; } = 1f;

    /// <summary>Linear damping per second: the velocity is divided by (1 + drag × dt) every step.</summary>
    public float Drag { get; set; }

    public RigidbodyConstraints Constraints { get; set; } = RigidbodyConstraints.FreezeRotation;

    /// <summary>How high a step the body climbs onto.</summary>
    public float StepHeight { get; set; } = 0.35f;

    /// <summary>Layers of other bodies (a mask): they push this one after it moved, before the world does.</summary>
    public int CrowdLayers { get; set; }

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
        var from = Transform.Position;
        var pos = from + v * dt;
        var (radius, height) = Shape();

        // Below first, so that a long frame's fall never leaves the feet under the floor, where the floor would
        // count as a wall beside the body.
        Land(world, from.Y, ref pos, ref v);
        // Beside: other bodies first, then the world, which has the last word: no one is pushed into a solid.
        if (CrowdLayers != 0) PushOut(world, crowd: true, radius, height, ref pos, ref v);
        for (var round = 0; round < SolidRounds && PushOut(world, crowd: false, radius, height, ref pos, ref v); round++)
        {
        }
        Velocity = v;
        Transform.Position = pos;
    }

    // Stands on the highest surface under the feet within a step of where they were, climbing small steps.
    private void Land(PhysicsWorld world, float fromY, ref Vector3 pos, ref Vector3 v)
    {
        IsGrounded = false;
        var top = MathF.Max(fromY, pos.Y) + StepHeight + Skin;
        var ray = new Ray(new Vector3(pos.X, top, pos.Z), -Vector3.UnitY);
        if (!world.Raycast(ray, out var ground, top - pos.Y + Skin, ~CrowdLayers, QueryTriggerInteraction.Ignore, this)) return;
        if (ground.Point.Y < pos.Y - Skin || v.Y > 0) return;
        pos.Y = ground.Point.Y;
        v.Y = 0;
        IsGrounded = true;
    }

    /// <summary>One round over the crowd's colliders or the world's; true when something moved the body.</summary>
    private bool PushOut(PhysicsWorld world, bool crowd, float radius, float height, ref Vector3 pos, ref Vector3 v)
    {
        var moved = false;
        var colliders = world.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var col = colliders[i];
            if (col.IsTrigger || !col.IsActiveAndEnabled || col.AttachedRigidbody == this) continue;
            if (((CrowdLayers & (1 << col.SceneObject.Layer)) != 0) != crowd) continue;
            var (min, max) = col.Bounds;
            if (max.Y < pos.Y + StepHeight || min.Y > pos.Y + height) continue;
            // At waist height.
            var waist = pos + new Vector3(0, MathF.Max(radius, height * 0.5f), 0);
            if (waist.X < min.X - radius || waist.X > max.X + radius || waist.Z < min.Z - radius || waist.Z > max.Z + radius) continue;
            var probe = new Vector3(waist.X, Math.Clamp(waist.Y, min.Y, max.Y), waist.Z);
            var near = col.ClosestPoint(probe);
            var d = new Vector2(probe.X - near.X, probe.Z - near.Z);
            var len = d.Length();
            if (len >= radius) continue;
            Vector2 n;
            float depth;
            if (len < 1e-5f)
            {
                // The waist is inside: leave by the nearest way out of the shape. Two bodies on one spot have none
                // and stay as they are until one of them moves.
                if (!col.HorizontalExit(probe, out var exit, out n)) continue;
                depth = exit + radius;
            }
            else
            {
                n = d / len;
                depth = radius - len;
            }
            pos.X += n.X * depth;
            pos.Z += n.Y * depth;
            moved = true;
            var normal = new Vector3(n.X, 0, n.Y);
            var into = Vector3.Dot(v, normal);
            if (into < 0) v -= normal * into;
        }
        return moved;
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
