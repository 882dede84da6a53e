using Veluna.AppCore;

namespace Veluna.Service.App;

/// <summary>
/// The server-corrected clock: device UTC now minus the offset measured from the last response that carried
/// the server time. Each engine has its own device clock and offset. Main thread only.
/// </summary>
public static class DateTimeService
{
    private static readonly RootState<Clock> ClockSlot = new("DateTimeService's clock", static () => new Clock());

    private static Clock Current => AppRoot.Current.Get(ClockSlot);

    public static TimeSpan TimeDiff => Current.Diff;

    /// <summary>The device clock and zone: the system's unless the composition was given another.</summary>
    public static TimeProvider DeviceClock => Current.Device;

    /// <summary>The composition's: the device clock of the outside world it was given.</summary>
    internal static void Configure(AppRoot root, TimeProvider? clock)
    {
        if (clock is not null) root.Get(ClockSlot).Device = clock;
    }

    /// <summary>Re-bases the offset on a server time in Unix milliseconds; a time no date can hold is ignored.</summary>
    public static void CalcServerTimeDiff(long serverTime)
    {
        if (serverTime < MinUnixMilliseconds || serverTime > MaxUnixMilliseconds) return;
        Clock clock = Current;
        clock.Diff = clock.Device.GetUtcNow() - DateTimeOffset.FromUnixTimeMilliseconds(serverTime);
    }

    public static DateTimeOffset GetTime()
    {
        Clock clock = Current;
        return ToLocalTime(clock, Corrected(clock, clock.Device.GetUtcNow()));
    }

    public static DateTimeOffset ToLocalTime(DateTimeOffset value) => ToLocalTime(Current, value);

    public static long GetUnixTime()
    {
        Clock clock = Current;
        return Corrected(clock, clock.Device.GetUtcNow()).ToUnixTimeMilliseconds();
    }

    public static DateTimeOffset UnixToLocalDiffDate(long unixTime)
    {
        Clock clock = Current;
        return ToLocalTime(clock, Corrected(clock, UnixToDate(unixTime)));
    }

    /// <summary>The instant with a zero offset; times from outside that no date can hold are clamped.</summary>
    public static DateTimeOffset UnixToDate(long unixTime) =>
        DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(unixTime, MinUnixMilliseconds, MaxUnixMilliseconds));

    private static readonly long MinUnixMilliseconds = DateTimeOffset.MinValue.ToUnixTimeMilliseconds();
    private static readonly long MaxUnixMilliseconds = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    private static DateTimeOffset ToLocalTime(Clock clock, DateTimeOffset value) =>
        TimeZoneInfo.ConvertTime(value, clock.Device.LocalTimeZone);

    // Both terms stay within the calendar's tick range, so the difference cannot overflow; clamp it to a date.
    private static DateTimeOffset Corrected(Clock clock, DateTimeOffset value) =>
        new(Math.Clamp(value.UtcTicks - clock.Diff.Ticks, DateTimeOffset.MinValue.UtcTicks, DateTimeOffset.MaxValue.UtcTicks),
            TimeSpan.Zero);

    private sealed class Clock
    {
        public TimeProvider Device = TimeProvider.System;

        // Device clock minus server clock; positive when the device is ahead.
        public TimeSpan Diff;
    }
}
