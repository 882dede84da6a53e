/*
 * Checks calls scheduled by method name on a component: their order, their cancellation, and that
 * cancelled ones leave the queue. Blinker notes each call with its frame number, and frames of 0.1
 * s turn a delay into the first frame at or after it.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Platform.Tests.Runtime;

public class DelayedCallTests
{
    [Fact]
    public void Calls_by_name_fire_in_time_order_and_never_after_destruction()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
        var blinker = new SceneObject("b").AddComponent<Blinker>();
        // Given as a string because Close is private to Blinker, so this also shows that private
        // methods are found. Queued first but due at 0.35 s, it fires in frame 4, after Open, due
        // at 0.15 s, in frame 2.
        blinker.Invoke("Close", 0.35f);
        blinker.Invoke(nameof(Blinker.Open), 0.15f);
        blinker.Invoke(nameof(Blinker.Open), 0.55f);
        Assert.True(blinker.IsInvoking(nameof(Blinker.Open)));
        host.Step(4);
        Assert.Equal(new[] { "Open@2", "Close@4" }, blinker.Calls);
        EngineObject.Destroy(blinker.SceneObject);
        host.Step(10);
        Assert.Equal(2, blinker.Calls.Count);
        Assert.False(blinker.IsInvoking());
    }

    [Fact]
    public void CancelInvoke_drops_only_the_named_calls()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
        var blinker = new SceneObject("b").AddComponent<Blinker>();
        blinker.Invoke("Close", 0.1f);
        blinker.Invoke(nameof(Blinker.Open), 0.1f);
        blinker.CancelInvoke("Close");
        host.Step(3);
        Assert.Equal(new[] { "Open@1" }, blinker.Calls);
        // An unknown name fails when the call is scheduled, not when it would come due.
        Assert.Throws<MissingMethodException>(() => blinker.Invoke("Nope", 1));
    }

    [Fact]
    public void Cancelled_calls_do_not_pile_up_while_time_stands_still()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
        // With time stopped no call comes due, so entries can leave the queue only by being
        // cleaned up.
        host.Engine.Time.TimeScale = 0;
        var kept = new SceneObject("k").AddComponent<Blinker>();
        kept.Invoke(nameof(Blinker.Open), 0.1f);
        for (var i = 0; i < 200; i++)
        {
            var b = new SceneObject("b").AddComponent<Blinker>();
            b.Invoke(nameof(Blinker.Open), 0.1f);
            // Covers both ways a call dies: cancelled by hand, or its component destroyed.
            if (i % 2 == 0) b.CancelInvoke();
            else EngineObject.Destroy(b.SceneObject);
            host.Step();
        }
        host.Step();
        // Only the kept call may remain of the 201 queued, and it must still fire once time runs
        // again.
        Assert.Equal(1, host.Engine.Loop.DelayedCalls.QueuedCount);
        host.Engine.Time.TimeScale = 1;
        host.Step();
        Assert.Single(kept.Calls);
    }

    private sealed class Blinker : Component
    {
        public readonly List<string> Calls = new();

        public void Open() => Calls.Add($"Open@{Engine.Time.FrameCount}");

        private void Close() => Calls.Add($"Close@{Engine.Time.FrameCount}");
    }
}
