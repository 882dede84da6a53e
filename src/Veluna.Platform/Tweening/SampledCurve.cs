/*
 * Interpolates between time-sorted keys with cubic Hermite segments and holds the end values
 * outside them. The constructor guarantees at least one key in ascending order, which Evaluate
 * needs for its end checks and its search. FromSamples and Linear choose tangents that make the
 * segments straight.
 */
namespace Veluna.Platform.Tweening;

/// <summary>One key of a <see cref="SampledCurve"/>: a value at a time with Hermite tangents.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>A curve over keys (cubic Hermite between neighbours, clamped outside), used as an ease.</summary>
public sealed class SampledCurve
{
    readonly CurveKey[] _keys;

    public SampledCurve(params CurveKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        // Sorting a copy leaves the caller's array in its order, and later writes to that array do
        // not reach the curve.
        _keys = (CurveKey[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>A curve through evenly spaced samples over [0, 1], linear between them.</summary>
    public static SampledCurve FromSamples(params float[] samples)
    {
        if (samples.Length == 0) throw new ArgumentException("A curve needs at least one sample.", nameof(samples));
        // A single sample has no spacing; the step below would divide by zero.
        if (samples.Length == 1) return new SampledCurve(new CurveKey(0f, samples[0]));
        var keys = new CurveKey[samples.Length];
        var step = 1f / (samples.Length - 1);
        for (var i = 0; i < samples.Length; i++)
        {
            // Tangents equal to the slope of the adjoining segment reduce the cubic to a line.
            // Samples 0, 1, 0 have step 0.5, so the middle key gets 2 in and -2 out.
            var inT = i > 0 ? (samples[i] - samples[i - 1]) / step : 0f;
            var outT = i < samples.Length - 1 ? (samples[i + 1] - samples[i]) / step : 0f;
            keys[i] = new CurveKey(i * step, samples[i], inT, outT);
        }
        return new SampledCurve(keys);
    }

    public static SampledCurve Linear() => new(new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f));

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (time >= last.Time) return last.Value;
        // The end checks leave only times between the first and last key, so the scan stops at the
        // last key at the latest and keys[i - 1] exists.
        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        // h00 and h01 weight the two values and sum to 1; h10 and h11 weight the tangents, scaled
        // by dt because t covers 0 to 1 whatever the segment's length. Linear() at 0.5 gives 0 +
        // 0.125 + 0.5 - 0.125 = 0.5.
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
