/*
 * Checks edge cases of the EngineTask waits: cancelled ones must leave no wait or post behind, and
 * a zero delay must not spin inside a single frame. Start turns a WaitKind into a wait, and the
 * tests step a host whose frames last 0.1 seconds.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Tests.Runtime;

public class WaitEdgeTests
{
    private static HeadlessHost NewHost() => new(new HeadlessHostOptions { FrameSeconds = 0.1 });

    public enum WaitKind { Scaled, Unscaled, ZeroScaled, Frames, Condition, EndOfFrame }

    private static Task Start(WaitKind kind, CancellationToken ct) => kind switch
    {
        WaitKind.Scaled => EngineTask.Delay(1000, false, ct),
        WaitKind.Unscaled => EngineTask.Delay(1000, true, ct),
        WaitKind.ZeroScaled => EngineTask.Delay(0.5, false, ct),
        WaitKind.Frames => EngineTask.DelayFrames(100_000, ct),
        WaitKind.Condition => EngineTask.WaitUntil(static () => false, ct),
        _ => EngineTask.WaitForEndOfFrame(ct),
    };

    [Theory]
    [InlineData(WaitKind.Scaled)]
    [InlineData(WaitKind.Unscaled)]
    [InlineData(WaitKind.ZeroScaled)]
    [InlineData(WaitKind.Frames)]
    [InlineData(WaitKind.Condition)]
    [InlineData(WaitKind.EndOfFrame)]
    public void Cancelled_waits_leave_nothing_pending(WaitKind kind)
    {
        using var host = NewHost();
        // With a time scale of 0 the scaled clock stands still, so the 0.5 delay cannot run out
        // and only cancellation can end it.
        host.Engine.Time.TimeScale = kind == WaitKind.ZeroScaled ? 0 : 1;
        var tasks = new List<Task>();
        // Twenty rounds of 50 waits let a leftover from one round add up and show in the final
        // counts.
        for (var round = 0; round < 20; round++)
        {
            var sources = new CancellationTokenSource[50];
            host.Run(() =>
            {
                for (var i = 0; i < sources.Length; i++)
                {
                    sources[i] = new CancellationTokenSource();
                    tasks.Add(Start(kind, sources[i].Token));
                }
            });
            // Cancelled before the step, so even the end-of-frame wait is still pending when its
            // token fires.
            foreach (var s in sources) s.Cancel();
            host.Step();
        }
        host.Step();
        Assert.All(tasks, t => Assert.True(t.IsCanceled));
        Assert.Equal(0, host.Engine.Loop.PendingWaitCount);
        Assert.Equal(0, host.Engine.Loop.Context.PendingCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zero_delay_awaited_in_a_loop_resumes_once_per_frame(bool unscaled)
    {
        using var host = NewHost();
        var count = 0;
        host.Run(() => Spin().Forget());
        host.Step(3);
        // Once when started between frames, then once in each of the three frames at most.
        Assert.InRange(count, 1, 3);

        async Task Spin()
        {
            for (var i = 0; i < 1000; i++)
            {
                // A delay that completed synchronously would carry count to 1000 inside host.Run,
                // far over the upper bound of 3.
                await EngineTask.Delay(0, unscaled);
                count++;
            }
        }
    }
}
