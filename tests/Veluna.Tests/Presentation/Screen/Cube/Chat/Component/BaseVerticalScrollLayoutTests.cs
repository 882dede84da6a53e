/*
 * Checks where the list puts its rows and which pooled row shows which entity, through Rebuild,
 * Move, Refresh and Clear. The harness fills a source, the list lays out a window of it with a
 * fixed pool of rows, and Live gives the id and Y of the rows in use. Top-down lists stack from
 * the first row towards negative Y, with Y at a row's top edge; bottom-up lists stack upwards from
 * the newest row, with Y at its lower edge. Initialize has to come before any layout call has an
 * effect.
 */
using Veluna.Platform.Core;

namespace Veluna.Tests.Presentation.Screen.Cube.Chat.Component;

public class BaseVerticalScrollLayoutTests
{
    /// <summary>
    /// With a root of 1200 and a least row height of 100, 1200 / 100 + 2 = 14. The multiplier
    /// applies after the two spare rows are added: 14 × 1.5 = 21. A top padding of -50 gives
    /// ceil(1250 / 100) + 2 = 15.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1f, 14)]
    [InlineData(0, 0, 0, 1.5f, 21)]
    [InlineData(0, -50, 30, 1f, 15)]   // a negative padding widens the area to fill, a positive one does not narrow it
    [InlineData(20, 0, 0, 1f, 13)]     // ceil(1220 / 120) + 2
    public void The_pool_covers_the_root_at_the_least_row_height_with_two_to_spare(float spacing, float top, float bottom, float multiply, int rows)
    {
        using var h = new ListHarness(topDown: true, spacing: spacing, paddingTop: top, paddingBottom: bottom, multiply: multiply);
        Assert.Equal(rows, h.List.ManagedItems!.Capacity);
        // Initialising makes all the rows at once, but they stay inactive and outside ManagedItems
        // until a layout takes them.
        Assert.Equal(rows, h.RowsMade);
        Assert.Empty(h.List.ManagedItems);
        Assert.All(h.Pool, r => Assert.False(r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_top_down_rebuild_stacks_from_the_top_padding_down()
    {
        using var h = new ListHarness(topDown: true, spacing: 10, paddingTop: 41);
        h.Fill(100, 60, 80);
        h.List.Rebuild();
        // Each row starts below the one before by that row's height and the spacing: -41 - 100 -
        // 10 = -151, then -151 - 60 - 10 = -221.
        Assert.Equal([(0L, -41f), (1, -151), (2, -221)], h.Live());
        Assert.All(h.List.ManagedItems!, r => Assert.True(r.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Stacked from the newest row up: 0, then 0 + 80 + 10 = 90, then 90 + 60 + 10 = 160. A bottom
    /// padding of 20 lowers every row by 20.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 160f, 90f, 0f })]
    [InlineData(20f, new[] { 140f, 70f, -20f })]
    public void A_bottom_up_rebuild_puts_the_newest_row_on_the_bottom_padding_and_stacks_the_older_ones_above(float bottom, float[] ys)
    {
        using var h = new ListHarness(topDown: false, spacing: 10, paddingBottom: bottom);
        h.Fill(100, 60, 80);
        h.List.Rebuild();
        Assert.Equal(ys, h.Live().Select(r => r.Y));
        Assert.Equal([0L, 1, 2], h.Live().Select(r => r.Id));

        // A source already at its end lays the same window out again, not nothing.
        h.List.Rebuild();
        Assert.Equal(ys, h.Live().Select(r => r.Y));
    }

    [Fact]
    public void A_bottom_up_rebuild_of_a_long_source_shows_the_last_entities()
    {
        using var h = new ListHarness(topDown: false);
        h.Fill(40);
        h.List.Rebuild();
        // The pool of 14 holds ids 26 to 39. With the tail at 0 the head is 13 rows of 100 higher,
        // at 1300.
        Assert.Equal(Enumerable.Range(26, 14).Select(i => (long)i), h.Live().Select(r => r.Id));
        Assert.Equal(0, h.TailY);
        Assert.Equal(1300, h.HeadY);
        h.List.Rebuild();
        Assert.Equal(14, h.Live().Length);
    }

    [Fact]
    public void A_rebuild_over_an_empty_source_leaves_the_rows_as_they_were()
    {
        using var h = new ListHarness(topDown: true);
        h.Fill(3);
        h.List.Rebuild();
        var before = h.Live();
        h.Source.Clear();
        // Rebuild does nothing when the source is empty, so the old rows stay visible; Refresh or
        // Clear is what hides them.
        h.List.Rebuild();
        Assert.Equal(before, h.Live());
    }

    [Fact]
    public void Moving_a_full_bottom_up_list_at_its_end_brings_the_new_entity_in_at_the_bottom_in_the_former_head_row()
    {
        using var h = new ListHarness(topDown: false, spacing: 10);
        h.Fill(30);
        h.List.Rebuild();
        var oldHead = h.List.ManagedItems!.Head;
        var before = h.Live();
        // A float argument is a row height, so this adds one entity 150 tall, while a single
        // integer as in Fill(30) is a number of entities.
        h.Fill(150f);
        h.List.Move(1);
        var after = h.Live();
        Assert.Same(oldHead, h.List.ManagedItems!.Tail);
        Assert.Equal((30L, before[^1].Y), after[^1]);
        // The old head has left, so each row is compared with its former self one index further
        // on, raised by the new row's height and spacing, 150 + 10.
        for (var i = 0; i < after.Length - 1; i++) Assert.Equal((before[i + 1].Id, before[i + 1].Y + 160), after[i]);
    }

    [Fact]
    public void Moving_a_bottom_up_list_whose_window_ends_early_brings_in_the_entity_after_the_window()
    {
        using var h = new ListHarness(topDown: false);
        h.Fill(30);
        h.List.Rebuild();
        h.List.MoveScrollPosition(1050); // ten rows wholly below the bottom go to the top: the window ends ten entities early
        var window = h.Source.ViewRange;
        // Tail is exclusive: the window holds ids up to 19, and the next to enter is 20, not the
        // entity just added at the end of the source.
        Assert.Equal(20, window.Tail);
        var before = h.Live();
        h.Fill(1);
        h.List.Move(1);
        Assert.Equal(21, h.Source.ViewRange.Tail);
        Assert.Equal((20L, before[^1].Y), h.Live()[^1]);
        Assert.Equal(before[^1].Y + 100, h.Live()[^2].Y);
    }

    [Fact]
    public void Moving_an_empty_bottom_up_list_lays_the_entered_rows_from_zero_up()
    {
        using var h = new ListHarness(topDown: false, spacing: 10, paddingBottom: 30);
        h.Fill(60, 80);
        // No Rebuild has run, so there is no row to stack against. The newest goes to 0 whatever
        // the bottom padding of 30, and the older one to 80 + 10 = 90.
        h.List.Move(2);
        Assert.Equal([(0L, 90f), (1, 0)], h.Live());
    }

    [Fact]
    public void Moving_back_brings_entities_in_above_the_first_row_and_a_top_down_move_leaves_the_rows_in_place()
    {
        using var h = new ListHarness(topDown: true, spacing: 10);
        h.Fill(5);
        h.List.Rebuild();
        h.Fill(2);
        var before = h.Live();
        h.List.Move(2);
        Assert.Equal(before, h.Live()[..5]);
        // The pool still has unused rows, so both entities enter below without recycling one: five
        // rows of 100 + 10 end at -550, and the next follows at -660.
        Assert.Equal([(5L, -550f), (6, -660)], h.Live()[5..]);
    }

    [Fact]
    public void Refresh_restacks_the_rows_above_the_newest_one_with_their_new_heights()
    {
        using var h = new ListHarness(topDown: false);
        h.Fill(5);
        h.List.Rebuild();
        h.Source[4].Height = 160;
        h.Source[2].Height = 50;
        var binds = h.Pool.Sum(r => r.Binds);
        h.List.Refresh();
        // The newest row stays at 0 and the others are stacked on it again: 160, then 160 + 100 =
        // 260, then 260 + 50 = 310, then 410.
        Assert.Equal([(0L, 410f), (1, 310), (2, 260), (3, 160), (4, 0)], h.Live());
        // A refresh binds each of the five shown rows exactly once.
        Assert.Equal(binds + 5, h.Pool.Sum(r => r.Binds));
    }

    [Fact]
    public void Refresh_of_a_top_down_list_keeps_the_first_row_and_restacks_below_it()
    {
        using var h = new ListHarness(topDown: true, spacing: 10, paddingTop: 20);
        h.Fill(4);
        h.List.Rebuild();
        h.Source[0].Height = 300;
        h.List.Refresh();
        // Only what lies below the grown first row moves: -20 - 300 - 10 = -330.
        Assert.Equal([(0L, -20f), (1, -330), (2, -440), (3, -550)], h.Live());
    }

    [Theory]
    [InlineData(false, new[] { 1L, 2, 3 }, new[] { 200f, 100f, 0f })]
    [InlineData(true, new[] { 1L, 2, 3 }, new[] { 0f, -100f, -200f })]
    public void Refresh_after_a_removal_shows_the_remaining_window_and_hides_the_surplus_rows(bool topDown, long[] ids, float[] ys)
    {
        using var h = new ListHarness(topDown);
        h.Fill(4);
        h.List.Rebuild();
        Assert.True(h.Source.TryRemove(0));
        h.List.Refresh();
        Assert.Equal(ids, h.Live().Select(r => r.Id));
        Assert.Equal(ys, h.Live().Select(r => r.Y));
        // The pool row that the removed entity leaves over must also be switched off, or it would
        // stay on screen with old content.
        Assert.Equal(3, h.Pool.Count(r => r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Refresh_after_the_last_entity_went_hides_every_row()
    {
        using var h = new ListHarness(topDown: true);
        h.Fill(1);
        h.List.Rebuild();
        Assert.True(h.Source.TryRemove(0));
        h.List.Refresh();
        Assert.Empty(h.List.ManagedItems!);
        Assert.DoesNotContain(h.Pool, r => r.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Clearing_keeps_the_rows_for_the_next_rebuild_unless_told_to_destroy_them()
    {
        using var h = new ListHarness(topDown: false);
        h.Fill(20);
        h.List.Rebuild();
        // Kept so that the same row objects can be recognised after the refill, and looked at
        // again once the list has let go of them.
        var pool = h.Pool;
        h.List.Clear(false);
        // Clear empties the source along with the rows, so new entities are needed before the next
        // Rebuild.
        Assert.Empty(h.Source);
        Assert.Empty(h.List.ManagedItems!);
        Assert.DoesNotContain(pool, r => r.SceneObject.ActiveSelf);

        h.Fill(3);
        h.List.Rebuild();
        Assert.Equal(pool, h.Pool);
        Assert.Equal(3, h.Live().Length);
        Assert.Equal(14, h.RowsMade);

        h.List.Clear(true);
        // The rows are checked for destruction only after a frame has passed.
        h.Host.Step();
        Assert.All(pool, r => Assert.True(r.SceneObject.IsDestroyed));
        Assert.Null(h.List.ManagedItems);
        h.Fill(3);
        h.List.Rebuild(); // nothing to lay out with until initialised again
        h.List.Initialize();
        h.List.Rebuild();
        Assert.Equal(3, h.Live().Length);
    }

    [Fact]
    public void Nothing_is_laid_out_before_the_pool_or_the_source_exists()
    {
        using var h = new ListHarness(topDown: true, initialize: false);
        h.Fill(3);
        h.List.Rebuild();
        h.List.Refresh();
        h.List.Move(1);
        // Without a pool Clear returns before it touches the source, so the three entities
        // survive, unlike after initialisation, when Clear(false) empties it.
        h.List.Clear(false);
        Assert.Null(h.List.ManagedItems);
        Assert.Equal(3, h.Source.Count);
        Assert.Equal(0, h.RowsMade);
    }
}
