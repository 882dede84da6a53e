using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Tweening;

/// <summary>Steps the top-level tweens once per frame with scaled or unscaled time.</summary>
public sealed class TweenManager
{
    readonly List<Tween> _tweens = [];

    internal static readonly EngineKey<TweenManager> Key = new("the host, when it makes the engine");

    readonly Engine? _engine;
    IDisposable? _hook;

    /// <summary>The manager of an engine, stepped in its tween phase with scaled and unscaled frame time.</summary>
    public static TweenManager For(Engine engine) => engine.Registry.Get(Key);

    /// <summary>An engine's manager: it joins the engine's tween phase with its first tween.</summary>
    internal TweenManager(Engine engine) : this() => _engine = engine;

    /// <summary>Top-level tweens that are still alive.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    public Tweener<T, TMath> To<T, TMath>(Func<T> getter, Action<T> setter, T end, float duration)
        where TMath : struct, ITweenMath<T>
        => Add(new Tweener<T, TMath>(getter, setter, end, duration));

    public Tweener<float, FloatMath> To(Func<float> getter, Action<float> setter, float end, float duration)
        => To<float, FloatMath>(getter, setter, end, duration);

    public Tweener<Vector2, Vector2Math> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => To<Vector2, Vector2Math>(getter, setter, end, duration);

    public Tweener<Vector3, Vector3Math> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => To<Vector3, Vector3Math>(getter, setter, end, duration);

    public Tweener<Vector4, Vector4Math> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration)
        => To<Vector4, Vector4Math>(getter, setter, end, duration);

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public IntervalTween DelayedCall(float delay, Action callback)
    {
        var t = Add(new IntervalTween(delay));
        t.AddOnComplete(callback);
        return t;
    }

    T Add<T>(T tween) where T : Tween
    {
        if (_engine is { } e && _hook is null)
            _hook = e.Loop.AddSystem(FramePhase.Tween, new FrameSystem(_ => Update(e.Time.DeltaTime, e.Time.UnscaledDeltaTime)));
        tween.Manager = this;
        _tweens.Add(tween);
        return tween;
    }

    // While the list is being stepped, callbacks that kill or move tweens only mark it; the step removes them after,
    // so no tween is skipped or stepped twice and tweens made meanwhile wait for the next step.
    bool _updating, _removals;
    readonly Predicate<Tween> _gone;

    public TweenManager() => _gone = t => !t.IsActive || t.Manager != this;

    internal void Detach(Tween tween)
    {
        if (_updating) { _removals = true; return; }
        var i = _tweens.IndexOf(tween);
        if (i >= 0) _tweens.RemoveAt(i);
    }

    /// <summary>Advances every tween; tweens created during the step start on the next one.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        var count = _tweens.Count;
        _updating = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (t.Manager != this || !t.Step(t.IsUnscaledTime ? unscaledDeltaTime : deltaTime)) _removals = true;
            }
        }
        finally { _updating = false; }
        if (_removals) Removed();
    }

    /// <summary>Kills every tween linked to <paramref name="owner"/>; returns how many.</summary>
    public int KillLinked(object owner, bool complete = false)
    {
        var n = 0;
        var outer = _updating;
        _updating = true;
        try
        {
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (t.IsActive && ReferenceEquals(t.Link, owner)) { t.Kill(complete); n++; }
            }
        }
        finally { _updating = outer; }
        Removed();
        return n;
    }

    /// <summary>Kills every tween; tweens made by their callbacks live on.</summary>
    public void KillAll(bool complete = false)
    {
        var outer = _updating;
        _updating = true;
        try
        {
            var count = _tweens.Count;
            for (var i = 0; i < count; i++) _tweens[i].Kill(complete);
        }
        finally { _updating = outer; }
        Removed();
    }

    void Removed()
    {
        if (_updating) { _removals = true; return; }
        _removals = false;
        _tweens.RemoveAll(_gone);
    }
}

/// <summary>Fluent settings shared by every tween.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.SetEaseCore(ease); return t; }
    public static T SetEase<T>(this T t, SampledCurve curve) where T : Tween { t.SetCurveCore(curve); return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayCore(seconds); return t; }
    /// <summary>-1 loops forever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsCore(loops, type); return t; }
    /// <summary>The tween dies with <paramref name="owner"/>.</summary>
    public static T SetLink<T>(this T t, object owner) where T : Tween { t.SetLinkCore(owner); return t; }
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween { t.SetUnscaledCore(unscaledTime); return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.AddOnStart(a); return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.AddOnUpdate(a); return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.AddOnStepComplete(a); return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.AddOnComplete(a); return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.AddOnKill(a); return t; }
}
