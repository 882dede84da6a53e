namespace Veluna.TestSupport;

/// <summary>A clock that always reads the one instant it was given, in the given zone (the machine's when none).</summary>
public sealed class FixedClock(DateTimeOffset now, TimeZoneInfo? zone = null) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;

    public override TimeZoneInfo LocalTimeZone => zone ?? base.LocalTimeZone;
}
