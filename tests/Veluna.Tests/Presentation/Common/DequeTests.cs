/*
 * Checks a fixed-capacity ring that hands out the objects it was built with instead of taking new
 * ones. The constructor fills the slots, a push brings the next slot into the live part and
 * returns its object, and Reset empties that part without dropping the objects. Each test builds
 * its own ring, so the order of pushes inside a test is what decides the expected values.
 */
using Veluna.Presentation.Common;

namespace Veluna.Tests.Presentation.Common;

public class DequeTests
{
    private static Deque<string> Ring(int capacity, params string[] items) => new(capacity, items);

    [Fact]
    public void A_push_at_the_tail_of_a_full_ring_hands_out_the_oldest_object_and_the_head_moves_on()
    {
        var ring = Ring(3, "a", "b", "c");
        Assert.Equal(["a", "b", "c"], new[] { ring.PushTail(), ring.PushTail(), ring.PushTail() });
        Assert.Equal("a", ring.PushTail());
        // The fourth push reuses the slot of "a": the live order goes from a, b, c to b, c, a, and
        // the count stays at the capacity of 3.
        Assert.Equal(("b", "a", 3), (ring.Head, ring.Tail, ring.Count));
        Assert.Equal(["b", "c", "a"], ring.ToArray());
        Assert.Equal(("b", "a", "c"), (ring[0], ring[^1], ring[^2]));
    }

    [Fact]
    public void A_push_at_the_head_of_an_empty_ring_takes_the_last_slot_and_a_tail_push_then_takes_the_first()
    {
        var ring = Ring(3, "a", "b", "c");
        Assert.Equal("c", ring.PushHead());
        Assert.Equal(("c", "c"), (ring.Head, ring.Tail));
        Assert.Equal("a", ring.PushTail());
        Assert.Equal(("c", "a"), (ring.Head, ring.Tail));
        // Full: a head push hands out the newest, which becomes the oldest.
        ring.PushHead();
        // The live order here is b, c, a, so the newest, "a", moves to the front and gives a, b,
        // c.
        Assert.Equal("a", ring.PushHead());
        Assert.Equal(["a", "b", "c"], ring.ToArray());
    }

    [Theory]
    [InlineData(new[] { "a", "b", "c", "d", "e" }, new[] { "c", "d", "e" })]
    [InlineData(new[] { "a" }, new[] { "a", null, null })]
    public void The_ring_keeps_the_last_objects_it_was_given(string[] items, string?[] slots)
    {
        var ring = new Deque<string?>(3, items);
        Assert.Equal(slots, ring.AsSpanNoManaged().ToArray());
        // Filling the slots makes nothing live: the count is 0 until the first push, and Head and
        // Tail are null.
        Assert.Equal((0, 3), (ring.Count, ring.Capacity));
        Assert.Null(ring.Head);
        Assert.Null(ring.Tail);
    }

    [Fact]
    public void Reset_empties_the_live_part_and_keeps_every_object()
    {
        var ring = Ring(2, "a", "b");
        ring.PushTail();
        ring.PushTail();
        ring.PushTail();
        ring.Reset();
        Assert.Empty(ring);
        Assert.Equal(["a", "b"], ring.AsSpanNoManaged().ToArray());
        // Three pushes on two slots left "b" as the next to hand out, so getting "a" shows that
        // Reset also rewinds to the first slot.
        Assert.Equal("a", ring.PushTail());
        // Only "a" is live now, so Contains must look at the stored slots and not just the live
        // part.
        Assert.True(ring.Contains("b"));
        Assert.False(ring.Contains("z"));
    }

    [Fact]
    public void Reading_the_enumerator_outside_its_run_fails()
    {
        var ring = Ring(2, "a", "b");
        ring.PushTail();
        var e = ring.GetEnumerator();
        Assert.Throws<InvalidOperationException>(() => e.Current);
        Assert.True(e.MoveNext());
        Assert.Equal("a", e.Current);
        Assert.False(e.MoveNext());
        Assert.False(e.MoveNext());
        try
        {
            _ = e.Current;
            // Assert.Fail throws a different exception type, so the catch below can't swallow it.
            Assert.Fail("read after the end");
        }
        catch (InvalidOperationException) { }
    }

    [Fact]
    public void Pushing_reading_and_walking_a_ring_once_made_allocates_nothing()
    {
        var ring = Ring(4, "a", "b", "c", "d");
        var seen = 0;
        void Exercise()
        {
            for (var i = 0; i < 100; i++)
            {
                ring.PushTail();
                if (i % 3 == 0) ring.PushHead();
                foreach (var item in ring) seen += item.Length;
                // The push at the top of each pass keeps the ring non-empty for these reads, even
                // after a Reset. GetElement gets indexes up to 99 on a ring of four, so it must
                // accept ones past the live count.
                seen += ring[^1].Length + ring[0].Length + ring.GetElement(i).Length + (ring.Head?.Length ?? 0);
                if (i % 10 == 0) ring.Reset();
            }
        }
        // A first run gets one-time costs out of the way before the counter is read. Exercise is
        // only called directly, so its captured variables need no heap closure.
        Exercise();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Exercise();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(seen > 0);
    }
}
