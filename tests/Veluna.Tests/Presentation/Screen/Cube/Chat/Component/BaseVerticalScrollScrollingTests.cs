/*
 * Scrolls a list of fake rows and checks where they end up. Each test builds a ListHarness, fills
 * its source and calls Rebuild before anything moves; then it scrolls through pointer input and
 * host steps, or directly with UpdateScroll and MoveScrollPosition. Y grows upwards. In a top-down
 * list a row's PositionY is its top edge and 0 is the root's top; in a bottom-up list it is the
 * bottom edge and 0 is the root's bottom. UpdateScroll adds its amount to the rows' Y, while
 * MoveScrollPosition subtracts it.
 */
using System.Numerics;
using Veluna.Presentation.Screen.Cube.Chat.Component;

namespace Veluna.Tests.Presentation.Screen.Cube.Chat.Component;

// Pointer and wheel input goes through the event system, which the engine's input block can stop.
public class BaseVerticalScrollScrollingTests
{
    [Fact]
    public void A_wheel_step_moves_the_content_by_the_sensitivity_and_a_programmatic_step_by_its_amount()
    {
        // A bottom-up list starts with its newest row at Y 0. One wheel step upwards lowers the
        // content by 20, and the step of 50 then takes it from -20 to -70, unscaled by the
        // sensitivity.
        using var h = new ListHarness(topDown: false);
        h.Fill(40);
        h.List.Rebuild();
        h.Input.PointerPosition = ListHarness.Screen(0, 0);
        h.Input.ScrollDelta = new Vector2(0, 1);
        h.Host.Step();
        Assert.Equal(-20, h.TailY);
        h.List.MoveScrollPosition(50);
        Assert.Equal(-70, h.TailY);
    }

    [Fact]
    public void A_drag_moves_the_rows_with_the_finger_and_a_release_without_movement_starts_no_inertia()
    {
        using var h = new ListHarness(topDown: true);
        h.Fill(40);
        h.List.Rebuild();
        var p = ListHarness.Screen(0, 0);
        h.Input.PointerPosition = p;
        h.Input.PointerHeld = true;
        // Presses at the start point; the offsets that follow are measured from there, so 12, 22
        // and 37 pixels put the head at 24, 44 and 74.
        h.Host.Step();
        foreach (var y in new[] { 12f, 22, 37 })
        {
            h.Input.PointerPosition = p + new Vector2(0, y);
            h.Host.Step();
            Assert.Equal(2 * y, h.HeadY, 3); // one screen pixel is two root units
        }
        h.Input.PointerHeld = false;
        h.Host.Step();
        Assert.False(h.List.IsInertiaRunning);
        Assert.Equal(0f, h.List.Velocity);
        h.Host.Step(5);
        Assert.Equal(74, h.HeadY, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Content_shorter_than_the_root_does_not_move_under_clamped_ends(bool topDown)
    {
        // Three rows of 100 and both paddings come to 350 at most, well inside the root's 1200.
        using var h = new ListHarness(topDown, paddingTop: 20, paddingBottom: 30);
        h.Fill(3);
        h.List.Rebuild();
        var rest = h.Live();
        Assert.False(h.List.UpdateScroll(50));
        Assert.False(h.List.UpdateScroll(-50));
        Assert.Equal(rest, h.Live());
    }

    [Fact]
    public void A_clamped_bottom_up_list_at_its_end_refuses_to_go_further_and_scrolls_back_to_its_first_entity()
    {
        using var h = new ListHarness(topDown: false, paddingTop: 40, paddingBottom: -10);
        h.Fill(30);
        h.List.Rebuild();
        Assert.Equal(10, h.TailY);
        Assert.False(h.List.UpdateScroll(5));
        Assert.True(h.List.UpdateScroll(-5));
        Assert.Equal(5, h.TailY);
        // UpdateScroll returns false once nothing can move, which ends the loop; the last step is
        // cut short to land on the limit.
        while (h.List.UpdateScroll(-130)) { }
        Assert.Equal(0, h.Source.ViewRange.Head);
        var head = h.List.ManagedItems!.Head!;
        Assert.Equal((0L, ListHarness.RootHeight + 40), (((FakeList.Row)head).Entity!.Id, head.PositionY + head.GetItemHeight()));
    }

    [Fact]
    public void A_top_down_list_stops_with_its_last_row_on_the_bottom_padding()
    {
        using var h = new ListHarness(topDown: true, spacing: 8, paddingBottom: 25);
        h.Fill(30);
        h.List.Rebuild();
        // The rows take 30 * 100 + 29 * 8 = 3232, so the content can rise 3232 - 1200 + 25 = 2057:
        // twelve steps of 170 make 2040 and the thirteenth is cut to 17.
        while (h.List.UpdateScroll(170)) { }
        var tail = h.List.ManagedItems!.Tail!;
        Assert.Equal((29L, -ListHarness.RootHeight + 25), (((FakeList.Row)tail).Entity!.Id, tail.PositionY - tail.GetItemHeight()));
        Assert.True(h.List.UpdateScroll(-1));
    }

    [Theory]
    [InlineData(true, 5000f)]
    [InlineData(true, -5000f)]
    [InlineData(false, 5000f)]
    [InlineData(false, -5000f)]
    public void A_step_longer_than_the_rows_ahead_stops_at_the_end_it_reaches(bool topDown, float amount)
    {
        using var h = new ListHarness(topDown, paddingTop: 15, paddingBottom: 25);
        h.Fill(40);
        h.List.Rebuild();
        // From its starting end a top-down list cannot go towards the oldest, nor a bottom-up one
        // towards the newest; those cases first go 2500 the other way, so that the step of 5000
        // has rows to cross.
        if (amount > 0 == topDown) h.List.MoveScrollPosition(-amount / 2); // start mid-way
        h.List.MoveScrollPosition(amount);
        var r = ListHarness.RootHeight;
        var head = h.List.ManagedItems!.Head!;
        // The paddings count inwards in a top-down list (last bottom edge at -1175, first top edge
        // at -15) and outwards in a bottom-up one (-25 and 1215).
        var tail = h.List.ManagedItems.Tail!;
        // A negative amount scrolls towards the newest entities, a positive one towards the oldest.
        if (amount < 0) Assert.Equal(topDown ? -r + 25 : -25, topDown ? tail.PositionY - tail.GetItemHeight() : tail.PositionY, 3);
        else Assert.Equal(topDown ? -15 : r + 15, topDown ? head.PositionY : head.PositionY + head.GetItemHeight(), 3);
    }

    [Theory]
    [InlineData(true, 0f, 1f, 100f, 100f, 250f)]
    [InlineData(false, 0f, 1f, 100f, 100f, 250f)]
    [InlineData(true, 12f, 2f, 100f, 220f, 90f)]
    [InlineData(false, 12f, 2f, 100f, 220f, 90f)]
    public void Scrolling_back_and_forth_keeps_the_rows_on_consecutive_entities_stacked_and_covering_the_root(
        bool topDown, float spacing, float multiply, float minHeight, float maxHeight, float maxStep)
    {
        using var h = new ListHarness(topDown, spacing: spacing, multiply: multiply);
        var random = new Random(7);
        h.Fill(Enumerable.Range(0, 100).Select(_ => minHeight + (float)random.NextDouble() * (maxHeight - minHeight)).ToArray());
        h.List.Rebuild();
        // Taken after Rebuild and compared at the end: scrolling has to reuse rows, not make more.
        var made = h.RowsMade;
        var reachedFirst = false;
        var reachedLast = false;
        for (var step = 0; step < 3000; step++)
        {
            // Long runs one way, so both ends get reached.
            var sign = (step / 600) % 2 == 0 == topDown ? 1 : -1;
            h.List.UpdateScroll(sign * (float)random.NextDouble() * maxStep);
            CheckLayout(h, topDown, spacing);
            reachedFirst |= h.Source.ViewRange.Head == 0;
            reachedLast |= h.Source.IsTail;
        }
        Assert.True(reachedFirst && reachedLast);
        Assert.Equal(made, h.RowsMade);
    }

    /// <summary>
    /// Checks what must hold after each step: live rows match the view range entity for entity,
    /// neighbours are one spacing apart, and the rows cover the root except at an end of the
    /// source.
    /// </summary>
    private static void CheckLayout(ListHarness h, bool topDown, float spacing)
    {
        var items = h.List.ManagedItems!;
        var range = h.Source.ViewRange;
        var rows = items.Select(r => (FakeList.Row)r).ToArray();
        Assert.Equal(range.Length, rows.Length);
        for (var i = 0; i < rows.Length; i++) Assert.Same(h.Source[range.Head + i], rows[i].Entity);
        for (var i = 1; i < rows.Length; i++)
        {
            // A top edge lies below the previous row's by that row's height, a bottom edge by the
            // row's own: with spacing 12, a top-down row of 100 at 0 puts the next at -112.
            var expected = topDown
                ? rows[i - 1].PositionY - rows[i - 1].GetItemHeight() - spacing
                : rows[i - 1].PositionY - rows[i].GetItemHeight() - spacing;
            Assert.True(MathF.Abs(expected - rows[i].PositionY) < 0.05f, $"row {i} at {rows[i].PositionY}, not {expected}");
        }
        var r = ListHarness.RootHeight;
        var head = rows[0];
        var tail = rows[^1];
        if (topDown)
        {
            Assert.True(head.PositionY >= -0.01f || range.Head == 0, $"gap above the first row at {head.PositionY}");
            Assert.True(tail.PositionY - tail.GetItemHeight() <= -r + 0.01f || h.Source.IsTail, "gap below the last row");
        }
        else
        {
            Assert.True(tail.PositionY <= 0.01f || h.Source.IsTail, $"gap below the last row at {tail.PositionY}");
            Assert.True(head.PositionY + head.GetItemHeight() >= r - 0.01f || range.Head == 0, "gap above the first row");
        }
    }

    [Fact]
    public void Elastic_ends_let_the_content_go_their_reach_beyond_the_clamped_limits()
    {
        using var h = new ListHarness(topDown: true, paddingTop: 30, movement: BaseVerticalScroll<long, FakeEntity>.MovementTypes.Elastic);
        h.Fill(30);
        h.List.Rebuild();
        // A clamped list would stop with its head at -30; elastic ends let it sink 250 more before
        // UpdateScroll returns false.
        while (h.List.UpdateScroll(-40)) { }
        Assert.Equal(-30 - 250, h.HeadY, 3);
    }
}
