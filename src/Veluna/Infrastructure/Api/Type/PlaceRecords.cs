namespace Veluna.Infrastructure.Api.Type;

// The places of the master and profile records. Every nesting on the wire carries the same members, so one
// record of each serves them all.

/// <summary>A world position.</summary>
public sealed class Position
{
    public float x;
    public float y;
    public float z;
}

/// <summary>A rotation as a quaternion.</summary>
public sealed class Rotation
{
    public float x;
    public float y;
    public float z;
    public float w;
}

/// <summary>Where a character or an object of the master data stands.</summary>
public sealed class Location
{
    public long cube_id;
    public Position? position;
    public Rotation? rotation;
}
