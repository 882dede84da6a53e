using System.Numerics;
using Veluna.Platform.Animation;
using Veluna.Infrastructure.Realtime.Grpc.Cube;

namespace Veluna.Service.Realtime;

/// <summary>
/// Holder of the one outgoing player message of a stay in a cube; it is overwritten in place and sent again,
/// so publishing allocates only the request envelope.
/// </summary>
public sealed class PlayerEntityWrapper
{
    public const string IdleState = "Idle";

    private readonly PlayerEntity _entity;

    /// <summary>The avatar starts at the origin, unrotated, in the "Idle" state.</summary>
    public PlayerEntityWrapper(string uuid)
        : this(uuid, AnimatorHash.StringToHash(IdleState))
    {
    }

    /// <param name="idleAnimationId">The animator hash of the state the avatar starts in.</param>
    public PlayerEntityWrapper(string uuid, long idleAnimationId)
    {
        _entity = new PlayerEntity
        {
            Uuid = uuid,
            Position = new PositionEntity(),
            Rotation = new RotationEntity { W = 1 },
            Animation = new AnimationEntity { AnimationId = idleAnimationId },
        };
    }

    /// <summary>Copies the avatar's state into the held message in place: world position and rotation, animator state hash and normalised time.</summary>
    public void Write(Vector3 position, Quaternion rotation, long animationId, float normalizedTime)
    {
        var p = _entity.Position;
        p.X = position.X;
        p.Y = position.Y;
        p.Z = position.Z;
        var r = _entity.Rotation;
        r.X = rotation.X;
        r.Y = rotation.Y;
        r.Z = rotation.Z;
        r.W = rotation.W;
        var a = _entity.Animation;
        a.AnimationId = animationId;
        a.Time = normalizedTime;
    }

    public static implicit operator PlayerEntity(PlayerEntityWrapper wrapper) => wrapper._entity;
}
