/*
 * Runs one theory over several static properties to show that each reads from the current engine.
 * A row gives the host's overrides, an action that changes state and a function that reads it
 * back. The test reads on a first host, starts a second and expects a different value, then makes
 * the first current again and expects the old one.
 */
using Veluna.AppCore.Startup;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Service.App;
using Veluna.Service.Data;

namespace Veluna.Tests.Service;

/// <summary>What one engine's program was composed with or set in the server side stays that engine's: a second engine sees its own.</summary>
public sealed class PerEngineServiceStateTests
{
    private static readonly TimeProvider Clock = new FixedClock(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// The lambdas run inside the test, after the host exists, so a row holds no engine state
    /// itself.
    /// </summary>
    public static TheoryData<string, AppOverrides, Action, Func<object?>> Parts => new()
    {
        { "device clock", new AppOverrides { Clock = Clock }, static () => { }, static () => DateTimeService.DeviceClock },
        { "server time offset", new AppOverrides(), static () => DateTimeService.CalcServerTimeDiff(0), static () => DateTimeService.TimeDiff },
        { "storage path", new AppOverrides { DataPath = "/first" }, static () => { }, static () => StoragePaths.PersistentDataPath },
        { "REST client", new AppOverrides(), static () => { }, static () => ApiServer.Instance },
        { "realtime connection", new AppOverrides(), static () => { }, static () => RealtimeServer.Instance },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_set_on_one_engine_is_not_the_other_engine_s(string part, AppOverrides outside, Action set, Func<object?> read)
    {
        using var first = TestApp.Host(outside: outside);
        set();
        object? onFirst = read();

        using var second = TestApp.Host();
        // Equals takes boxed values and nulls, so one test serves numbers, strings and objects.
        Assert.False(Equals(onFirst, read()), part);

        first.Engine.MakeCurrent();
        Assert.True(Equals(onFirst, read()), part);
    }
}
