using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Platform.Hosting;
using Veluna.Service.App;
using Veluna.Service.Data;

namespace Veluna.Tests.Service;

/// <summary>What one engine's program sets in the server side stays that engine's: a second engine sees its own.</summary>
public sealed class PerEngineServiceStateTests
{
    private static readonly TimeProvider Clock = new FixedClock();
    private static readonly Action<string> Opener = static _ => { };
    private static readonly Func<string?> Token = static () => "first";
    private static readonly Func<Task<MasterDeleteResult>> Delete = static () => Task.FromResult(MasterDeleteResult.Success);
    private static readonly Func<ISceneRoot?> NoAnchors = static () => null;

    public static TheoryData<string, Action, Func<object?>> Parts => new()
    {
        { "device clock", static () => DateTimeService.DeviceClock = Clock, static () => DateTimeService.DeviceClock },
        { "server time offset", static () => DateTimeService.CalcServerTimeDiff(0), static () => DateTimeService.TimeDiff },
        { "browser opener", static () => UrlLauncher.SetOpener(Opener), static () => UrlLauncher.SetOpener(Opener) },
        { "store address", static () => AppCallService.OverrideStoreDetailsAddress("https://a.example/?id="), static () => AppCallService.StoreDetailsAddress },
        { "storage path", static () => StoragePaths.PersistentDataPath = "/first", static () => StoragePaths.PersistentDataPath },
        { "bearer token", static () => ApiLoader.AccessTokenSource = Token, static () => ApiLoader.AccessTokenSource },
        { "master data delete", static () => AddressableService.TryDeleteMaster = Delete, static () => AddressableService.TryDeleteMaster },
        { "scene anchors", static () => WorldService.SceneRoot = NoAnchors, static () => WorldService.SceneRoot },
        { "REST client", static () => { }, static () => ApiServer.Instance },
        { "realtime connection", static () => { }, static () => RealtimeServer.Instance },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_set_on_one_engine_is_not_the_other_engine_s(string part, Action set, Func<object?> read)
    {
        using var first = TestApp.Host();
        set();
        object? onFirst = read();

        using var second = TestApp.Host();
        Assert.False(Equals(onFirst, read()), part);

        first.Engine.MakeCurrent();
        Assert.True(Equals(onFirst, read()), part);
    }

    private sealed class FixedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
    }
}
