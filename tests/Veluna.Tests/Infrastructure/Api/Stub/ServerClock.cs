namespace Veluna.Tests.Infrastructure.Api.Stub;

/// <summary>A clock that stands still until a test moves it; safe to read from any thread.</summary>
public sealed class ServerClock : TimeProvider
{
    private long _ticks;

    public ServerClock(DateTimeOffset start) => _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public long UnixMilliseconds => GetUtcNow().ToUnixTimeMilliseconds();

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
