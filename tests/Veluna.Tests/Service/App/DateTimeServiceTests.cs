/*
 * Checks how DateTimeService derives the current time from the device clock and a server
 * timestamp. Each test composes its own headless host around a VirtualClock, so time moves only
 * when the test sets Now. CalcServerTimeDiff keeps device time minus server time in TimeDiff, and
 * later reads subtract it from the clock. That state belongs to the host's engine, so the
 * constructor builds the host before a test calls the service.
 */
using Veluna.AppCore.Startup;
using Veluna.Platform.Hosting;
using Veluna.Service.App;

namespace Veluna.Tests.Service.App;

public sealed class DateTimeServiceTests : IDisposable
{
    private sealed class VirtualClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => zone;
    }

    private static readonly TimeZoneInfo Tokyo = TimeZoneInfo.CreateCustomTimeZone("test+9", TimeSpan.FromHours(9), "test+9", "test+9");
    private readonly VirtualClock _clock;

    // The clock and its offset are the engine's: this test's own, its device clock given to the composition.
    private readonly HeadlessHost _host;

    public DateTimeServiceTests()
    {
        // The clock runs in UTC while its zone is nine hours ahead, so a result that skipped the
        // zone conversion would show offset zero.
        _clock = new(new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero), Tokyo);
        _host = TestApp.Host(outside: new AppOverrides { Clock = _clock });
    }

    public void Dispose() => _host.Dispose();

    private long DeviceUnix => _clock.Now.ToUnixTimeMilliseconds();

    [Fact]
    public void BeforeAnyServerTimeNowIsTheDeviceClock()
    {
        Assert.Equal(DeviceUnix, DateTimeService.GetUnixTime());
        Assert.Equal(_clock.Now, DateTimeService.GetTime());
        // DateTimeOffset equality compares instants and ignores the offset, so the offset needs
        // its own assertion.
        Assert.Equal(TimeSpan.FromHours(9), DateTimeService.GetTime().Offset);
    }

    [Theory]
    [InlineData(60_000)]   // server behind the device
    [InlineData(-45_500)]  // server ahead
    [InlineData(0)]
    public void ServerTimeRebasesEveryLaterNow(long deviceAheadBy)
    {
        DateTimeService.CalcServerTimeDiff(DeviceUnix - deviceAheadBy);
        Assert.Equal(TimeSpan.FromMilliseconds(deviceAheadBy), DateTimeService.TimeDiff);
        _clock.Now += TimeSpan.FromSeconds(10);
        Assert.Equal(DeviceUnix - deviceAheadBy, DateTimeService.GetUnixTime());
        Assert.Equal(_clock.Now - TimeSpan.FromMilliseconds(deviceAheadBy), DateTimeService.GetTime());
        // Converted timestamps shift too: 1,000 ms with the device 60,000 ms ahead becomes -59,000
        // ms, before the epoch.
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(1_000 - deviceAheadBy), DateTimeService.UnixToLocalDiffDate(1_000));
    }

    [Fact]
    public void OffsetIsReplacedNotAveraged()
    {
        DateTimeService.CalcServerTimeDiff(DeviceUnix - 5_000);
        DateTimeService.CalcServerTimeDiff(DeviceUnix - 1_000);
        // Only the last difference of 1,000 ms counts; averaging the two would give 3,000 and
        // adding them 6,000.
        Assert.Equal(DeviceUnix - 1_000, DateTimeService.GetUnixTime());
    }

    [Fact]
    public void ConversionsAndZones()
    {
        DateTimeService.CalcServerTimeDiff(DeviceUnix - 60_000);
        DateTimeOffset plain = DateTimeService.UnixToDate(0);
        Assert.Equal(TimeSpan.Zero, plain.Offset);
        Assert.Equal(DateTimeOffset.UnixEpoch, plain);
        DateTimeOffset local = DateTimeService.ToLocalTime(DateTimeOffset.UnixEpoch);
        Assert.Equal(9, local.Hour);
        Assert.Equal(DateTimeOffset.UnixEpoch, local);
        Assert.Equal(TimeSpan.FromHours(9), DateTimeService.UnixToLocalDiffDate(0).Offset);
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void OutOfCalendarTimesDoNotThrow(long unix)
    {
        // A server time outside the DateTimeOffset range leaves the offset at zero, and both
        // conversions must still return.
        DateTimeService.CalcServerTimeDiff(unix);
        Assert.Equal(TimeSpan.Zero, DateTimeService.TimeDiff);
        _ = DateTimeService.UnixToDate(unix);
        _ = DateTimeService.UnixToLocalDiffDate(unix);
    }
}
