/*
 * Stress-tests posting work to the loop's context from eight tasks at once, with a HeadlessHost
 * supplying the frames. The callbacks tally into captured arrays and counters, which are read only
 * after the last step. A second part posts from inside a callback and compares the two frame
 * numbers.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Tests.Runtime;

public class MainThreadContextTests
{
    [Fact]
    public void Posts_from_many_threads_each_run_once_on_the_main_thread_and_posts_made_while_draining_wait_a_frame()
    {
        using var host = new HeadlessHost();
        var context = host.Engine.Loop.Context;
        const int threads = 8, perThread = 2000;
        var runs = new int[threads * perThread];
        var offMain = 0;
        var errors = new List<Exception>();
        host.Engine.Errors.Reported += errors.Add;
        var posters = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                var k = t * perThread + i;
                context.Post(_ =>
                {
                    if (!host.Engine.Loop.IsMainThread || !host.Engine.Loop.IsInFrame) Interlocked.Increment(ref offMain);
                    // Raised before the throw below, so a callback that fails still counts as run.
                    runs[k]++;
                    if (k % 500 == 0) throw new InvalidOperationException("posted failure");
                }, null);
            }
        })).ToArray();
        host.RunUntil(Task.WhenAll(posters));
        // Posts may still be queued when the posting tasks finish; this frame drains them.
        host.Step();

        long postedAt = -1, ranAt = -1;
        context.Post(_ =>
        {
            postedAt = host.Engine.Time.FrameCount;
            context.Post(_ => ranAt = host.Engine.Time.FrameCount, null);
        }, null);
        host.Step(2);

        Assert.All(runs, r => Assert.Equal(1, r));
        Assert.Equal(0, offMain);
        // k covers 0 to 15999, so 16000 / 500 = 32 callbacks throw, and none may stop the posts
        // behind it.
        Assert.Equal(threads * perThread / 500, errors.Count);
        Assert.Equal(postedAt + 1, ranAt);
    }
}
