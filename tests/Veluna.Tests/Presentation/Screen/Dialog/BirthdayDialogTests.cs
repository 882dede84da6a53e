/*
 * Checks the birthday dialog's three wheels (year, month, day), its accept and close buttons, and
 * how its numbers fade. xUnit builds a new instance per test, so the constructor opens the dialog
 * through the rig's navigator with a fixed clock and steps once before the test body runs. Tests
 * then turn wheels or press buttons inside the host and read the outcome from the store they share
 * with the dialog.
 */
using Veluna.AppCore.Startup;
using System.Numerics;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Service.App;

namespace Veluna.Tests.Presentation.Screen.Dialog;

public sealed class BirthdayDialogTests : IDisposable
{
    /// <summary>
    /// The clock stands still in June 2031, which pins the last entry of the year wheel whatever
    /// day the tests run.
    /// </summary>
    private readonly ScreenRig _rig = new(outside: new AppOverrides { Clock = new FixedClock(new DateTimeOffset(2031, 6, 1, 12, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc) });
    private readonly BirthdayDialogStore _store = new();
    private readonly BirthdayDialog _dialog;

    public BirthdayDialogTests()
    {
        _dialog = _rig.Run(() => _rig.Navigator.OpenDialog<BirthdayDialog>(_store))!;
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    private static int[] Values(BirthdayCarouselView view) => [.. view.Data.Select(d => d.Value)];

    [Fact]
    public void The_wheels_offer_every_year_from_1900_to_this_one_the_twelve_months_and_31_days_and_open_on_1990()
    {
        // Range takes a count, not an end: 2031 - 1899 = 132 values, 1900 to 2031 inclusive.
        Assert.Equal(Enumerable.Range(1900, 2031 - 1899), Values(_dialog.YearView!));
        Assert.Equal(Enumerable.Range(1, 12), Values(_dialog.MonthView!));
        Assert.Equal(Enumerable.Range(1, 31), Values(_dialog.DayView!));
        // Indices are offsets from the first entry, so 90 on the year wheel is 1900 + 90 = 1990.
        Assert.Equal((90, 0, 0), (_dialog.YearView!.ActiveIndex, _dialog.MonthView!.ActiveIndex, _dialog.DayView!.ActiveIndex));
        var centre = _dialog.YearView.Cells.Single(c => c.SceneObject.ActiveSelf && c.ContentText!.Color.A > 0.99f);
        Assert.Equal("1990", centre.ContentText!.Text);
    }

    [Fact]
    public void Accepting_without_turning_anything_picks_1_january_1990()
    {
        _rig.Host.Run(_dialog.AcceptButton!.Press);
        Assert.Equal((1990, 1, 1, 1, true), (_store.Year, _store.Month, _store.Day, _store.ButtonState, _store.Close));
    }

    [Fact]
    public void The_picked_indices_become_the_date_unchecked_so_31_february_is_returned_as_it_is()
    {
        _rig.Host.Run(() =>
        {
            // Offsets again: 1900 + 105 = 2005, 1 + 1 = February, 1 + 30 = the 31st.
            _dialog.YearView!.JumpTo(105);
            _dialog.MonthView!.JumpTo(1);
            _dialog.DayView!.JumpTo(30);
        });
        _rig.Host.Run(_dialog.AcceptButton!.Press);
        Assert.Equal((2005, 2, 31, 1), (_store.Year, _store.Month, _store.Day, _store.ButtonState));
    }

    [Fact]
    public void Closing_without_accepting_leaves_the_state_at_minus_one_and_the_date_at_0()
    {
        // The wheel is turned first so that the zeros below prove closing does not copy its
        // position to the store.
        _rig.Host.Run(() => _dialog.YearView!.JumpTo(3));
        _rig.Host.Run(_dialog.CloseButton!.Press);
        Assert.Equal((0, 0, 0, -1, true), (_store.Year, _store.Month, _store.Day, _store.ButtonState, _store.Close));
    }

    [Fact]
    public void One_wheel_step_turns_three_entries()
    {
        var carousel = _dialog.MonthView!.Carousel!;
        _rig.Host.Run(() => carousel.OnScroll(new PointerEventData { ScrollDelta = new Vector2(0, -1) }));
        _rig.Host.StepSeconds(0.5);
        Assert.Equal(3, _dialog.MonthView.ActiveIndex);
    }

    /// <summary>
    /// The samples fit a linear fade around the middle, 1 - 2 * |position - 0.5|: 0.25 gives 0.5,
    /// 0.5 gives 1 and 1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    public void A_number_fades_out_towards_the_edges_of_its_wheel(float position, float alpha)
    {
        var cell = _dialog.DayView!.Cells.First();
        _rig.Host.Run(() => cell.OnPositionUpdated(position));
        Assert.Equal(alpha, cell.ContentText!.Color.A, 4);
    }
}
