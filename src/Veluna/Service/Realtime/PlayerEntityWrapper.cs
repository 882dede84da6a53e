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

    /// <summary>Copies the local player's current location and animation state into the held message.</summary>
    public void WriteLocalPlayerData(ILocalPlayerState local)
    {
        var (position, rotation) = local.GetLocation();
        var (animationId, time) = local.GetAnimation();
        Write(position, rotation, animationId, time);
    }

    public static implicit operator PlayerEntity(PlayerEntityWrapper wrapper) => wrapper._entity;
}

/// <summary>What the publish loop reads of the local player; the cube world's local player implements it.</summary>
public interface ILocalPlayerState
{
    /// <summary>World position and world rotation of the player's transform now.</summary>
    (Vector3 Position, Quaternion Rotation) GetLocation();

    /// <summary>The full-path hash of animator layer 0's current state, widened with its sign, and its normalised time.</summary>
    (long Id, float Time) GetAnimation();
}
