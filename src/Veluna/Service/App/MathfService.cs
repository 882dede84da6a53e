namespace Veluna.Service.App;

/// <summary>Small single-precision helpers for the gesture-driven views.</summary>
public static class MathfService
{
    public const float Deg2Rad = 0.01745329f;
    public const float Rad2Deg = 57.29578f;

    public static float Diff(float a, float b) => MathF.Abs(a - b);

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static float Pow2(float value) => value * value;

    public static float Pow(float value, float pow) => MathF.Pow(value, pow);

    public static float Lerp(float from, float to, float value) => (to - from) * value + from;

    public static float Remap(float value, float fromMin, float fromMax, float toMin, float toMax) =>
        (value - fromMin) / (fromMax - fromMin) * (toMax - toMin) + toMin;

    /// <summary>Whether a distance lies in the band of width 2 × range around the unit radius.</summary>
    public static bool IsPointInRadiusRange(float distance, float range) => 1f - range <= distance && distance <= 1f + range;

    /// <summary>Angles of both points around the centre in degrees (0 to 360); true when from lies before to.</summary>
    public static bool IsLeftAngle(System.Numerics.Vector2 center, System.Numerics.Vector2 from, System.Numerics.Vector2 to, out float angle)
    {
        float angleFrom = Degrees360(from - center);
        float angleTo = Degrees360(to - center);
        angle = angleFrom - angleTo;
        return angleFrom < angleTo;
    }

    private static float Degrees360(System.Numerics.Vector2 v) => Rad2Deg360(MathF.Atan2(v.Y, v.X));

    public static float Rad2Deg360(float radian)
    {
        float degrees = radian * Rad2Deg;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    public static int Max(int a, int b) => a > b ? a : b;

    public static int Min(int a, int b) => a < b ? a : b;

    public static float Max(float a, float b) => a > b ? a : b;

    public static float Min(float a, float b) => a < b ? a : b;

    public static float Abs(float value) => MathF.Abs(value);

    public static float Cos(float radian) => MathF.Cos(radian);

    public static float Sin(float radian) => MathF.Sin(radian);

    public static float Atan2(float y, float x) => MathF.Atan2(y, x);

    public static int CeilToInt(float value) => (int)MathF.Ceiling(value);

    public static int FloorToInt(float value) => (int)MathF.Floor(value);

    /// <summary>To the nearest integer, halves away from zero (2.5 gives 3, -2.5 gives -3, -2.3 gives -2).</summary>
    public static int Round(float value) => (int)MathF.Round(value, MidpointRounding.AwayFromZero);
}
