using System.Numerics;

namespace Veluna.Presentation.World.Player;

/// <summary>An animator state as another client reported it: its full-path hash and normalised time.</summary>
public readonly struct AnimationSyncData(long id, float time)
{
    private readonly long _id = id;
    private readonly float _time = time;

    public long Id => _id;

    public float Time => _time;
}

/// <summary>One pose of a remote avatar with the time stamp of the player list it came in.</summary>
public readonly struct PlayerSyncData(long timestamp, Vector3 position, Quaternion rotation, long id, float time)
{
    private readonly long _timestamp = timestamp;
    private readonly Vector3 _position = position;
    private readonly Quaternion _rotation = rotation;
    private readonly AnimationSyncData _animation = new(id, time);

    public long Timestamp => _timestamp;

    public Vector3 Position => _position;

    public Quaternion Rotation => _rotation;

    public AnimationSyncData Animation => _animation;

    public long Id => _animation.Id;

    public float Time => _animation.Time;
}
