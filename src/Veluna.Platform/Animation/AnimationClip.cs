using System.Numerics;

namespace Veluna.Platform.Animation;

/// <summary>What a curve drives on the transform at its path.</summary>
public enum CurveProperty : byte
{
    LocalPosition,
    LocalRotation,
    LocalScale,
}

/// <summary>
/// Keyframes of one transform property of the object at <see cref="Path"/> (names separated by '/', relative to
/// the animator's object; "" is that object itself). Values are linear between keys: three floats a key for
/// position and scale, a quaternion (x, y, z, w) for rotation, blended along the shorter arc.
/// </summary>
public sealed class TransformCurve
{
    public TransformCurve(string path, CurveProperty property, float[] times, float[] values)
    {
        var width = property == CurveProperty.LocalRotation ? 4 : 3;
        if (times.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(times));
        if (values.Length != times.Length * width) throw new ArgumentException($"Expected {times.Length * width} values.", nameof(values));
        for (var i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("Key times must not decrease.", nameof(times));
        Path = path;
        Property = property;
        Times = times;
        Values = values;
    }

    public string Path { get; }
    public CurveProperty Property { get; }
    public float[] Times { get; }
    public float[] Values { get; }

    /// <summary>The value at <paramref name="time"/> (clamped to the first and last key), as x, y, z (w unused) or a quaternion.</summary>
    public Vector4 Evaluate(float time)
    {
        var t = Times;
        var width = Property == CurveProperty.LocalRotation ? 4 : 3;
        if (time <= t[0] || t.Length == 1) return Read(0, width);
        var last = t.Length - 1;
        if (time >= t[last]) return Read(last, width);
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid;
            else hi = mid;
        }
        var span = t[hi] - t[lo];
        var k = span > 0 ? (time - t[lo]) / span : 0;
        var a = Read(lo, width);
        var b = Read(hi, width);
        if (width == 4)
        {
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), k);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(a, b, k);
    }

    private Vector4 Read(int key, int width)
    {
        var o = key * width;
        var v = Values;
        return width == 4 ? new Vector4(v[o], v[o + 1], v[o + 2], v[o + 3]) : new Vector4(v[o], v[o + 1], v[o + 2], 0);
    }
}

/// <summary>A named motion: transform curves over <see cref="Length"/> seconds, looping or played once.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, float frameRate, bool loop, IReadOnlyList<TransformCurve> curves)
    {
        Name = name;
        Length = length;
        FrameRate = frameRate;
        Loop = loop;
        Curves = curves;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>Frames per second the clip was authored at; a clip of N frames lasts N / FrameRate seconds.</summary>
    public float FrameRate { get; }

    public bool Loop { get; }

    public IReadOnlyList<TransformCurve> Curves { get; }

    /// <summary>The clip time of a state's normalised time: wrapped for a loop, held at the end otherwise.</summary>
    public float ClipTime(float normalizedTime)
    {
        if (Length <= 0) return 0;
        if (Loop)
        {
            var f = normalizedTime - MathF.Floor(normalizedTime);
            return f * Length;
        }
        return Math.Clamp(normalizedTime, 0, 1) * Length;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
