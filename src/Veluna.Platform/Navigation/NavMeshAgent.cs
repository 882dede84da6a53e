using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Physics;

namespace Veluna.Platform.Navigation;

/// <summary>
/// Walks its object to a destination in a straight line over the ground at <see cref="Speed"/>, turning towards
/// where it goes, and stops within <see cref="StoppingDistance"/>. A stand-in for path finding: it walks around
/// nothing. Its settings (speed above all) also serve as limits for code that moves the object itself.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private Vector3 _destination;

    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    public float Acceleration { get; set; } = 8f;

    public float StoppingDistance { get; set; }

    public bool IsStopped { get; set; }

    public bool UpdatePosition { get; set; } = true;

    public bool UpdateRotation { get; set; } = true;

    public bool HasPath { get; private set; }

    public Vector3 Velocity { get; private set; }

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The horizontal distance left; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            var d = _destination - Transform.Position;
            return new Vector2(d.X, d.Z).Length();
        }
    }

    /// <summary>Starts walking to the point (clamped into the walkable surface, if one is built); false when the agent is off.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled) return false;
        if (NavMeshSurface.Active(Engine) is { } surface) target = surface.Clamp(target);
        _destination = target;
        HasPath = true;
        return true;
    }

    public void ResetPath()
    {
        HasPath = false;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves to the point at once, dropping the path.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        ResetPath();
    }

    protected override void OnDisable() => ResetPath();

    protected override void Update()
    {
        if (!HasPath || IsStopped)
        {
            Velocity = Vector3.Zero;
            return;
        }
        var dt = Engine.Time.DeltaTime;
        var pos = Transform.Position;
        var to = _destination - pos;
        to.Y = 0;
        var dist = to.Length();
        if (dist <= MathF.Max(StoppingDistance, 0.01f))
        {
            HasPath = false;
            Velocity = Vector3.Zero;
            return;
        }
        var dir = to / dist;
        var speed = MathF.Min(Velocity.Length() + Acceleration * dt, Speed);
        // Slows down over the last stretch so it does not overshoot.
        speed = MathF.Min(speed, MathF.Sqrt(2 * Acceleration * MathF.Max(0, dist - StoppingDistance)) + 0.01f);
        var step = MathF.Min(speed * dt, dist);
        Velocity = dir * speed;
        if (UpdatePosition)
        {
            var next = pos + dir * step;
            if (Physics.Physics.Raycast(new Ray(next + new Vector3(0, 1, 0), -Vector3.UnitY), out var ground, 3f,
                    Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, Engine) && ground.Collider?.AttachedRigidbody is null)
                next.Y = ground.Point.Y;
            Transform.Position = next;
        }
        if (UpdateRotation)
        {
            var want = Core.Transform.LookRotation(dir, Vector3.UnitY);
            var angle = AngularSpeed * dt * MathF.PI / 180f;
            var current = Transform.Rotation;
            var between = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(current, want)), 0, 1)) * 2;
            Transform.Rotation = between <= angle ? want : Quaternion.Slerp(current, want, angle / between);
        }
    }
}

/// <summary>The walkable area: the bounds of the colliders below its object, built by <see cref="BuildNavMesh"/>.</summary>
public sealed class NavMeshSurface : Component
{
    public bool IsBuilt { get; private set; }

    public Vector3 Min { get; private set; }

    public Vector3 Max { get; private set; }

    /// <summary>Layers whose colliders make up the walkable area.</summary>
    public int LayerMask { get; set; } = -1;

    public void BuildNavMesh()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        foreach (var c in GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || (LayerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            var (a, b) = c.Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
            any = true;
        }
        IsBuilt = any;
        if (any)
        {
            Min = min;
            Max = max;
        }
    }

    public Vector3 Clamp(Vector3 p) => IsBuilt ? new Vector3(Math.Clamp(p.X, Min.X, Max.X), p.Y, Math.Clamp(p.Z, Min.Z, Max.Z)) : p;

    protected override void OnEnable()
    {
        var list = Engine.Registry.Get(NavMeshSurfaces.Key).Enabled;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => Engine.Registry.Get(NavMeshSurfaces.Key).Enabled.Remove(this);

    internal static NavMeshSurface? Active(Engine engine)
    {
        foreach (var s in engine.Registry.Get(NavMeshSurfaces.Key).Enabled)
            if (s.IsBuilt && s.IsActiveAndEnabled) return s;
        return null;
    }
}

/// <summary>The enabled walkable areas of one engine, in the order they were enabled.</summary>
internal sealed class NavMeshSurfaces
{
    internal static readonly EngineKey<NavMeshSurfaces> Key = new("the engine, when it is made");

    public List<NavMeshSurface> Enabled { get; } = [];
}
