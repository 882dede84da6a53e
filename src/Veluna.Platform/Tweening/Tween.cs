namespace Veluna.Platform.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended.</summary>
    Incremental,
}

/// <summary>An object whose lifetime can end the tweens linked to it.</summary>
public interface ITweenLinkTarget
{
    bool IsTweenLinkAlive { get; }
}

/// <summary>
/// A timeline from 0 to <see cref="FullDuration"/> (delay, then <see cref="Duration"/> per loop). Value tweens and
/// sequences both derive from it; they are stepped by their <see cref="TweenManager"/> or by a parent sequence.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    internal Sequence? Parent;
    internal float Elapsed;

    float _delay;
    int _loops = 1;
    LoopType _loopType;
    Ease _ease = Ease.OutQuad;
    SampledCurve? _curve;
    object? _link;
    bool _started;
    bool _completed;
    int _completedLoops;
    bool _paused;
    bool _killed;

    Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    protected Tween(float duration) => Duration = MathF.Max(0f, duration);

    /// <summary>The length of one loop in seconds.</summary>
    public float Duration { get; protected set; }

    public float Delay => _delay;
    public int Loops => _loops;
    public LoopType LoopType => _loopType;
    public Ease Ease => _ease;
    public bool IsUnscaledTime { get; private set; }
    public object? Link => _link;

    /// <summary>False once killed or completed and removed; such a tween does nothing any more.</summary>
    public bool IsActive => !_killed;
    public bool IsPlaying => !_killed && !_paused && !_completed;
    public bool IsComplete => _completed;
    public bool HasStarted => _started;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : _delay + Duration * _loops;

    internal Tween Root => Parent is null ? this : Parent.Root;

    public float ElapsedPercentage(bool includeLoops = true)
    {
        var active = MathF.Max(0f, Elapsed - _delay);
        if (Duration <= 0f) return _completed ? 1f : 0f;
        if (_loops < 0 || !includeLoops)
        {
            if (_completed) return 1f;
            var local = active % Duration;
            return local / Duration;
        }
        return Math.Clamp(active / (Duration * _loops), 0f, 1f);
    }

    internal void SetEaseCore(Ease ease) { _ease = ease; _curve = null; }
    internal void SetCurveCore(SampledCurve curve) => _curve = curve;
    internal void SetDelayCore(float delay) => _delay = MathF.Max(0f, delay);
    internal void SetLoopsCore(int loops, LoopType type)
    {
        _loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        _loopType = type;
    }
    internal void SetLinkCore(object? owner) => _link = owner;
    internal void SetUnscaledCore(bool unscaled) => IsUnscaledTime = unscaled;
    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnStepComplete(Action a) => _onStepComplete += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;

    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Parent is not null) { Root.Kill(complete); return; }
        if (_killed) return;
        if (complete && !_completed)
        {
            var end = _loops < 0
                ? _delay + Duration * (CurrentLoop() + 1)
                : FullDuration;
            GotoCore(end, forceComplete: true);
        }
        MarkKilled();
    }

    /// <summary>Jumps the whole timeline to its end, as if its time had run out.</summary>
    public void Complete() => Kill(complete: true);

    internal void MarkKilled()
    {
        if (_killed) return;
        _killed = true;
        _onKill?.Invoke();
    }

    internal void ResetForReplay()
    {
        _started = false;
        _completed = false;
        _completedLoops = 0;
        Elapsed = 0f;
    }

    internal int CurrentLoop()
    {
        if (Duration <= 0f) return 0;
        return (int)(MathF.Max(0f, Elapsed - _delay) / Duration);
    }

    /// <summary>Advances a top-level tween. Returns false once it is finished and should be dropped.</summary>
    internal bool Step(float dt)
    {
        if (_killed) return false;
        if (_link is not null && !TweenLinks.IsAlive(_link)) { MarkKilled(); return false; }
        if (_paused || _completed) return !_completed;
        GotoCore(Elapsed + dt, forceComplete: false);
        if (_completed) { MarkKilled(); return false; }
        return !_killed;
    }

    /// <summary>Places the timeline at <paramref name="time"/> (delay included), firing what was crossed.</summary>
    internal void GotoCore(float time, bool forceComplete)
    {
        if (time < 0f) time = 0f;
        var full = FullDuration;
        if (time > full) time = full;
        Elapsed = time;
        if (!_started)
        {
            if (time < _delay && !forceComplete) return;
            _started = true;
            OnStartPlaying();
            _onStart?.Invoke();
            if (_killed) return;
        }
        var active = MathF.Max(0f, time - _delay);
        int loop;
        float local;
        var complete = false;
        if (Duration <= 0f)
        {
            loop = _loops < 0 ? 0 : _loops - 1;
            local = 0f;
            complete = _loops >= 0 || forceComplete;
        }
        else if (_loops >= 0 && active >= Duration * _loops)
        {
            loop = _loops - 1;
            local = Duration;
            complete = true;
        }
        else
        {
            loop = (int)(active / Duration);
            local = active - loop * Duration;
            if (forceComplete && _loops < 0 && loop > 0 && local <= 1e-6f)
            {
                loop--;
                local = Duration;
                complete = true;
            }
        }

        var progress = Duration <= 0f ? 1f : local / Duration;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) progress = 1f - progress;
        var eased = _curve?.Evaluate(progress) ?? Easing.Evaluate(_ease, progress);
        Apply(eased, progress, loop);
        if (_killed) return;
        _onUpdate?.Invoke();
        // Killed by its own callback: a kill without completion reports no completion.
        if (_killed) return;

        var doneLoops = complete ? loop + 1 : loop;
        if (doneLoops > _completedLoops)
        {
            var crossed = doneLoops - _completedLoops;
            _completedLoops = doneLoops;
            for (var i = 0; i < crossed && !_killed; i++) _onStepComplete?.Invoke();
            if (_killed) return;
        }
        else if (doneLoops < _completedLoops)
        {
            _completedLoops = doneLoops;
        }

        if (complete && !_completed)
        {
            _completed = true;
            _onComplete?.Invoke();
        }
        else if (!complete && _completed)
        {
            // Rewound by a parent sequence: it may complete again.
            _completed = false;
        }
    }

    /// <summary>Called once, when the timeline first leaves its delay: capture start values here.</summary>
    protected virtual void OnStartPlaying() { }

    /// <summary>Applies eased progress of the current loop (0 to 1; back eases overshoot).</summary>
    /// <param name="linear">The uneased progress, for sequences that place children by time.</param>
    protected abstract void Apply(float eased, float linear, int loop);
}

/// <summary>What decides whether a linked owner still lives.</summary>
public static class TweenLinks
{
    /// <summary>An owner that is neither an <see cref="ITweenLinkTarget"/> nor an engine object always lives.</summary>
    public static bool IsAlive(object owner)
    {
        if (owner is ITweenLinkTarget t) return t.IsTweenLinkAlive;
        if (owner is Veluna.Platform.Core.EngineObject e) return !e.IsDestroyed;
        return true;
    }
}
