using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.Cameras;

/// <summary>How a virtual camera places itself.</summary>
public enum CameraBody
{
    /// <summary>Stays where its transform is.</summary>
    None,

    /// <summary>Keeps <see cref="VirtualCamera.FollowOffset"/> from the follow target, turned with the target's yaw.</summary>
    Follow,

    /// <summary>
    /// Trails the follow target: placed like <see cref="Follow"/> at first, then it keeps its bearing from the target
    /// at the offset's height and distance, so the target turning does not swing it round.
    /// </summary>
    Trail,

    /// <summary>Circles the follow target: yaw from <see cref="VirtualCamera.OrbitYaw"/>, height and distance from <see cref="VirtualCamera.OrbitPitch"/>.</summary>
    Orbit,

    /// <summary>Backs away along its view until the look-at target group fits the picture.</summary>
    GroupFraming,
}

/// <summary>The pose and lens a virtual camera asks for.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView);

/// <summary>
/// A camera placement the <see cref="CameraBrain"/> may put the real camera at: the enabled one with the highest
/// <see cref="Priority"/> is live (the most recently enabled wins a tie), and the brain blends from the old one when
/// that changes. It follows a target (<see cref="Body"/>) and turns to look at one, with damping.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static long _activations;
    private bool _hasState;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;

    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    public CameraBody Body { get; set; } = CameraBody.Follow;

    public float FieldOfView { get; set; } = 50f;

    /// <summary>Offset from the follow target, in the target's yaw frame (world axes when <see cref="FollowInWorldSpace"/>).</summary>
    public Vector3 FollowOffset { get; set; } = new(0, 3, -6);

    public bool FollowInWorldSpace { get; set; }

    /// <summary>Seconds to close most of the gap to the wanted position (0: at once).</summary>
    public float PositionDamping { get; set; } = 0.15f;

    /// <summary>Seconds to close most of the gap to the wanted rotation (0: at once).</summary>
    public float AimDamping { get; set; } = 0.08f;

    /// <summary>Added to the look-at target's position.</summary>
    public Vector3 LookAtOffset { get; set; } = new(0, 1.2f, 0);

    public float OrbitYaw { get; set; }

    /// <summary>0 looks up from low and close, 1 down from high and far.</summary>
    public float OrbitPitch { get; set; } = 0.5f;

    public float OrbitRadius { get; set; } = 6f;

    public float OrbitMinHeight { get; set; } = 0.6f;

    public float OrbitMaxHeight { get; set; } = 6f;

    /// <summary>How much of the picture the framed group fills across its smaller side (1: exactly).</summary>
    public float FramingSize { get; set; } = 0.8f;

    public float MinimumDistance { get; set; } = 1.5f;

    public float MaximumDistance { get; set; } = 60f;

    /// <summary>When the camera became enabled, for ties of priority.</summary>
    public long ActivationOrder { get; private set; }

    /// <summary>The pose computed in the last camera update.</summary>
    public CameraState State => new(_position, _rotation, FieldOfView);

    /// <summary>Whether the brain of its engine has it live now.</summary>
    public bool IsLive => CameraSystem.For(Engine).Brain?.ActiveVirtualCamera == this;

    protected override void OnEnable()
    {
        ActivationOrder = Interlocked.Increment(ref _activations);
        _hasState = false;
        CameraSystem.For(Engine).Add(this);
    }

    protected override void OnDisable() => CameraSystem.For(Engine).Remove(this);

    /// <summary>Moves the camera by the same amount a target jumped, so damping does not sweep across the gap.</summary>
    public void OnTargetObjectWarped(Transform target, Vector3 delta)
    {
        if (target == Follow || target == LookAt) _position += delta;
    }

    /// <summary>Forgets the damped pose: the next update snaps to the wanted one.</summary>
    public void ResetDamping() => _hasState = false;

    /// <summary>Puts the camera at a pose at once (moving its transform too).</summary>
    public void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _position = position;
        _rotation = rotation;
        _hasState = true;
    }

    internal void UpdateState(float deltaTime, float aspect)
    {
        var wantPos = Transform.Position;
        var wantRot = Transform.Rotation;
        var lookPoint = LookAt is { IsDestroyed: false } la ? la.Position + LookAtOffset : (Vector3?)null;
        switch (Body)
        {
            case CameraBody.Follow when Follow is { IsDestroyed: false } f:
                {
                    var offset = FollowInWorldSpace ? FollowOffset : Vector3.Transform(FollowOffset, Yaw(f.Rotation));
                    wantPos = f.Position + offset;
                    break;
                }
            case CameraBody.Trail when Follow is { IsDestroyed: false } f:
                {
                    var away = _hasState ? _position - f.Position : Vector3.Transform(FollowOffset, Yaw(f.Rotation));
                    away.Y = 0;
                    var reach = new Vector2(FollowOffset.X, FollowOffset.Z).Length();
                    if (away.LengthSquared() < 1e-6f) away = Vector3.Transform(-Vector3.UnitZ, Yaw(f.Rotation));
                    wantPos = f.Position + Vector3.Normalize(away) * reach + new Vector3(0, FollowOffset.Y, 0);
                    break;
                }
            case CameraBody.Orbit when Follow is { IsDestroyed: false } f:
                {
                    var p = Math.Clamp(OrbitPitch, 0, 1);
                    var height = OrbitMinHeight + (OrbitMaxHeight - OrbitMinHeight) * p;
                    var radius = OrbitRadius * (0.7f + 0.3f * p);
                    var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, OrbitYaw * MathF.PI / 180f);
                    wantPos = f.Position + Vector3.Transform(new Vector3(0, height, -radius), yaw);
                    break;
                }
            case CameraBody.GroupFraming when LookAt is { IsDestroyed: false } target:
                {
                    var (centre, r) = target.SceneObject.GetComponent<TargetGroup>() is { IsEmpty: false } g ? g.Sphere : (target.Position, 0.5f);
                    var forward = FollowOffset.LengthSquared() > 0 ? Vector3.Normalize(-FollowOffset) : Transform.Forward;
                    var distance = FramingDistance(r, FieldOfView, aspect, FramingSize);
                    distance = Math.Clamp(distance, MinimumDistance, MaximumDistance);
                    wantPos = centre - forward * distance;
                    lookPoint = centre;
                    break;
                }
        }
        if (lookPoint is { } lp && (lp - wantPos).LengthSquared() > 1e-8f) wantRot = Core.Transform.LookRotation(lp - wantPos, Vector3.UnitY);
        if (!_hasState || deltaTime <= 0)
        {
            _position = wantPos;
            _rotation = wantRot;
            _hasState = true;
        }
        else
        {
            _position = Vector3.Lerp(_position, wantPos, Damp(PositionDamping, deltaTime));
            _rotation = Quaternion.Slerp(_rotation, wantRot, Damp(AimDamping, deltaTime));
        }
        // The camera's own transform follows its state, so code can read where it is.
        Transform.SetPositionAndRotation(_position, _rotation);
    }

    /// <summary>The distance at which a sphere of <paramref name="radius"/> fills <paramref name="size"/> of the smaller side of the view.</summary>
    public static float FramingDistance(float radius, float verticalFov, float aspect, float size)
    {
        var halfV = verticalFov * MathF.PI / 360f;
        var halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        var half = MathF.Min(halfV, halfH);
        var s = MathF.Max(0.05f, size);
        return radius / s / MathF.Sin(half);
    }

    private static float Damp(float seconds, float dt) => seconds <= 0 ? 1 : 1 - MathF.Exp(-dt * 3f / seconds);

    private static Quaternion Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        f.Y = 0;
        if (f.LengthSquared() < 1e-8f) return Quaternion.Identity;
        f = Vector3.Normalize(f);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }
}
