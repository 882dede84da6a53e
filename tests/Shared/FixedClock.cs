namespace Veluna.TestSupport;

/// <summary>A clock that always reads the one instant it was given.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
