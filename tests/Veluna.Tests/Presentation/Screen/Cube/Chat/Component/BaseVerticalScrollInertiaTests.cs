/*
 * Checks what a list does after the finger lifts: how a fling starts, decays, is braked, is
 * interrupted and ends at a clamped or elastic end. Each test builds a ListHarness, flings the
 * list and steps the host frame by frame, 60 to the second unless a step is given its own length.
 * InertiaTrace gains one entry per inertia frame, so its count tells how long inertia ran and its
 * entries give speed and row positions. A positive speed carries the rows up towards the newest
 * end, a negative one down towards the oldest.
 */
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Elastic = Veluna.Presentation.Screen.Cube.Chat.Component.BaseVerticalScroll<long, Veluna.Tests.Presentation.Screen.Cube.Chat.Component.FakeEntity>.MovementTypes;

namespace Veluna.Tests.Presentation.Screen.Cube.Chat.Component;

public class BaseVerticalScrollInertiaTests
{
    /// <summary>
    /// The caller owns the harness and disposes it. Elastic is an alias for the scroll's nested
    /// MovementTypes enum, so Elastic.Elastic is one of its members.
    /// </summary>
    private static ListHarness LongList(bool topDown = false, Elastic movement = Elastic.Clamped, int count = 300)
    {
        var h = new ListHarness(topDown, movement: movement);
        h.Fill(count);
        h.List.Rebuild();
        if (!topDown) h.List.MoveScrollPosition(5000); // away from the newest end, so a fling either way has room
        return h;
    }

    [Fact]
    public void A_fling_decays_to_five_percent_a_second_and_ends_in_the_frame_it_falls_under_the_threshold()
    {
        using var h = LongList();
        h.Fling(300);
        // 300 × 0.05^(68/60) is about 10.06, just over the threshold of 10; the 69th frame brings
        // it to about 9.57 and ends the run.
        h.Host.Step(68);
        Assert.True(h.List.IsInertiaRunning);
        Assert.InRange(h.List.Velocity, 10f, 10.2f);
        h.Host.Step();
        Assert.False(h.List.IsInertiaRunning);
        Assert.Equal(0f, h.List.Velocity);
        // The frame that ends the inertia is traced too, hence 69 and not 68. The ten further
        // steps below must add nothing.
        Assert.Equal(69, h.List.InertiaTrace.Count);
        var ratio = h.List.InertiaTrace[10].Velocity / h.List.InertiaTrace[9].Velocity;
        Assert.Equal(MathF.Pow(0.05f, 1 / 60f), ratio, 4);
        h.Host.Step(10);
        Assert.Equal(69, h.List.InertiaTrace.Count);
    }

    /// <summary>
    /// The comparison is strict and on the magnitude: exactly 10 does not start inertia in either
    /// direction. With a half-second frame 10.5 is a move of 5.25, which a float holds exactly, so
    /// rounding cannot tip the case at the limit.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.5f, true)]
    [InlineData(-10f, false)]
    [InlineData(-10.5f, true)]
    public void Only_a_speed_above_the_threshold_starts_inertia(float speed, bool starts)
    {
        using var h = LongList();
        h.Host.Step(1, 0.5); // the end-drag speed is the last move over this frame's time
        h.Fling(speed);
        Assert.Equal(starts, h.List.IsInertiaRunning);
        Assert.Equal(starts ? speed : 0f, h.List.Velocity);
    }

    [Fact]
    public void The_first_inertia_frame_caps_the_speed()
    {
        using var h = LongList();
        h.Fling(-9000);
        h.Host.Step();
        // The decay comes before the cap: 9000 falls to about 8560 in the first frame, is still
        // too fast and is cut to 4000 with its sign kept. Capping first would leave about 3805
        // here.
        Assert.Equal(-4000f, h.List.InertiaTrace[0].Velocity);
    }

    [Fact]
    public void A_pointer_held_on_the_list_brakes_the_fling_from_the_next_frame()
    {
        using var h = LongList();
        h.Fling(3000);
        h.Host.Step(3);
        h.Host.Run(() => h.List.OnPointerDown(new PointerEventData()));
        h.Host.Step(2);
        // Entries 0 to 2 are from before the press, 3 and 4 from while it is held, 5 from after
        // the release. Held, a frame keeps about 0.916 of the speed instead of 0.951.
        var t = h.List.InertiaTrace;
        Assert.Equal(MathF.Pow(0.05f, 1 / 60f), t[2].Velocity / t[1].Velocity, 4);
        Assert.Equal(MathF.Pow(0.005f, 1 / 60f), t[3].Velocity / t[2].Velocity, 4);
        Assert.Equal(MathF.Pow(0.005f, 1 / 60f), t[4].Velocity / t[3].Velocity, 4);
        h.Host.Run(() => h.List.OnPointerUp(new PointerEventData()));
        h.Host.Step();
        Assert.Equal(MathF.Pow(0.05f, 1 / 60f), t[5].Velocity / t[4].Velocity, 4);
    }

    [Fact]
    public void A_new_drag_stops_the_inertia_before_it_moves_anything()
    {
        using var h = LongList();
        h.Fling(2000);
        h.Host.Step(3);
        // Taken after the three inertia frames, so equality below means that neither the
        // begin-drag nor a leftover inertia step moved a row.
        var before = h.Live();
        h.Host.Run(() => h.List.OnBeginDrag(new PointerEventData { Position = ListHarness.Screen(0, 0) }));
        h.Host.Step(3);
        Assert.Equal(before, h.Live());
        Assert.False(h.List.IsInertiaRunning);
        Assert.Equal(3, h.List.InertiaTrace.Count);
    }

    [Fact]
    public void Destroying_the_list_ends_the_inertia_without_another_step()
    {
        using var h = LongList();
        // A baseline, so that only errors reported during the fling and after the destruction
        // count.
        var errors = h.Host.Engine.Errors.ReportCount;
        h.Fling(2000);
        h.Host.Step(2);
        h.Host.Run(() => EngineObject.DestroyImmediate(h.List.SceneObject));
        h.Host.Step(5);
        Assert.Equal(2, h.List.InertiaTrace.Count);
        Assert.Equal(errors, h.Host.Engine.Errors.ReportCount);
    }

    [Fact]
    public void A_fling_that_reaches_a_clamped_end_stops_there()
    {
        // Twenty rows of 100 stand 800 taller than the root of 1200. A free fling at 4000 would
        // travel about 1300 and last about 120 frames, so stopping in under 60 is the work of the
        // end and not of the decay.
        using var h = LongList(count: 20);
        h.Fling(4000);
        h.Host.Step(60);
        Assert.False(h.List.IsInertiaRunning);
        Assert.Equal(0f, h.TailY, 3);
        Assert.True(h.Source.IsTail);
        Assert.True(h.List.InertiaTrace.Count < 60);
    }

    [Fact]
    public void An_elastic_list_flung_at_its_newest_end_goes_its_reach_past_it_and_springs_back()
    {
        using var h = LongList(movement: Elastic.Elastic, count: 20);
        h.Fling(4000);
        h.Host.Step(90);
        Assert.False(h.List.IsInertiaRunning);
        // The tail rests at 0, so the highest traced TailY is the overshoot itself. The final
        // position alone would not show that the list ever went past its end.
        Assert.Equal(250f, h.List.InertiaTrace.Max(s => s.TailY), 2);
        Assert.Equal(0f, h.TailY, 3);
    }

    [Fact]
    public void An_elastic_list_flung_at_its_oldest_end_springs_back_onto_it()
    {
        using var h = LongList(movement: Elastic.Elastic, count: 20);
        h.Fling(-4000);
        h.Host.Step(90);
        Assert.False(h.List.IsInertiaRunning);
        var oldest = h.List.ManagedItems!.Head!;
        Assert.Equal(0, h.Source.ViewRange.Head);
        // A row's position is its lower edge in a bottom-up list, so the height is added to get
        // the top edge. At the farthest point that edge lies 250 below the top of the root, and at
        // rest exactly on it.
        Assert.Equal(ListHarness.RootHeight - 250f, h.List.InertiaTrace.Min(s => s.HeadY) + oldest.GetItemHeight(), 2);
        Assert.Equal(ListHarness.RootHeight, oldest.PositionY + oldest.GetItemHeight(), 3);
    }

    [Fact]
    public void An_elastic_list_let_go_past_its_end_without_a_fling_springs_back_as_well()
    {
        using var h = new ListHarness(topDown: true, paddingTop: 30, movement: Elastic.Elastic);
        h.Fill(30);
        h.List.Rebuild();
        h.Host.Run(() => h.List.OnBeginDrag(new PointerEventData { Position = ListHarness.Screen(0, 0) }));
        // The first row rests at -30, the top padding, and follows the pointer's whole travel from
        // the begin-drag: -30 - 120 = -150. The Delta of 60 does not decide the position.
        h.Host.Run(() => h.List.OnDrag(new PointerEventData { Position = ListHarness.Screen(0, -120), Delta = new(0, -60) }));
        Assert.Equal(-150f, h.HeadY, 3);
        h.Host.Run(() => h.List.OnEndDrag(new PointerEventData { Position = ListHarness.Screen(0, -120) }));
        Assert.False(h.List.IsInertiaRunning);
        Assert.Equal(-30f, h.HeadY, 3);
    }

    [Fact]
    public void A_fling_without_a_begin_drag_hands_its_speed_to_the_running_inertia_instead_of_doubling_it()
    {
        using var h = LongList();
        h.Fling(1000);
        h.Host.Step(3);
        h.Fling(2000, beginDrag: false);
        // A row from the middle of the window stays live over the two measured frames, in which it
        // moves only about 62. Its start is read after the second fling, so whatever that drag
        // moved is left out.
        var probe = h.Live()[h.Live().Length / 2].Id;
        var y0 = h.YOf(probe);
        h.Host.Step(2);
        var moved = h.YOf(probe) - y0;
        h.Host.Step(3);
        var t = h.List.InertiaTrace;
        // Three frames before the second fling and five after it. A second loop running beside the
        // first would add entries of its own and move the probe further than the traced speeds
        // allow.
        Assert.Equal(8, t.Count); // one frame of inertia per frame
        Assert.Equal(2000f * MathF.Pow(0.05f, 1 / 60f), t[3].Velocity, 1);
        Assert.Equal(MathF.Pow(0.05f, 1 / 60f), t[5].Velocity / t[4].Velocity, 4);
        Assert.Equal((t[3].Velocity + t[4].Velocity) / 60f, moved, 1);
    }

    [Fact]
    public void A_list_without_inertia_stops_when_the_finger_lifts()
    {
        using var h = LongList();
        h.List.Inertia = false;
        h.Fling(3000);
        Assert.False(h.List.IsInertiaRunning);
        h.Host.Step(3);
        Assert.Empty(h.List.InertiaTrace);
    }

    [Fact]
    public void Inertia_frames_allocate_nothing_once_running()
    {
        using var h = LongList();
        h.Fling(-4000);
        // Lets the first inertia frames pass before anything is measured.
        h.Host.Step(3);
        // Steady state is a run of frames that allocates nothing at all. Among thousands of tests in one process the
        // runtime now and then allocates on this thread once (it was seen between two frames' drawing, in code that
        // allocates nothing): a per-frame allocation shows in every run, such a one-off in one.
        var runs = new long[2];
        for (var i = 0; i < runs.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Host.Step(20);
            runs[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            // One clean run is proof enough; the second is made only if the first allocated.
            if (runs[i] == 0) break;
        }
        Assert.True(Array.IndexOf(runs, 0L) >= 0, $"every run of 20 frames allocated: {string.Join(", ", runs)} bytes");
        // Guards the measurement: had the inertia ended early, the frames would have been idle and
        // their zero meaningless. After at most 43 frames the speed is still above 450.
        Assert.True(h.List.IsInertiaRunning);
    }
}
