namespace Veluna.Service.App;

/// <summary>
/// The server-corrected clock: device UTC now minus the offset measured from the last response that carried
/// the server time. Main thread only.
/// </summary>
public static class DateTimeService
{
    private static TimeProvider _device = TimeProvider.System;

    // Device clock minus server clock; positive when the device is ahead.
    private static TimeSpan _timeDiff;

    public static TimeSpan TimeDiff => _timeDiff;

    /// <summary>The device clock and zone; tests put a virtual one here.</summary>
    public static TimeProvider DeviceClock
    {
        get => _device;
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Re-bases the offset on a server time in Unix milliseconds; a time no date can hold is ignored.</summary>
    public static void CalcServerTimeDiff(long serverTime)
    {
        if (serverTime < MinUnixMilliseconds || serverTime > MaxUnixMilliseconds) return;
        _timeDiff = _device.GetUtcNow() - DateTimeOffset.FromUnixTimeMilliseconds(serverTime);
    }

    public static DateTimeOffset GetTime() => ToLocalTime(Corrected(_device.GetUtcNow()));

    public static DateTimeOffset ToLocalTime(DateTimeOffset value) =>
        TimeZoneInfo.ConvertTime(value, _device.LocalTimeZone);

    public static long GetUnixTime() => Corrected(_device.GetUtcNow()).ToUnixTimeMilliseconds();

    public static DateTimeOffset UnixToLocalDiffDate(long unixTime) => ToLocalTime(Corrected(UnixToDate(unixTime)));

    /// <summary>The instant with a zero offset; times from outside that no date can hold are clamped.</summary>
    public static DateTimeOffset UnixToDate(long unixTime) =>
        DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(unixTime, MinUnixMilliseconds, MaxUnixMilliseconds));

    private static readonly long MinUnixMilliseconds = DateTimeOffset.MinValue.ToUnixTimeMilliseconds();
    private static readonly long MaxUnixMilliseconds = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    // Both terms stay within the calendar's tick range, so the difference cannot overflow; clamp it to a date.
    private static DateTimeOffset Corrected(DateTimeOffset value) =>
        new(Math.Clamp(value.UtcTicks - _timeDiff.Ticks, DateTimeOffset.MinValue.UtcTicks, DateTimeOffset.MaxValue.UtcTicks),
            TimeSpan.Zero);

    /// <summary>Forgets the measured offset (tests; a new process starts at zero).</summary>
    internal static void ResetOffset() => _timeDiff = TimeSpan.Zero;
}
