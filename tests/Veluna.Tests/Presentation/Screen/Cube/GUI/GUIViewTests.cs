/*
 * Checks the display's clock text, the way its chat input follows the on-screen keyboard, and its
 * behaviour while hidden or while the move stick is held. The rig reads the clock and the keyboard
 * height from fields of the test, so a test changes a field and steps a frame to see the effect.
 * The rig is built but not opened by the constructor, because one test needs the state before a
 * display exists; the others that need a view call Open themselves.
 */
using Veluna.AppCore.Startup;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.GUI;
using Veluna.Service.App;

namespace Veluna.Tests.Presentation.Screen.Cube.GUI;

/// <summary>A device clock standing at one instant in one zone.</summary>
internal sealed class StoppedClock(DateTimeOffset utcNow, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = utcNow;

    public TimeZoneInfo Zone { get; set; } = zone;

    /// <summary>
    /// The local time that TimeProvider derives comes from this instant and the zone below, so both
    /// are under the test's control. Timers and timestamps are not overridden and still run in real
    /// time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => Zone;
}

public sealed class GUIViewTests : IDisposable
{
    private readonly StoppedClock _clock = new(DateTimeOffset.UnixEpoch, TimeZoneInfo.Utc);
    private readonly CubeRig _rig;

    // The device's on-screen keyboard, in pixels.
    private int _keyboard;

    /// <summary>
    /// The lambda reads the field at each call, so assigning _keyboard is enough to change the
    /// height the display sees.
    /// </summary>
    public GUIViewTests() => _rig = new CubeRig(new AppOverrides { Clock = _clock, KeyboardHeight = () => _keyboard });

    public void Dispose() => _rig.Dispose();

    private GUIView View => _rig.Gui.View!;

    private static TimeZoneInfo Zone(int hours) => TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(hours), "test", "test");

    [Theory]
    [InlineData(9, 0, "2024/05/01 09:05 WED.")]
    [InlineData(-5, 0, "2024/04/30 19:05 TUE.")]
    [InlineData(9, 60, "2024/05/01 09:04 WED.")]
    [InlineData(0, -3600, "2024/05/01 01:05 WED.")]
    public void The_clock_shows_the_server_corrected_local_time_and_the_weekday(int zoneHours, int deviceAheadSeconds, string expected)
    {
        var device = new DateTimeOffset(2024, 5, 1, 0, 5, 30, TimeSpan.Zero);
        (_clock.Now, _clock.Zone) = (device, Zone(zoneHours));
        // The difference is measured against the device clock, so the clock must be set first.
        // With a device 60 seconds ahead, 00:05:30 becomes 00:04:30, which zone +9 shows as 09:04.
        DateTimeService.CalcServerTimeDiff(device.AddSeconds(-deviceAheadSeconds).ToUnixTimeMilliseconds());

        Assert.Equal(expected, GUIView.ClockText(device.ToUnixTimeMilliseconds()));
    }

    [Theory]
    [InlineData(0, 45)]
    [InlineData(50, 45)]
    [InlineData(100, 45)]
    [InlineData(300, 445)]
    [InlineData(480, 805)]
    public void The_input_rises_over_a_keyboard_taller_than_the_footer_and_rests_without_one(int keyboardPixels, float expectedY)
    {
        _rig.Open();
        var field = View.ChatInputField!.RectTransform;
        Assert.Equal(45, field.AnchoredPosition.Y);

        // The keyboard is raised first so that the low rows prove a return to rest. The expected
        // values follow 45 + (2 × pixels − 200), never below 45: 300 gives 445, while 100 and less
        // give 45.
        _keyboard = 300;
        _rig.Step();
        _keyboard = keyboardPixels;
        _rig.Step();

        Assert.Equal(expectedY, field.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void An_unchanged_keyboard_height_leaves_the_input_where_it_is()
    {
        _rig.Open();
        var field = View.ChatInputField!.RectTransform;
        _keyboard = 300;
        _rig.Step();
        // An odd position serves as a marker: it survives the next frames if the layout is written
        // on a change of height and not on each frame.
        field.AnchoredPosition = field.AnchoredPosition with { Y = 7 };

        _rig.Step(3);

        Assert.Equal(7, field.AnchoredPosition.Y);
    }

    [Fact]
    public void A_hidden_display_stops_following_the_keyboard()
    {
        _rig.Open();
        var field = View.ChatInputField!.RectTransform;
        _rig.Host.Run(_rig.Gui.Hide);

        // A display that still followed would move the field to 805 at this height.
        _keyboard = 480;
        _rig.Step(2);

        Assert.Equal(45, field.AnchoredPosition.Y);
    }

    [Fact]
    public void Showing_the_display_always_leaves_the_background_blur_off()
    {
        _rig.Open();
        _rig.Navigator.BlurEnable = true;
        Assert.True(_rig.Navigator.BlurEnable);

        // The blur was switched on and read back first, so the false below comes from showing the
        // display again.
        _rig.Host.Run(_rig.Screen!.OpenTop);

        Assert.False(_rig.Navigator.BlurEnable);
    }

    [Fact]
    public void While_the_stick_is_held_the_display_takes_no_taps()
    {
        _rig.Open();
        Assert.True(View.Raycaster!.Enabled);

        _rig.HoldStick(true);
        Assert.False(View.Raycaster.Enabled);

        _rig.HoldStick(false);
        Assert.True(View.Raycaster.Enabled);
    }

    [Fact]
    public void Without_a_display_disabling_and_enabling_the_stick_does_nothing_and_leaves_no_block_behind()
    {
        // These calls are unbalanced on purpose, with one disable left over. With no stick to
        // receive them they must not be remembered, so the stick opened afterwards starts at a
        // count of 0.
        _rig.Host.Run(CubeScreen.DisableMoveStick);
        _rig.Host.Run(CubeScreen.EnableMoveStick);
        _rig.Host.Run(CubeScreen.DisableMoveStick);

        _rig.Open();

        Assert.Equal(0, _rig.Stick!.OperationBlockCount);
    }
}
