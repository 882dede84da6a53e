using System.Numerics;
using Veluna.Domain.Core;

namespace Veluna.Domain.Data.Wrapper;

// Cube stream messages in domain form; the realtime services build them from the protocol messages.

/// <summary>The server's answer to a join request.</summary>
public readonly record struct CubeJoinResponseWrapper(bool Result, long CubeId, long Timestamp);

/// <summary>One avatar of a cube player list.</summary>
/// <param name="Status">0 join, 1 online, 2 leave; other numbers are carried unchanged.</param>
public readonly record struct CubePlayerEntityWrapper(
    UUIDV4 Uuid, int Status, Vector3 Position, Quaternion Rotation, long AnimationId, float AnimationTime)
{
    public override string ToString() =>
        $"_uuid:{Uuid},_position:{Position},_rotation:{Rotation},_animationId:{AnimationId},_animationTime:{AnimationTime},_status:{Status}";
}

/// <summary>The avatars of one cube at one moment.</summary>
public readonly struct CubePlayerInfoWrapper(long id, CubePlayerEntityWrapper[] players, long timestamp)
{
    public long Id => id;
    public IReadOnlyList<CubePlayerEntityWrapper> Players => players ?? [];
    public long Timestamp => timestamp;
}

/// <summary>An animation state; nothing builds one from the stream yet.</summary>
public sealed record AnimationEntityWrapper(long Id, float Time)
{
    public AnimationEntityWrapper()
        : this(0, 0)
    {
    }
}
