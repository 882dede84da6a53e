using System.Numerics;

namespace Veluna.Presentation.World;

/// <summary>The angle and speed helpers the world runtime shares; angles in degrees.</summary>
public static class WorldMath
{
    /// <summary>Vectors no longer than this normalise to zero.</summary>
    public const float NormalizeEpsilon = 0.00001f;

    /// <summary>Speeds above this walk; at or below it the avatar stands.</summary>
    public const float TargetVelocityMagnitude = 0.2f;

    public const float TargetAnimationMaxSpeed = 1.75f;

    private const float Rad2Deg = 180f / MathF.PI;

    public static Vector2 Normalize(Vector2 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector2.Zero;
    }

    public static Vector3 Normalize(Vector3 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    /// <summary>The screen angle of a vector: 0 straight up, 90 right, -180..180.</summary>
    public static float StickAngle(Vector2 v) => MathF.Atan2(v.X, v.Y) * Rad2Deg;

    /// <summary>An angle brought into 0 up to but excluding 360.</summary>
    public static float Wrap360(float degrees) => degrees < 0 ? degrees + 360f : degrees;

    /// <summary>The signed shortest turn from <paramref name="current"/> to <paramref name="target"/>, -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        var d = target - current;
        var r = Math.Clamp(d - 360f * MathF.Floor(d / 360f), 0f, 360f);
        return r > 180f ? r - 360f : r;
    }

    /// <summary>Moves the yaw by a frame's share of the shortest turn towards <paramref name="targetYaw"/>; pitch and roll stay.</summary>
    public static void TurnYawToward(Veluna.Platform.Core.Transform transform, float targetYaw, float rate)
    {
        var euler = transform.EulerAngles;
        var share = Math.Clamp(transform.Engine.Time.DeltaTime * rate, 0f, 1f);
        transform.EulerAngles = new Vector3(euler.X, euler.Y + DeltaAngle(euler.Y, targetYaw) * share, euler.Z);
    }

    /// <summary>The avatar animator's playback speed for a "Move" value.</summary>
    public static float PlaybackSpeed(float move) => move > TargetVelocityMagnitude ? MathF.Min(move, TargetAnimationMaxSpeed) : 1f;

    /// <summary>The angle between two vectors, 0 when either has no length.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var na = Normalize(a);
        var nb = Normalize(b);
        if (na == Vector3.Zero || nb == Vector3.Zero) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(na, nb), -1f, 1f)) * Rad2Deg;
    }
}
