/*
 * Checks that awaits, R3 operators and loop timers resume on the engine's loop, at the expected
 * frame and on the main thread. Tests start work inside host.Run, which ties it to that host's
 * engine, and then move time by hand with Step or RunUntil. Frames last a fixed 0.1 s, so every
 * due time translates into an exact frame number, whatever the real clock does.
 */
using R3;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Tests.Runtime;

public class AwaitTests
{
    private static HeadlessHost NewHost() => new(new HeadlessHostOptions { FrameSeconds = 0.1 });

    [Theory]
    [InlineData(0.25, false, 1.0f, 3)]   // frames at 0.1, 0.2, 0.3: due in the third
    [InlineData(0.25, false, 0.5f, 5)]   // half speed: 0.05 per frame, 0.25 reached in the fifth
    [InlineData(0.25, true, 0.5f, 3)]    // unscaled ignores the time scale
    [InlineData(0.0, false, 1.0f, 1)]
    public void Delays_resume_on_the_main_thread_in_the_update_phase_at_the_right_frame(double seconds, bool unscaled, float scale, int frame)
    {
        using var host = NewHost();
        host.Engine.Time.TimeScale = scale;
        // Stays -1 if the wait never resumes, which no expected frame equals.
        long resumedAt = -1;
        FramePhase phase = default;
        var onMain = false;
        host.Run(() => Wait().Forget());
        // Two frames more than needed, so a delay that resumes late records its wrong frame
        // instead of looking as if it never ended.
        host.Step(frame + 2);
        Assert.Equal(frame, resumedAt);
        Assert.Equal(FramePhase.Update, phase);
        Assert.True(onMain);

        async Task Wait()
        {
            await EngineTask.Delay(seconds, unscaled);
            resumedAt = host.Engine.Time.FrameCount;
            phase = host.Engine.Loop.CurrentPhase;
            onMain = host.Engine.Loop.IsMainThread && host.Engine.Loop.IsInFrame;
        }
    }

    [Fact]
    public void Next_frame_wait_until_and_thread_pool_round_trips_come_back_in_the_update_phase()
    {
        using var host = NewHost();
        var log = new List<string>();
        var flag = false;
        var task = host.Run(() => Flow());
        host.Step(3);
        // Set between frames 3 and 4, so the condition is first seen true in frame 4, hence
        // "until:4" below.
        flag = true;
        host.RunUntil(task);
        Assert.Equal(new[] { "next:1", "until:4", "main:Update:False" }, log);

        async Task Flow()
        {
            await EngineTask.NextFrame();
            log.Add($"next:{host.Engine.Time.FrameCount}");
            await EngineTask.WaitUntil(() => flag);
            log.Add($"until:{host.Engine.Time.FrameCount}");
            await EngineTask.SwitchToThreadPool();
            Assert.False(host.Engine.Loop.IsMainThread);
            // Gives back whether the token was cancelled; none is passed here, so the log ends in
            // False.
            var cancelled = await EngineTask.SwitchToMainThread();
            log.Add($"main:{host.Engine.Loop.CurrentPhase}:{cancelled}");
        }
    }

    [Fact]
    public void Switching_to_the_main_thread_reports_a_cancellation_that_happened_meanwhile()
    {
        using var host = NewHost();
        using var cts = new CancellationTokenSource();
        var task = host.Run(() => Flow());
        cts.Cancel();
        Assert.True(host.RunUntil(task));

        async Task<bool> Flow()
        {
            await EngineTask.SwitchToThreadPool();
            // Takes no token, so the cancellation can't end the flow here and is left for the
            // switch below to report.
            await Task.Delay(1);
            // Cancellation comes back as true rather than as an exception, so the flow finishes
            // normally and the caller decides what to do.
            return await EngineTask.SwitchToMainThread(cts.Token);
        }
    }

    [Fact]
    public void Cancelled_delays_end_as_cancelled_in_the_next_update()
    {
        using var host = NewHost();
        var obj = new SceneObject("o");
        var token = obj.DestroyCancellationToken;
        // 100 s would take 1000 frames, so within the three stepped here only the object's
        // destruction can end the task.
        var task = host.Run(() => EngineTask.Delay(100, cancellationToken: token));
        host.Step();
        EngineObject.Destroy(obj);
        host.Step(2);
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void A_throwing_forgotten_task_reaches_the_error_sink_and_the_loop_goes_on()
    {
        using var host = NewHost();
        var errors = new List<Exception>();
        host.Engine.Errors.Reported += errors.Add;
        var ticks = 0;
        using var sub = host.Engine.Loop.OnUpdate.Subscribe(_ => ticks++);
        host.Run(() => Fail().Forget());
        host.Run(() => Cancelled().Forget());
        host.Step(5);
        // Two tasks throw but one error is expected: an OperationCanceledException from a
        // forgotten task is not reported.
        Assert.Single(errors);
        Assert.Equal("late failure", errors[0].Message);
        // One tick for each of the five frames, including the one in which the task failed.
        Assert.Equal(5, ticks);

        static async Task Fail()
        {
            await EngineTask.DelayFrames(2);
            throw new InvalidOperationException("late failure");
        }

        static async Task Cancelled()
        {
            await EngineTask.NextFrame();
            throw new OperationCanceledException();
        }
    }

    [Fact]
    public void R3_frame_operators_run_on_the_loop()
    {
        using var host = NewHost();
        var frames = new List<long>();
        using var sub = host.Run(() => Observable.IntervalFrame(2).Subscribe(_ => frames.Add(host.Engine.Time.FrameCount)));
        host.Step(6);
        // An interval of two frames fires three times in six.
        Assert.Equal(3, frames.Count);
        Assert.Same(EngineFrameProvider.Instance, ObservableSystem.DefaultFrameProvider);
    }

    [Fact]
    public void R3_time_operators_run_on_the_loop_s_clock_and_thread()
    {
        using var host = NewHost();
        var fired = new List<(long Frame, bool MainThread)>();
        using var sub = host.Run(() => Observable.Timer(TimeSpan.FromSeconds(0.25))
            .Subscribe(_ => fired.Add((host.Engine.Time.FrameCount, host.Engine.Loop.IsMainThread))));

        // Frames of 0.1 s from the start: due in the third frame (0.3 s), not before.
        host.Step(2);
        Assert.Empty(fired);
        // Runs on past the due frame, so a second firing would show up in the list.
        host.Step(3);

        Assert.Equal([(3L, true)], fired);
        Assert.Same(EngineTimeProvider.Instance, ObservableSystem.DefaultTimeProvider);
        // A one-shot timer that has fired must not stay armed in the loop's provider.
        Assert.Equal(0, host.Engine.Loop.TimeProvider.ArmedCount);
    }

    [Fact]
    public void A_periodic_loop_timer_fires_once_a_frame_at_most_and_stops_when_disposed()
    {
        using var host = NewHost();
        var ticks = 0;
        // The period is half a frame, so two periods pass in every 0.1 s. Missed periods are not
        // made up for: three frames give three ticks, not five or six.
        var timer = host.Run(() => host.Engine.Loop.TimeProvider.CreateTimer(_ => ticks++, null, TimeSpan.FromSeconds(0.1), TimeSpan.FromSeconds(0.05)));
        host.Step(3);
        Assert.Equal(3, ticks);
        timer.Dispose();
        host.Step(3);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Engines_in_parallel_flows_keep_their_own_clocks()
    {
        using var a = NewHost();
        // Waits for three of a's own frames. The host created after it and its step in between
        // must not count towards them, so the task completes only with a's third step.
        var ta = a.Run(() => EngineTask.DelayFrames(3));
        using var b = NewHost();
        var tb = b.Run(() => EngineTask.DelayFrames(1));
        a.Step(2);
        Assert.False(ta.IsCompleted);
        b.Step();
        Assert.True(tb.IsCompleted);
        a.Step();
        Assert.True(ta.IsCompleted);
    }
}
