namespace Veluna.Platform.Tweening;

/// <summary>Tweens placed on one timeline: appended one after another, joined to run together or inserted at a time.</summary>
public sealed class Sequence : Tween
{
    readonly List<Tween> _children = [];
    readonly List<float> _starts = [];
    float _lastAppendStart;
    float _lastTime;
    int _lastLoop;

    internal Sequence() : base(0f) => SetEaseCore(Ease.Linear);

    public int Count => _children.Count;

    /// <summary>Places <paramref name="tween"/> at the current end.</summary>
    public Sequence Append(Tween tween) => Place(tween, Duration, isAppend: true);

    /// <summary>Places <paramref name="tween"/> at the start of the last appended or joined one, so they run together.</summary>
    public Sequence Join(Tween tween) => Place(tween, _lastAppendStart, isAppend: true);

    public Sequence Insert(float atTime, Tween tween) => Place(tween, MathF.Max(0f, atTime), isAppend: false);

    public Sequence AppendInterval(float seconds) => Append(new IntervalTween(seconds));

    /// <summary>Shifts everything placed so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        for (var i = 0; i < _starts.Count; i++) _starts[i] += seconds;
        _lastAppendStart += seconds;
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        var t = new IntervalTween(0f);
        t.AddOnComplete(callback);
        return Place(t, MathF.Max(0f, atTime), isAppend: false);
    }

    Sequence Place(Tween tween, float at, bool isAppend)
    {
        if (HasStarted) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (tween.Parent is not null || tween == this) throw new InvalidOperationException("The tween already belongs to a sequence.");
        tween.Manager?.Detach(tween);
        tween.Manager = null;
        tween.Parent = this;
        // Endless loops would make the sequence endless; inside a sequence they play once.
        if (tween.Loops < 0) tween.SetLoopsCore(1, tween.LoopType);
        _children.Add(tween);
        _starts.Add(at);
        if (isAppend) _lastAppendStart = at;
        Duration = MathF.Max(Duration, at + tween.FullDuration);
        return this;
    }

    protected override void Apply(float eased, float linear, int loop)
    {
        var time = eased * Duration;
        if (loop != _lastLoop)
        {
            var forward = loop > _lastLoop;
            if (LoopType != LoopType.Yoyo)
            {
                // A new loop: finish the old one, then rewind every child before playing from the start.
                if (forward) { Move(Duration); ResetInstantChildren(); Move(0f); }
                else { Move(0f); Move(Duration); }
            }
            _lastLoop = loop;
        }
        Move(time);
    }

    void ResetInstantChildren()
    {
        for (var i = 0; i < _children.Count; i++)
            if (_children[i].FullDuration <= 0f) _children[i].ResetForReplay();
    }

    void Move(float time)
    {
        if (time >= _lastTime)
        {
            for (var i = 0; i < _children.Count; i++) Visit(i, time);
        }
        else
        {
            for (var i = _children.Count - 1; i >= 0; i--) Visit(i, time);
        }
        _lastTime = time;
    }

    void Visit(int i, float time)
    {
        var child = _children[i];
        if (!child.IsActive) return;
        var start = _starts[i];
        if (time < start && child.FullDuration <= 0f)
        {
            // Instant children (callbacks) fire again each time the playhead passes them.
            if (child.HasStarted) child.ResetForReplay();
            return;
        }
        if (!child.HasStarted && time < start) return;
        var local = Math.Clamp(time - start, 0f, child.FullDuration);
        if (child.HasStarted && local == child.Elapsed) return;
        child.GotoCore(local, forceComplete: false);
    }
}
