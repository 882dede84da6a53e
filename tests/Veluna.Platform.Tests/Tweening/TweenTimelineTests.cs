/*
 * Tests TweenManager on time that is stepped by hand. Each test of the manager creates its own,
 * adds tweens that read and write a Box through lambdas, and then calls Update with a scaled and
 * an unscaled delta, often through Run. Box.V shows where a tween has got to, while captured logs
 * and counters show which callbacks ran and in what order. The first two tests check the easing
 * functions alone.
 */
using Veluna.Platform.Tweening;

namespace Veluna.Platform.Tests.Tweening;

public class TweenTimelineTests
{
    sealed class Box { public float V; }
    /// <summary>
    /// Alive can be switched off by a test to end the life of whatever a tween is linked to.
    /// </summary>
    sealed class Owner : ITweenLinkTarget { public bool Alive = true; public bool IsTweenLinkAlive => Alive; }

    static void Run(TweenManager m, float seconds, float step = 0.01f)
    {
        // Rounded because the float quotient may fall just under a whole number, and truncating
        // would then lose a step. A span that is no multiple of step is rounded to the nearest
        // one.
        var n = (int)MathF.Round(seconds / step);
        for (var i = 0; i < n; i++) m.Update(step, step);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.09968f)]
    public void Eases_hit_known_points(Ease ease, float t, float expected)
    {
        // InExpo at 0.5, for example, is 2^(10 * (0.5 - 1)) = 2^-5 = 0.03125. The back eases
        // overshoot, hence values below 0 and above 1.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutBack)]
    public void Eases_start_at_zero_and_end_at_one(Ease ease)
    {
        // The bare exponential formula misses this end: for InOutExpo it gives 2^-10 / 2, about
        // 0.0005, which fails at four decimals.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void Sampled_curve_drives_the_tween()
    {
        var m = new TweenManager();
        var b = new Box();
        // The samples rise to 1 halfway and fall back to 0, so the tween ends at its start value
        // and not at its target of 10.
        m.To(() => b.V, v => b.V = v, 10f, 1f).SetEase(SampledCurve.FromSamples(0f, 1f, 0f));
        Run(m, 0.5f);
        Assert.Equal(10f, b.V, 3);
        Run(m, 0.5f);
        Assert.Equal(0f, b.V, 3);
    }

    [Fact]
    public void Value_tween_reads_its_start_when_it_starts_and_reports_callbacks_in_order()
    {
        var m = new TweenManager();
        var b = new Box { V = 2f };
        var log = new List<string>();
        var t = m.To(() => b.V, v => b.V = v, 4f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => log.Add("start")).OnStepComplete(() => log.Add("step")).OnComplete(() => log.Add("complete"));
        b.V = 3f; // changed before the tween started: the start value follows
        Run(m, 0.5f);
        Assert.Empty(log);
        Run(m, 0.5f);
        // After the delay the tween is halfway from 3 to 4. A start value read at creation would
        // have given 3, halfway from 2 to 4.
        Assert.Equal(3.5f, b.V, 3);
        Assert.Equal(0.5f, t.ElapsedPercentage(), 3);
        // Slightly more than the half second left, so float error in the summed steps cannot keep
        // the tween from ending.
        Run(m, 0.6f);
        Assert.Equal(4f, b.V);
        Assert.Equal(["start", "step", "complete"], log);
        Assert.False(t.IsActive);
        Assert.Equal(0, m.ActiveCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 2.25f, 0.25f)]
    [InlineData(LoopType.Incremental, 2.25f, 2.25f)]
    public void Loops_follow_their_type(LoopType type, float at, float expected)
    {
        var m = new TweenManager();
        var b = new Box();
        var steps = 0;
        m.To(() => b.V, v => b.V = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, type).OnStepComplete(() => steps++);
        Run(m, at);
        // At 2.25 two loops are done: Restart is a quarter into a new one, and Incremental has
        // added 1 per loop, giving 2.25. Yoyo at 1.25 is on its way back, so 1 - 0.25 = 0.75.
        Assert.Equal(expected, b.V, 3);
        // One step callback per finished loop, so the whole part of the time is the count.
        Assert.Equal((int)at, steps);
    }

    [Fact]
    public void Finite_loops_complete_after_all_loops()
    {
        var m = new TweenManager();
        var b = new Box();
        var completes = 0;
        var t = m.To(() => b.V, v => b.V = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo).OnComplete(() => completes++);
        Run(m, 2.5f);
        // 2.5 seconds is halfway through the third loop, but 2.5 / 3 of the tween as a whole.
        Assert.Equal(0.5f, t.ElapsedPercentage(includeLoops: false), 3);
        Assert.Equal(2.5f / 3f, t.ElapsedPercentage(), 3);
        Run(m, 1f);
        // The third loop of a yoyo runs forwards, so it ends at the target; an even count would
        // end at the start value.
        Assert.Equal(1f, b.V);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Sequence_appends_joins_inserts_and_waits()
    {
        var m = new TweenManager();
        var a = new Box();
        var c = new Box();
        var log = new List<string>();
        var s = m.Sequence();
        // On the sequence's clock, a runs from 0 to 1 with c joined from 0 to 0.5, the interval
        // lasts until 1.5, and a runs back from 1.5 to 2.5. The callback at 1.2 falls in the
        // interval.
        s.Append(m.To(() => a.V, v => a.V = v, 1f, 1f).SetEase(Ease.Linear))
         .Join(m.To(() => c.V, v => c.V = v, 2f, 0.5f).SetEase(Ease.Linear))
         .AppendInterval(0.5f)
         .Append(m.To(() => a.V, v => a.V = v, 0f, 1f).SetEase(Ease.Linear))
         .InsertCallback(1.2f, () => log.Add("cb"))
         .OnComplete(() => log.Add("done"));
        Assert.Equal(1, m.ActiveCount); // children belong to the sequence
        Assert.Equal(2.5f, s.Duration, 4);
        Run(m, 0.5f);
        Assert.Equal(0.5f, a.V, 3);
        Assert.Equal(2f, c.V, 3);
        Run(m, 1f);
        Assert.Equal(1f, a.V, 3); // in the interval
        Assert.Equal(["cb"], log);
        Run(m, 0.5f);
        Assert.Equal(0.5f, a.V, 3); // the second tween on a started from where the first ended
        Run(m, 0.6f);
        Assert.Equal(0f, a.V, 3);
        Assert.Equal(["cb", "done"], log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Sequence_loops_restart_from_the_first_value_and_yoyo_runs_back()
    {
        var m = new TweenManager();
        var a = new Box();
        var calls = 0;
        var s = m.Sequence();
        s.Append(m.To(() => a.V, v => a.V = v, 1f, 1f).SetEase(Ease.Linear))
         .Append(m.To(() => a.V, v => a.V = v, 3f, 1f).SetEase(Ease.Linear))
         .AppendCallback(() => calls++)
         .SetLoops(-1, LoopType.Restart);
        Run(m, 2.5f);
        // One pass lasts 2 seconds, so 2.5 is half a second into the second pass, where the first
        // tween must start from 0 again and not from 3.
        Assert.Equal(0.5f, a.V, 3);
        Assert.Equal(1, calls);
        Run(m, 2f);
        // At 4.5 seconds two passes have ended, each running the callback at its end once.
        Assert.Equal(2, calls);

        var y = new Box();
        var s2 = m.Sequence();
        s2.Append(m.To(() => y.V, v => y.V = v, 1f, 1f).SetEase(Ease.Linear))
          .Append(m.To(() => y.V, v => y.V = v, 3f, 1f).SetEase(Ease.Linear))
          .SetLoops(-1, LoopType.Yoyo);
        Run(m, 2.5f);
        // Half a second into the way back is position 1.5, where the second tween is halfway
        // between 1 and 3.
        Assert.Equal(2f, y.V, 3);
        Run(m, 1f);
        // At 3.5 seconds the position is 0.5, inside the first tween, now running from 1 to 0.
        Assert.Equal(0.5f, y.V, 3);
    }

    [Fact]
    public void Kill_without_complete_leaves_the_value_and_with_complete_jumps_to_the_end()
    {
        var m = new TweenManager();
        var a = new Box();
        var b = new Box();
        var done = new List<string>();
        var ta = m.To(() => a.V, v => a.V = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("a"));
        var tb = m.To(() => b.V, v => b.V = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("b"));
        Run(m, 0.3f);
        ta.Kill();
        tb.Kill(complete: true);
        // Running on shows that neither tween moves or reports again after its kill.
        Run(m, 1f);
        Assert.Equal(3f, a.V, 3);
        Assert.Equal(10f, b.V);
        Assert.Equal(["b"], done);
        Assert.False(ta.IsActive);
        Assert.False(tb.IsActive);
    }

    [Fact]
    public void Linked_tween_dies_with_its_owner()
    {
        var m = new TweenManager();
        var owner = new Owner();
        var a = new Box();
        var killed = false;
        var t = m.To(() => a.V, v => a.V = v, 1f, 1f).SetEase(Ease.Linear).SetLink(owner).OnKill(() => killed = true);
        Run(m, 0.2f);
        // Nothing tells the manager of this; it has to see it through IsTweenLinkAlive on a later
        // update, before it moves the value past 0.2.
        owner.Alive = false;
        Run(m, 0.5f);
        Assert.Equal(0.2f, a.V, 3);
        Assert.True(killed);
        Assert.False(t.IsActive);
        Assert.Equal(0, m.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        var m = new TweenManager();
        var a = new Box();
        var b = new Box();
        m.To(() => a.V, v => a.V = v, 1f, 1f).SetEase(Ease.Linear);
        m.To(() => b.V, v => b.V = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaledTime: true);
        // The first delta is scaled time and the second unscaled, so 50 steps give the first tween
        // nothing and the second 0.5 seconds.
        for (var i = 0; i < 50; i++) m.Update(0f, 0.01f); // paused game time
        Assert.Equal(0f, a.V);
        Assert.Equal(0.5f, b.V, 3);
    }

    [Fact]
    public void Tweens_created_in_a_callback_start_next_frame()
    {
        var m = new TweenManager();
        var a = new Box();
        m.DelayedCall(0.125f, () => m.To(() => a.V, v => a.V = v, 1f, 1f).SetEase(Ease.Linear));
        // 0.125 is exact in binary, so the delay ends on this single step without rounding. The
        // new tween must not take part in the same update, or a.V would no longer be 0.
        Run(m, 0.125f, step: 0.125f);
        Assert.Equal(0f, a.V);
        Run(m, 0.5f, step: 0.125f);
        Assert.Equal(0.5f, a.V, 4);
    }

    [Theory]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("step complete")]
    public void A_tween_killed_by_its_own_callback_on_its_last_frame_reports_no_completion(string callback)
    {
        var m = new TweenManager();
        var b = new Box();
        var log = new List<string>();
        // Declared before it is assigned because the local function below captures it; the
        // callbacks run only once Run starts.
        Tweener<float, FloatMath>? t = null;
        t = m.To(() => b.V, v => b.V = v, 1f, 0.1f).SetEase(Ease.Linear)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // The start case kills at the first chance. The other two wait until the value has reached
        // 1, on the second step of 0.05, when completion would otherwise follow.
        void KillOnLastFrame() { if (callback == "start" || b.V >= 1f) t!.Kill(); }
        if (callback == "start") t.OnStart(KillOnLastFrame);
        else if (callback == "update") t.OnUpdate(KillOnLastFrame);
        else t.OnStepComplete(KillOnLastFrame);
        Run(m, 0.2f, step: 0.05f);
        Assert.Equal(["kill"], log);
        Assert.False(t.IsActive);
        Assert.Equal(0, m.ActiveCount);
    }

    [Fact]
    public void Killing_tweens_from_a_callback_skips_none_of_the_others_and_new_ones_wait_a_frame()
    {
        var m = new TweenManager();
        var owner = new Owner();
        var linked = new Box();
        var later = new Box();
        var made = new Box();
        var killedAll = new Box();
        // Created first, so on the second step it runs before the two tweens below and removes one
        // of them while the manager is still working through the frame.
        m.DelayedCall(0.2f, () => m.KillLinked(owner));
        m.To(() => linked.V, v => linked.V = v, 1f, 1f).SetEase(Ease.Linear).SetLink(owner);
        m.To(() => later.V, v => later.V = v, 1f, 1f).SetEase(Ease.Linear);
        Run(m, 0.2f, step: 0.1f);
        // Only the first step moved it; it was killed before its turn in the second.
        Assert.Equal(0.1f, linked.V, 4);
        Assert.Equal(0.2f, later.V, 4); // not skipped in the frame the list shrank
        m.DelayedCall(0.1f, () =>
        {
            m.KillAll();
            m.To(() => made.V, v => made.V = v, 1f, 1f).SetEase(Ease.Linear);
        });
        // Created after the delayed call, so its turn in the next update comes after KillAll.
        m.To(() => killedAll.V, v => killedAll.V = v, 1f, 1f).SetEase(Ease.Linear);
        m.Update(0.1f, 0.1f);
        Assert.Equal(0f, made.V);
        Assert.Equal(0f, killedAll.V); // killed before its turn in the same frame
        Assert.Equal(0.3f, later.V, 4); // stepped before the kill, then killed
        m.Update(0.1f, 0.1f);
        Assert.Equal(0.1f, made.V, 4);
        // Only the tween made after KillAll is left.
        Assert.Equal(1, m.ActiveCount);
    }

    [Theory]
    [InlineData(0.3f, 65, LoopType.Restart, 1f)]
    [InlineData(0.1f, 30, LoopType.Restart, 1f)]  // exactly at a loop boundary
    [InlineData(0.7f, 3, LoopType.Restart, 1f)]
    [InlineData(0.3f, 35, LoopType.Yoyo, 0f)]     // the second loop runs back
    [InlineData(0.3f, 65, LoopType.Incremental, 3f)]
    public void Completing_an_endless_tween_ends_its_current_loop_and_reports_once(float duration, int frames, LoopType type, float end)
    {
        var m = new TweenManager();
        var b = new Box();
        var completions = 0;
        var t = m.To(() => b.V, v => b.V = v, 1f, duration).SetEase(Ease.Linear).SetLoops(-1, type).OnComplete(() => completions++);
        for (var i = 0; i < frames; i++) m.Update(0.01f, 0.01f);
        // An endless tween has no last loop to jump to, so completing it has to settle on the end
        // of the loop it is in.
        t.Complete();
        Assert.Equal(1, completions);
        // 65 frames of 0.01 at a duration of 0.3 reach the third loop, which ends at 1 for Restart
        // and 3 for Incremental. 35 frames reach the second, which a yoyo ends at 0.
        Assert.Equal(end, b.V, 4);
        Assert.False(t.IsActive);
    }
}
