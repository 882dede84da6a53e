/*
 * Checks when an await on EngineTask.NextUpdate resumes and what it returns. Each test starts a
 * local async method through host.Run, lets go of its task with Forget, and steps the host by
 * hand, so the captured variables show which frame resumed it.
 */
using Veluna.Platform.Hosting;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Tests.Runtime;

public class NextUpdateTests
{
    [Fact]
    public void A_per_frame_loop_resumes_once_per_frame_in_the_update_phase_and_allocates_nothing_once_warmed()
    {
        using var host = new HeadlessHost();
        var frames = new List<(long Frame, FramePhase Phase, bool Main)>();
        var record = true;
        using var cts = new CancellationTokenSource();
        host.Run(() => Loop(cts.Token).Forget());
        host.Step(5);
        Assert.Equal([1L, 2, 3, 4, 5], frames.Select(f => f.Frame));
        Assert.All(frames, f => Assert.Equal((FramePhase.Update, true), (f.Phase, f.Main)));

        // Adding to the list can allocate, so recording stops, and five more frames pass before
        // the byte count is read.
        record = false;
        host.Step(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One wait is still pending, so the zero above was measured on a live loop and not on one
        // that had ended.
        Assert.Equal(1, host.Engine.Loop.PendingWaitCount);

        async Task Loop(CancellationToken ct)
        {
            // False means a frame came and true means the token was cancelled, so cancellation
            // leaves the loop without an exception.
            while (!await EngineTask.NextUpdate(ct))
            {
                if (record) frames.Add((host.Engine.Time.FrameCount, host.Engine.Loop.CurrentPhase, host.Engine.Loop.IsMainThread));
            }
        }
    }

    [Fact]
    public void Cancelling_ends_the_wait_at_the_next_update_with_true_and_an_already_cancelled_token_answers_at_once()
    {
        using var host = new HeadlessHost();
        using var cts = new CancellationTokenSource();
        bool? result = null;
        long frame = -1;
        host.Run(() => Wait().Forget());
        cts.Cancel();
        Assert.Null(result); // never resumed from the cancelling code
        host.Step();
        Assert.Equal((true, 1L), (result, frame));
        Assert.Equal(0, host.Engine.Loop.PendingWaitCount);

        result = null;
        host.Run(() => Wait().Forget());
        // The token is still cancelled from the first half, so Wait runs to its end inside
        // host.Run and sets result without a step.
        Assert.True(result); // no frame needed

        async Task Wait()
        {
            result = await EngineTask.NextUpdate(cts.Token);
            frame = host.Engine.Time.FrameCount;
        }
    }

    [Fact]
    public void Waits_started_while_resuming_wait_for_the_following_frame()
    {
        using var host = new HeadlessHost();
        var seen = new List<(string, long)>();
        host.Run(() => { First().Forget(); });
        host.Step(3);
        Assert.Equal([("first", 1L), ("second", 2L)], seen);

        async Task First()
        {
            await EngineTask.NextUpdate();
            seen.Add(("first", host.Engine.Time.FrameCount));
            await EngineTask.NextUpdate();
            seen.Add(("second", host.Engine.Time.FrameCount));
        }
    }
}
