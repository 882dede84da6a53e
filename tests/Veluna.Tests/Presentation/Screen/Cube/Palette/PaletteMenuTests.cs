/*
 * Checks the palette ring through a PaletteRig: where the buttons stand, which ids they show, and
 * how the scroll position answers rolling, dragging, flinging and snapping. The scroll position
 * runs over nine ids and wraps, so 9 is the same as 0, and a full turn is worth four positions.
 * Drag tests send begin, drag and end events at known angles, then step the host frame by frame
 * while a coast or a snap plays out.
 */
using System.Numerics;
using Veluna.Presentation.Screen.Cube.Palette;

namespace Veluna.Tests.Presentation.Screen.Cube.Palette;

public sealed class PaletteMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no test sees the scroll position
    /// another one left.
    /// </summary>
    private readonly PaletteRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private PaletteMenu Menu => _rig.Menu;

    // The seven buttons of the default ring: the first ones fanned out, the rest parked out of the ring.
    [Theory]
    [InlineData(3, 180f, 90f, new[] { 135f, 180f, 225f })]
    [InlineData(5, 180f, 112.5f, new[] { 123.75f, 151.875f, 180f, 208.125f, 236.25f })]
    [InlineData(1, 90f, 60f, new[] { 90f })]
    [InlineData(2, 0f, 30f, new[] { -15f, 15f })]
    [InlineData(0, 180f, 90f, new float[0])]
    [InlineData(9, 180f, 60f, new[] { 150f, 160f, 170f, 180f, 190f, 200f, 210f })]
    public void Initial_buttons_fan_out_evenly_round_the_base_angle_and_the_others_leave_the_ring(int count, float baseDegree, float fan, float[] angles)
    {
        var buttons = Menu.Status.Buttons;
        var ellipse = new Ellipse(400, 300, 20, -10);

        // The step is the fan divided by one less than the number of buttons placed: 5 over 112.5
        // degrees gives 28.125, starting at 180 - 56.25 = 123.75. A single button takes the base
        // angle. A count of 9 is held to the seven buttons, so the step is 60 / 6 = 10.
        PaletteMenuLogic.EnableInitialButtons(buttons, count, baseDegree, fan, ellipse);
        PaletteMenuLogic.DisableInitialButtons(buttons, count);

        for (var i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (i < angles.Length)
            {
                Assert.Equal((i, i), (b.Id, b.Index));
                Assert.Equal(angles[i], b.Value, 3);
                var at = ellipse.GetPositionDegree(angles[i]);
                Assert.Equal(at.X, b.RectTransform.AnchoredPosition.X, 2);
                Assert.Equal(at.Y, b.RectTransform.AnchoredPosition.Y, 2);
            }
            else
            {
                Assert.Equal((-1, -1), (b.Id, b.Index));
                Assert.Equal((Vector2.Zero, 0f), (b.RectTransform.AnchoredPosition, b.Value));
            }
        }
    }

    [Fact]
    public void The_default_slots_lie_on_the_left_of_the_centre_with_a_hidden_slot_beyond_each_end()
    {
        // The five visible slots are 28.125 degrees apart; the hidden ones stand 67.5 beyond the
        // ends: 123.75 - 67.5 = 56.25 and 236.25 + 67.5 = 303.75.
        Assert.Equal([56.25f, 123.75f, 151.875f, 180f, 208.125f, 236.25f, 303.75f], Menu.Status.Degrees);
        Assert.Equal(7, Menu.Status.Buttons.Length);
    }

    [Fact]
    public void At_rest_on_position_0_the_visible_slots_show_ids_0_to_4_and_the_hidden_ones_5_and_8()
    {
        // The first hidden slot comes one before id 0, which wraps to 8.
        Assert.Equal([(56.25f, 8), (123.75f, 0), (151.875f, 1), (180f, 2), (208.125f, 3), (236.25f, 4), (303.75f, 5)], _rig.Ring());
        var button = _rig.ButtonAt(180f);
        Assert.Equal(-432.5f, button.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(0f, button.RectTransform.AnchoredPosition.Y, 3);
        Assert.Same(Menu.Settings.Sprites[2], button.Image!.Sprite);
    }

    [Fact]
    public void Half_way_between_positions_every_button_stands_between_two_slots()
    {
        Menu.ScrollPosition = 0.5f;
        Menu.ReBuild();
        var degrees = Menu.Status.Degrees;
        // The last button goes from 303.75 to 56.25 by way of the right side, so 360 is taken off
        // first: (303.75 - 360 + 56.25) / 2 = 0. The plain mean would be 180, among the visible
        // slots.
        var expected = new[] { (degrees[0] + degrees[1]) / 2, (degrees[1] + degrees[2]) / 2, (degrees[2] + degrees[3]) / 2,
            (degrees[3] + degrees[4]) / 2, (degrees[4] + degrees[5]) / 2, (degrees[5] + degrees[6]) / 2, (degrees[6] - 360f + degrees[0]) / 2 };
        Assert.Equal(expected.Select(d => MathF.Round(d, 3)).Order(), _rig.Ring().Select(r => r.Angle));
    }

    [Theory]
    [InlineData(0f, -0.25f, 8f)]
    [InlineData(0f, -0.0625f, 8.75f)]
    [InlineData(8.5f, 0.25f, 0.5f)]
    [InlineData(3f, 0.125f, 3.5f)]
    public void Rolling_moves_by_the_sensitivity_times_the_turn_and_wraps(float from, float turn, float expected)
    {
        Menu.ScrollPosition = from;
        // A turn of -0.25 times 4 is -1, which wraps to 8; 8.5 + 1 = 9.5 wraps to 0.5.
        Menu.Roll(turn);
        Assert.Equal(expected, Menu.ScrollPosition, 4);
    }

    [Fact]
    public void Turning_clockwise_by_one_position_brings_the_next_id_into_each_slot()
    {
        Menu.Roll(0.25f);
        Assert.Equal(1, _rig.IdAt(123.75f));
        Assert.Equal(5, _rig.IdAt(236.25f));
        Assert.Equal(0, _rig.IdAt(56.25f));
    }

    [Theory]
    [InlineData(2.49f, 2f, 0.49f)]
    [InlineData(2.5f, 3f, 0.5f)]
    [InlineData(8.6f, 0f, 0.4f)]
    public void A_snap_glides_to_the_nearest_whole_position_one_second_per_position(float from, float to, float seconds)
    {
        Menu.ScrollPosition = from;
        _rig.Host.Run(Menu.Revision);
        // For 0.49 seconds this is 29 - 3 = 26 frames, short of the end at 29.4, and the six
        // frames after it pass that end.
        _rig.Host.Step((int)(seconds * 60) - 3);
        Assert.True(Menu.IsSnapping);
        _rig.Host.Step(6);
        Assert.False(Menu.IsSnapping);
        // 2.5 goes up to 3, where MathF.Round would give the even 2, and 8.6 goes to 9, which is
        // 0.
        Assert.Equal(to, Menu.ScrollPosition, 4);
    }

    [Fact]
    public void A_drag_step_across_the_right_of_the_centre_turns_by_its_few_degrees()
    {
        // Plain subtraction across the 0 degree seam would read 340 degrees clockwise, or 3.78
        // positions forward.
        Menu.OnBeginDrag(_rig.At(_rig.Around(350f)));
        Menu.OnDrag(_rig.At(_rig.Around(10f)));
        // 20 degrees counter-clockwise: back by 20 / 360 of a turn, four positions a turn.
        Assert.Equal(9f - 20f / 360f * 4f, Menu.ScrollPosition, 3);
    }

    [Theory]
    [InlineData(200f, 170f)]
    [InlineData(170f, 200f)]
    public void A_drag_turns_the_ring_with_the_finger(float from, float to)
    {
        Menu.OnBeginDrag(_rig.At(_rig.Around(from)));
        Menu.OnDrag(_rig.At(_rig.Around(to)));
        float turned = (from - to) / 360f * 4f;
        // A drag from 200 to 170 gives 30 / 360 * 4 = 0.333; the reverse gives -0.333, which reads
        // 8.667 after the wrap.
        Assert.Equal(turned > 0 ? turned : 9 + turned, Menu.ScrollPosition, 3);
    }

    [Fact]
    public void A_slow_release_snaps_at_once()
    {
        Menu.OnBeginDrag(_rig.At(_rig.Around(180f)));
        Menu.OnDrag(_rig.At(_rig.Around(179f)));
        // One degree in one frame is 60 degrees, or 0.17 of a turn, a second: too slow to coast.
        Menu.OnEndDrag(_rig.At(_rig.Around(178f)));
        Assert.False(Menu.IsCoasting);
        Assert.True(Menu.IsSnapping);
    }

    [Fact]
    public void A_fling_coasts_at_its_own_speed_below_the_bound_then_snaps()
    {
        Menu.OnBeginDrag(_rig.At(_rig.Around(180f)));
        Menu.OnDrag(_rig.At(_rig.Around(175f)));
        // 10 degrees in one 60th of a second: 600 degrees a second, 1.67 turns a second.
        Menu.OnEndDrag(_rig.At(_rig.Around(165f)));
        Assert.True(Menu.IsCoasting);
        Assert.Equal(600f / 360f, Menu.Status.Velocity, 2);
        var before = Menu.ScrollPosition;
        _rig.Host.Step();
        Assert.True(Menu.Status.Velocity is > 1.5f and < 600f / 360f);
        Assert.NotEqual(before, Menu.ScrollPosition);
        _rig.Host.RunUntil(() => !Menu.IsCoasting, 600);
        _rig.Host.RunUntil(() => !Menu.IsSnapping, 120);
        Assert.Equal(MathF.Round(Menu.ScrollPosition), Menu.ScrollPosition, 4);
    }

    [Fact]
    public void A_very_fast_fling_starts_at_the_bound_of_four_turns_a_second()
    {
        Menu.OnBeginDrag(_rig.At(_rig.Around(220f)));
        Menu.OnDrag(_rig.At(_rig.Around(200f)));
        Menu.OnEndDrag(_rig.At(_rig.Around(140f)));
        // The release covers 60 degrees in one frame, ten turns a second. The speed is read after
        // a frame, whose slowing must still leave it at the bound.
        _rig.Host.Step();
        Assert.Equal(4f, Menu.Status.Velocity, 3);
    }

    [Fact]
    public void A_new_drag_stops_a_coast_without_a_snap()
    {
        Menu.OnBeginDrag(_rig.At(_rig.Around(180f)));
        // No drag event comes in between, so the release itself brings the 20 degrees that start
        // the coast.
        Menu.OnEndDrag(_rig.At(_rig.Around(160f)));
        _rig.Host.Step(2);
        Assert.True(Menu.IsCoasting);
        Menu.OnBeginDrag(_rig.At(_rig.Around(180f)));
        var held = Menu.ScrollPosition;
        _rig.Host.Step(5);
        // Compared without a tolerance, as no frame may move a ring that is held.
        Assert.Equal(held, Menu.ScrollPosition);
        Assert.False(Menu.IsSnapping);
    }
}
