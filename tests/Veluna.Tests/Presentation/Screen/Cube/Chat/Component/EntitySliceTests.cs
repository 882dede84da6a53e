/*
 * Checks a collection of entities kept in key order and the window, a head index and a length,
 * that marks a run of them. Begin opens the window at the first entity; MoveCount shifts it and
 * returns how many entities came in, negative when they came in at the head. The Try forms give
 * that count as an out value and return false when it is zero. Adding, removing and clearing are
 * checked for what they do to the entities and to the window.
 */
using Veluna.Domain.Core;
using Veluna.Presentation.Screen.Cube.Chat.Component;

namespace Veluna.Tests.Presentation.Screen.Cube.Chat.Component;

public class EntitySliceTests
{
    private sealed class Row(long id) : IEntity<long>
    {
        public long Id { get; } = id;
        public long GetPrimaryKey() => Id;
    }

    /// <summary>
    /// Keys run 0, 10, 20 and so on, so key 40 is the entity at index 4.
    /// </summary>
    private static EntitySlice<long, Row> Slice(int count)
    {
        var slice = new EntitySlice<long, Row>();
        for (var i = 0; i < count; i++) Assert.True(slice.TryAdd(new Row(i * 10)));
        return slice;
    }

    /// <summary>Puts the window at (head, length) by an opening and forward moves, as a list would.</summary>
    private static EntitySlice<long, Row> Windowed(int count, int head, int length)
    {
        var slice = Slice(count);
        slice.Begin(length);
        if (head > 0) slice.MoveCount(head, length);
        Assert.Equal(new ViewRange(head, length), slice.ViewRange);
        return slice;
    }

    /// <summary>
    /// Parameters are the old window, the pool capacity, the entity count and the move, then the
    /// new window and the count that entered. From (14, 10) of 25 a move of 3 finds only index 24
    /// left, so the head goes to 15 and 1 enters. A window shorter than its capacity grows first:
    /// (0, 7) with capacity 12 moved by 5 becomes (0, 12).
    /// </summary>
    [Theory]
    [InlineData(0, 10, 10, 25, 3, 3, 10, 3)]
    [InlineData(3, 10, 10, 25, -5, 0, 10, -3)]
    [InlineData(0, 11, 12, 13, 2, 1, 12, 2)]
    [InlineData(0, 5, 12, 30, 8, 1, 12, 8)]       // past the pool size: the window stays at the pool size and the move enters
    [InlineData(14, 10, 10, 25, 3, 15, 10, 1)]
    [InlineData(0, 7, 12, 12, 5, 0, 12, 5)]
    [InlineData(0, 7, 12, 12, 6, 0, 12, 5)]
    [InlineData(0, 0, 12, 2, 2, 0, 2, 2)]
    [InlineData(20, 12, 12, 100, 5, 25, 12, 5)]
    [InlineData(2, 3, 4, 10, 10, 6, 4, 5)]        // a move of the whole size lands on the last entities
    [InlineData(0, 12, 12, 30, 0, 0, 12, 0)]
    [InlineData(2, 5, 5, 20, -4, 0, 5, -2)]
    [InlineData(0, 8, 5, 8, 1, 3, 5, 0)]          // the head moves on, the tail does not: nothing enters
    public void Moving_the_window_gives_the_new_window_and_the_signed_count_that_entered(
        int head, int length, int capacity, int size, int move, int newHead, int newLength, int entered)
    {
        // The static calculation and the instance's MoveCount must agree on each case.
        var range = EntitySlice<long, Row>.CalculateViewRange(move, new ViewRange(head, length), capacity, size);
        Assert.Equal(new ViewRange(newHead, newLength), range);

        var slice = Slice(size);
        slice.Begin(length);
        if (head > 0) slice.MoveCount(head, Math.Max(length, 1));
        Assert.Equal(new ViewRange(head, length), slice.ViewRange);
        Assert.Equal(entered, slice.MoveCount(move, capacity));
        Assert.Equal(range, slice.ViewRange);
    }

    [Fact]
    public void Try_move_reports_an_unchanged_window_and_a_move_that_brought_nothing_in()
    {
        var slice = Windowed(25, 0, 10);
        Assert.False(slice.TryMoveCount(0, 10, out var none));
        Assert.Equal(0, none);
        Assert.False(Windowed(10, 0, 10).TryMoveCount(-3, 10, out _)); // already at the first entity

        Assert.True(slice.TryMoveCount(3, 10, out var entered));
        Assert.Equal((3, new ViewRange(3, 10)), (entered, slice.ViewRange));

        // The window already ends at 8, so shrinking to 5 puts the head at 8 - 5 = 3. Nothing
        // enters and the result is false, which therefore does not mean that the window stayed the
        // same.
        var shrinking = Windowed(8, 0, 8);
        Assert.False(shrinking.TryMoveCount(1, 5, out var zero));
        Assert.Equal((0, new ViewRange(3, 5)), (zero, shrinking.ViewRange)); // changed all the same
    }

    [Fact]
    public void An_empty_slice_opens_an_empty_window_at_both_ends()
    {
        var slice = new EntitySlice<long, Row>();
        Assert.Equal(0, slice.Begin(12));
        Assert.Equal(default, slice.ViewRange);
        Assert.True(slice.IsHead && slice.IsTail);
        Assert.False(slice.TryGetByIndex(0, out var row));
        Assert.Null(row);
        Assert.False(slice.TryBegin(12, out var range));
        Assert.Equal(0, range);
    }

    [Fact]
    public void Opening_twice_changes_nothing_the_second_time()
    {
        var slice = Slice(20);
        Assert.True(slice.TryBegin(12, out var n));
        Assert.Equal(12, n);
        Assert.False(slice.TryBegin(12, out n));
        Assert.Equal(0, n);
        // Begin returns the window's length each time, while TryBegin gives 0 for a window that is
        // already open.
        Assert.Equal(12, slice.Begin(12));
        Assert.False(slice.IsTail);
    }

    [Fact]
    public void Additions_keep_key_order_refuse_duplicates_and_stop_at_a_thousand()
    {
        var slice = new EntitySlice<long, Row>();
        var first = new Row(5);
        Assert.True(slice.TryAdd(first));
        Assert.True(slice.TryAdd(new Row(1)));
        Assert.False(slice.TryAdd(new Row(5)));
        Assert.Same(first, slice[slice.BinarySearch(5)]);
        Assert.Equal([1L, 5], slice.Select(r => r.Id));
        // A missing key gives the complement of the index it would take: 3 goes between 1 and 5 at
        // index 1, 9 behind both at index 2.
        Assert.Equal(~1, slice.BinarySearch(3));
        Assert.Equal(~2, slice.BinarySearch(9));

        var full = Slice(1000);
        Assert.False(full.TryAdd(new Row(-1))); // even a key that would sort first
        Assert.Equal(1000, full.Count);
    }

    [Fact]
    public void The_array_constructor_keeps_the_first_thousand_sorted_and_the_table_constructor_keeps_everything()
    {
        // The array runs from 1199 down to 0 and is cut before it is sorted, so ids 1199 to 200
        // stay and the smallest 200 are lost.
        var array = Enumerable.Range(0, 1200).Select(i => new Row(1199 - i)).ToArray();
        var fromArray = new EntitySlice<long, Row>(array);
        Assert.Equal(1000, fromArray.Count);
        Assert.Equal(Enumerable.Range(200, 1000).Select(i => (long)i), fromArray.Select(r => r.Id));

        var table = new EntityTable<long, Row>();
        for (var i = 0; i < 1500; i++) table.TryAdd(new Row(i));
        var fromTable = new EntitySlice<long, Row>(table);
        Assert.Equal(1500, fromTable.Count);
        Assert.Same(table[0], fromTable[0]);
        Assert.False(fromTable.TryAdd(new Row(-1)));
        // From 1500, 501 removals leave 999, the first count below the limit of 1000 that
        // additions obey.
        for (var i = 0; i < 501; i++) Assert.True(fromTable.TryRemove(i));
        Assert.True(fromTable.TryAdd(new Row(-1)));
    }

    /// <summary>
    /// The window changes only if it would end past the new count: of 8 entities (3, 5) ends at 8,
    /// and with 7 left the head steps back to 2. At head 0 the length shrinks instead, from 5 to 4.
    /// </summary>
    [Theory]
    [InlineData(8, 3, 5, 0, 2, 5)]
    [InlineData(8, 3, 5, 70, 2, 5)]
    [InlineData(8, 3, 5, 40, 2, 5)]
    [InlineData(5, 0, 5, 20, 0, 4)]
    [InlineData(20, 0, 5, 30, 0, 5)]
    [InlineData(20, 3, 5, 190, 3, 5)]
    public void Removing_an_entity_steps_a_window_back_only_when_it_would_reach_past_the_end(
        int count, int head, int length, long key, int newHead, int newLength)
    {
        var slice = Windowed(count, head, length);
        Assert.True(slice.TryRemove(key));
        Assert.Equal(new ViewRange(newHead, newLength), slice.ViewRange);
        Assert.False(slice.TryRemove(key));
        Assert.Equal(count - 1, slice.Count);
    }

    [Fact]
    public void Lookups_by_position_accept_any_number_and_enumeration_ignores_the_window()
    {
        var slice = Windowed(10, 2, 3);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i * 10L), slice.Select(r => r.Id));
        Assert.False(slice.TryGetByIndex(-1, out var none));
        Assert.Null(none);
        // True here means that there is no entity at that index; on false the out value is the
        // entity found.
        Assert.True(slice.TryGetIfMissingByIndex(10, out _));
        Assert.False(slice.TryGetIfMissingByIndex(9, out var last));
        Assert.Equal(90, last.Id);
        Assert.Throws<ArgumentOutOfRangeException>(() => slice[10]);
    }

    [Fact]
    public void Clearing_empties_the_entities_and_the_window()
    {
        var slice = Windowed(30, 5, 10);
        slice.Clear();
        Assert.Equal((0, default(ViewRange)), (slice.Count, slice.ViewRange));
        Assert.True(slice.TryAdd(new Row(1)));
        Assert.Equal(1, slice.Begin(12));
    }
}
