/*
 * Exercises editing the palette ring by drag: moving over its gaps, dropping a button on the trash
 * and inserting a new entry. A drag starts with a ring button's OnBeginDrag or with BeginEdit for
 * a new entry, goes on through Edit, and ends with EndEditMenuButtons or EndEdit respectively.
 * Points are given as an angle on the ellipse, with a distance for points off it. The ring starts
 * with entries 0 to 8, of which 0 to 4 are visible, entry 2 being at 180 degrees.
 */
using System.Numerics;
using Veluna.Presentation.Screen.Cube.Palette;

namespace Veluna.Tests.Presentation.Screen.Cube.Palette;

public sealed class PaletteEditTests : IDisposable
{
    private readonly PaletteRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private PaletteMenu Menu => _rig.Menu;

    private void BeginDragOf(float slotDegrees)
    {
        var button = _rig.ButtonAt(slotDegrees);
        button.OnBeginDrag(_rig.At(_rig.Point(slotDegrees)));
    }

    /// <summary>
    /// Edit only reports the pointer; the 40 frames let the buttons slide to their new slots before
    /// their ids are read.
    /// </summary>
    private void DragTo(Vector2 point)
    {
        Menu.Edit(_rig.At(point));
        _rig.Host.Step(40);
    }

    /// <summary>
    /// Inside the band the target is the point on the ellipse at the same angle, which is where the
    /// cursor snaps. Outside it the pointer comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.3f, true)]
    [InlineData(0.61f, true)]
    [InlineData(1.39f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1.5f, false)]
    public void The_band_around_the_ellipse_reaches_from_0_6_to_1_4_squared_radii(float distance, bool inBand)
    {
        var point = _rig.Point(200f, distance);
        Assert.Equal(inBand, Menu.GetEditResult(point, out var target, out _));
        var expected = inBand ? _rig.Point(200f) : point;
        Assert.Equal(expected.X, target.X, 2);
        Assert.Equal(expected.Y, target.Y, 2);
    }

    /// <summary>
    /// The visible slots lie at 123.75, 151.875, 180, 208.125 and 236.25 degrees. So 130 falls
    /// between the first two and gives gap 1, 250 lies past the last and gives gap 5, and 123.75 or
    /// 180 hits a slot and gives -1, as do the limits 90 and 270.
    /// </summary>
    [Theory]
    [InlineData(100f, 0)]
    [InlineData(130f, 1)]
    [InlineData(160f, 2)]
    [InlineData(190f, 3)]
    [InlineData(220f, 4)]
    [InlineData(250f, 5)]
    [InlineData(180f, -1)]
    [InlineData(123.75f, -1)]
    [InlineData(90f, -1)]
    [InlineData(270f, -1)]
    public void Each_gap_lies_just_before_its_visible_slot_and_an_angle_on_a_slot_opens_none(float angle, int gap) =>
        Assert.Equal(gap, Menu.GetInsertIndex(angle));

    /// <summary>
    /// Button i rests in slot i + 1, since slots 0 and 6 are the hidden ends at 56.25 and 303.75
    /// degrees. Gap 2 moves buttons 0 and 1 from slots 1 and 2 to 0 and 1, which frees slot 2. The
    /// outer gaps 0 and 5 shift all five buttons by one.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 1, 2, 3, 4 }, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(1, new[] { 0 }, new[] { 0 })]
    [InlineData(2, new[] { 0, 1 }, new[] { 0, 1 })]
    [InlineData(3, new[] { 3, 4 }, new[] { 5, 6 })]
    [InlineData(4, new[] { 4 }, new[] { 6 })]
    [InlineData(5, new[] { 0, 1, 2, 3, 4 }, new[] { 0, 1, 2, 3, 4 })]
    public void A_gap_moves_the_buttons_of_its_half_away_from_it(int gap, int[] moved, int[] destinations)
    {
        var moves = PaletteMenuLogic.GapMoves(gap, 5);
        Assert.Equal(moved, moves.Moved);
        Assert.Equal(destinations, moves.Destinations);
    }

    [Fact]
    public void Dragging_across_gaps_1_and_2_moves_the_first_visible_buttons_towards_slot_0()
    {
        BeginDragOf(180f);
        Assert.True(_rig.Cursor.IsShown);
        Assert.True(_rig.Cursor.IsTrashShown);
        Assert.Equal(1, _rig.SlidesIn);

        DragTo(_rig.Point(137f));
        Assert.Equal(1, Menu.Status.InsertIndex);
        // Contains is used for the hidden end slots because more than one button may sit there.
        Assert.Contains(0, _rig.IdsAt(56.25f));
        Assert.Equal(1, _rig.IdAt(151.875f));

        DragTo(_rig.Point(165f));
        Assert.Equal(2, Menu.Status.InsertIndex);
        Assert.Contains(0, _rig.IdsAt(56.25f));
        // Gap 2 also pushes button 1 one slot on, from 151.875 to 123.75, while button 0 stays in
        // the hidden slot.
        Assert.Equal(1, _rig.IdAt(123.75f));
    }

    [Fact]
    public void Dragging_across_gaps_3_and_4_moves_the_last_visible_buttons_towards_slot_6()
    {
        BeginDragOf(151.875f);
        DragTo(_rig.Point(195f));
        Assert.Equal(3, _rig.IdAt(236.25f));
        Assert.Contains(4, _rig.IdsAt(303.75f));
        DragTo(_rig.Point(222f));
        Assert.Equal(4, Menu.Status.InsertIndex);
        // Moving from gap 3 to gap 4 brings button 3 back to its resting slot; only button 4 still
        // has to make room.
        Assert.Equal(3, _rig.IdAt(208.125f));
        Assert.Contains(4, _rig.IdsAt(303.75f));
    }

    [Fact]
    public void Leaving_the_band_closes_the_gap_and_sticks_the_cursor_to_the_pointer_again()
    {
        BeginDragOf(180f);
        DragTo(_rig.Point(137f));
        Assert.True(_rig.Cursor.IsSnap);
        // The angle is unchanged and only the distance drops to 0.2, below the band, so leaving
        // the band alone must close the gap.
        DragTo(_rig.Point(137f, 0.2f));
        Assert.Equal(-1, Menu.Status.InsertIndex);
        Assert.False(_rig.Cursor.IsSnap);
        Assert.Equal(0, _rig.IdAt(123.75f));
        // The cursor glides back to the pointer, so it gets extra frames before its position is
        // compared.
        _rig.Host.Step(60);
        var cursor = _rig.Cursor.RectTransform!.AnchoredPosition;
        Assert.Equal(_rig.Point(137f, 0.2f).X, cursor.X, 1);
    }

    [Fact]
    public void Dropping_a_ring_button_on_the_trash_removes_exactly_its_entry_and_rolls_the_ring_again()
    {
        BeginDragOf(180f);
        var trash = new Vector2(190f, 330f);
        DragTo(trash);
        Menu.EndEditMenuButtons(_rig.At(trash));
        Assert.Equal([0, 1, 3, 4, 5, 6, 7, 8], Menu.Sources);
        // With entry 2 gone the later ones move up, and entry 3 takes its place at 180 degrees.
        Assert.Equal(3, _rig.IdAt(180f));
        Assert.False(_rig.Cursor.IsShown);
        Assert.False(_rig.Cursor.IsTrashShown);
    }

    [Fact]
    public void Dropping_a_ring_button_elsewhere_flies_the_cursor_back_and_changes_nothing()
    {
        BeginDragOf(180f);
        DragTo(_rig.Point(137f));
        var away = new Vector2(540f, 1500f);
        DragTo(away);
        Menu.EndEditMenuButtons(_rig.At(away));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8], Menu.Sources);
        Assert.False(_rig.Cursor.IsTrashShown);
        // The trash disappears at the drop, but the cursor stays visible until its flight back is
        // over, 30 frames later at most.
        Assert.True(_rig.Cursor.IsShown);
        _rig.Host.Step(30);
        Assert.False(_rig.Cursor.IsShown);
        Assert.Equal(-1, Menu.Status.InsertIndex);
    }

    [Fact]
    public void The_last_entry_stays_when_dropped_on_the_trash()
    {
        Menu.Sources = [4];
        Menu.ReBuild();
        BeginDragOf(180f);
        var trash = new Vector2(190f, 330f);
        Menu.EndEditMenuButtons(_rig.At(trash));
        // The ring must never become empty, so the drop on the trash is ignored when one entry is
        // left.
        Assert.Equal([4], Menu.Sources);
    }

    /// <summary>
    /// The index is position plus gap, wrapped at the nine entries: position 7 with gap 5 is 12 and
    /// becomes 3, and position 8 with gap 1 is 9 and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0)]
    [InlineData(0f, 190f, 3)]
    [InlineData(7f, 250f, 3)]
    [InlineData(8f, 130f, 0)]
    public void A_new_entry_dropped_in_gap_k_goes_to_the_ring_position_plus_k(float position, float angle, int expectedOffset)
    {
        Menu.ScrollPosition = position;
        Menu.ReBuild();
        var from = _rig.Panel;
        Menu.BeginEdit(_rig.At(new Vector2(540f, 200f)), 7, from);
        DragTo(_rig.Point(angle));
        Menu.EndEdit(_rig.At(_rig.Point(angle)));
        // Entry 7 is already in the ring, and a duplicate is accepted. None of the expected
        // indexes held a 7 before, so the next check can't pass by accident.
        Assert.Equal(10, Menu.Sources.Count);
        Assert.Equal(7, Menu.Sources[expectedOffset]);
        Assert.Equal(1, _rig.SlidesOut);
        Assert.False(_rig.Cursor.IsShown);
    }

    [Fact]
    public void A_new_entry_dropped_outside_the_band_flies_back_and_is_not_inserted()
    {
        Menu.BeginEdit(_rig.At(new Vector2(540f, 200f)), 7, _rig.Panel);
        // The trash appears only for drags that start on the ring; a new entry has nothing to
        // remove yet.
        Assert.False(_rig.Cursor.IsTrashShown);
        Menu.EndEdit(_rig.At(new Vector2(540f, 200f)));
        Assert.Equal(9, Menu.Sources.Count);
    }
}
