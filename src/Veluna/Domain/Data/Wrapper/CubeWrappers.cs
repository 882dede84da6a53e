using System.Numerics;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Domain.Core;

namespace Veluna.Domain.Data.Wrapper;

/// <summary>The server's answer to a join request.</summary>
public readonly struct CubeJoinResponseWrapper
{
    private readonly bool _result;
    private readonly long _cubeId;
    private readonly long _timestamp;

    public CubeJoinResponseWrapper(CubeJoinResponse response)
        : this(response.Result, response.CubeId, response.TimeStamp)
    {
    }

    public CubeJoinResponseWrapper(bool result, long cubeId, long timestamp)
    {
        _result = result;
        _cubeId = cubeId;
        _timestamp = timestamp;
    }

    public bool Result => _result;
    public long CubeId => _cubeId;
    public long Timestamp => _timestamp;
}

/// <summary>One avatar of a cube player list.</summary>
public readonly struct CubePlayerEntityWrapper
{
    private readonly UUIDV4 _uuid;
    private readonly int _status;
    private readonly Vector3 _position;
    private readonly Quaternion _rotation;
    private readonly long _animationId;
    private readonly float _animationTime;

    public CubePlayerEntityWrapper(UUIDV4 uuid, int status, Vector3 position, Quaternion rotation, long animationId, float animationTime)
    {
        _uuid = uuid;
        _status = status;
        _position = position;
        _rotation = rotation;
        _animationId = animationId;
        _animationTime = animationTime;
    }

    public UUIDV4 Uuid => _uuid;

    /// <summary>0 join, 1 online, 2 leave; other numbers are carried unchanged.</summary>
    public int Status => _status;
    public Vector3 Position => _position;
    public Quaternion Rotation => _rotation;
    public long AnimationId => _animationId;
    public float AnimationTime => _animationTime;

    /// <summary>False for an entry whose id does not parse; missing sub-messages read as zero.</summary>
    public static bool TryCreate(CubePlayerEntity entity, out CubePlayerEntityWrapper wrapper)
    {
        if (!UUIDV4.TryParse(entity.Uuid, out var uuid))
        {
            wrapper = default;
            return false;
        }
        var p = entity.Position;
        var r = entity.Rotation;
        var a = entity.Animation;
        wrapper = new CubePlayerEntityWrapper(uuid, (int)entity.Status,
            p is null ? Vector3.Zero : new Vector3(p.X, p.Y, p.Z),
            r is null ? default : new Quaternion(r.X, r.Y, r.Z, r.W),
            a?.AnimationId ?? 0, a?.Time ?? 0);
        return true;
    }

    public override string ToString() =>
        $"_uuid:{_uuid},_position:{_position},_rotation:{_rotation},_animationId:{_animationId},_animationTime:{_animationTime},_status:{_status}";
}

/// <summary>The avatars of one cube at one moment.</summary>
public readonly struct CubePlayerInfoWrapper
{
    private readonly long _id;
    private readonly CubePlayerEntityWrapper[] _players;
    private readonly long _timestamp;

    /// <summary>Entries whose id does not parse are left out of <see cref="Players"/>.</summary>
    public CubePlayerInfoWrapper(CubePlayerInfo info)
    {
        _id = info.CubeId;
        _timestamp = info.TimeStamp;
        var players = new List<CubePlayerEntityWrapper>(info.Players.Count);
        foreach (var player in info.Players)
        {
            if (CubePlayerEntityWrapper.TryCreate(player, out var wrapper))
            {
                players.Add(wrapper);
            }
        }
        _players = players.ToArray();
    }

    public CubePlayerInfoWrapper(long id, CubePlayerEntityWrapper[] players, long timestamp)
    {
        _id = id;
        _players = players;
        _timestamp = timestamp;
    }

    public long Id => _id;
    public IReadOnlyList<CubePlayerEntityWrapper> Players => _players ?? [];
    public long Timestamp => _timestamp;
}

/// <summary>
/// Holder of the one outgoing player message of a stay in a cube; it is overwritten in place and sent again,
/// so publishing allocates only the request envelope.
/// </summary>
public sealed class PlayerEntityWrapper
{
    private readonly PlayerEntity _entity;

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

/// <summary>An animation state; nothing builds one from the stream yet.</summary>
public sealed class AnimationEntityWrapper
{
    private readonly long _id;
    private readonly float _time;

    public AnimationEntityWrapper()
    {
    }

    public AnimationEntityWrapper(AnimationEntity entity)
    {
        _id = entity.AnimationId;
        _time = entity.Time;
    }

    public long Id => _id;
    public float Time => _time;
}
