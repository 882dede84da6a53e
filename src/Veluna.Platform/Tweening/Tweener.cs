using System.Numerics;

namespace Veluna.Platform.Tweening;

/// <summary>Arithmetic a value tween needs on its value type.</summary>
public interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);
    static abstract T Scale(T a, float k);
}

public readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float a, float k) => a * k;
}

public readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 a, float k) => a * k;
}

public readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float k) => a * k;
}

public readonly struct Vector4Math : ITweenMath<Vector4>
{
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public static Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public static Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
    public static Vector4 Scale(Vector4 a, float k) => a * k;
}

/// <summary>Tweens one value from what the getter reads at start to an end value.</summary>
public sealed class Tweener<T, TMath> : Tween where TMath : struct, ITweenMath<T>
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    T _end;
    T _start = default!;
    T _from = default!;
    bool _hasFrom;
    bool _relative;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>The end value is an offset from the start value.</summary>
    public Tweener<T, TMath> SetRelative(bool relative = true) { _relative = relative; return this; }

    /// <summary>Runs from <paramref name="from"/> to the end value instead of from the current value; the start is applied at once.</summary>
    public Tweener<T, TMath> From(T from)
    {
        _from = from;
        _hasFrom = true;
        _setter(from);
        return this;
    }

    /// <summary>Changes the end value; a running tween heads there from its start.</summary>
    public Tweener<T, TMath> ChangeEndValue(T end) { _end = end; return this; }

    internal Func<T, T, T>? Adjust { get; set; }

    protected override void OnStartPlaying()
    {
        _start = _hasFrom ? _from : _getter();
        if (_relative) { _end = TMath.Add(_start, _end); _relative = false; }
        if (Adjust is not null) _end = Adjust(_start, _end);
    }

    protected override void Apply(float eased, float linear, int loop)
    {
        var value = TMath.Lerp(_start, _end, eased);
        if (LoopType == LoopType.Incremental && loop > 0)
            value = TMath.Add(value, TMath.Scale(TMath.Subtract(_end, _start), loop));
        _setter(value);
    }
}

/// <summary>A tween that only passes time (intervals and callbacks inside sequences, delayed calls).</summary>
public sealed class IntervalTween : Tween
{
    internal IntervalTween(float duration) : base(duration) => SetEaseCore(Ease.Linear);
    protected override void Apply(float eased, float linear, int loop) { }
}
