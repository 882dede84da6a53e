/*
 * Checks how the shared RealtimeServer.Instance opens, refuses, replaces and closes its channel,
 * and which handlers it holds after each step. Address writes the realtime address into the global
 * configuration, so a test calls it before CreateChannel. Because the instance outlives a test,
 * Dispose closes the channel while the rig can still run the call, and no handlers are carried
 * over.
 */
using Veluna.AppCore;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Handler.Impl;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Infrastructure.Realtime.Server;

namespace Veluna.Tests.Infrastructure.Realtime.Server;

public sealed class RealtimeServerTests : IDisposable
{
    private readonly RealtimeRig _rig = new();

    public void Dispose()
    {
        _rig.Run(static () => RealtimeServer.Instance.CloseChannel());
        _rig.Dispose();
    }

    /// <summary>
    /// Only the realtime address varies; the other settings are fixed filler for these tests.
    /// </summary>
    private static void Address(string realtime) =>
        GameCoreConfig.SetConfig(new GameConfig(PlatformTypes.Desktop, EnvironmentTypes.Local, null, realtime, "", "test", "m", "l", "u",
            "", "", "", "", "", ""));

    [Fact]
    public void Closing_with_nothing_open_does_nothing_twice()
    {
        _rig.Run(static () => RealtimeServer.Instance.CloseChannel());
        // The repeat shows that closing needs no open channel and may be called again.
        _rig.Run(static () => RealtimeServer.Instance.CloseChannel());

        Assert.False(RealtimeServer.Instance.IsOpen);
        Assert.Null(RealtimeServer.Instance.CubeHubHandler);
        Assert.Null(RealtimeServer.Instance.MessageHubHandler);
    }

    [Fact]
    public void An_address_no_channel_can_be_made_for_fails_and_installs_nothing()
    {
        Address("not an address");

        // A bad address is answered with false, not with an exception.
        Assert.False(_rig.Run(() => RealtimeServer.Instance.CreateChannel("t")));

        Assert.False(RealtimeServer.Instance.IsOpen);
        Assert.Null(RealtimeServer.Instance.CubeHubHandler);
        Assert.Null(RealtimeServer.Instance.MessageHubHandler);
    }

    [Fact]
    public void Creating_a_channel_again_closes_the_open_one_and_installs_fresh_handlers()
    {
        // No server has to listen here, since a gRPC channel connects only when a call needs it.
        Address("http://127.0.0.1:9");
        Assert.True(_rig.Run(() => RealtimeServer.Instance.CreateChannel("a")));
        // Kept so the replaced handler can be compared with the new one and tried again after its
        // disposal.
        var first = RealtimeServer.Instance.CubeHubHandler;

        Assert.True(_rig.Run(() => RealtimeServer.Instance.CreateChannel("b")));

        var second = RealtimeServer.Instance.CubeHubHandler;
        Assert.NotSame(first, second);
        Assert.IsType<CubeHubHandler>(second);
        Assert.IsType<MessageHubHandler>(RealtimeServer.Instance.MessageHubHandler);
        // The first handlers were disposed: their streams can no longer be begun.
        Assert.True(first!.IsDisconnectCubeStream());
        Assert.Null(_rig.Host.RunUntil(_rig.Run(() => first.BeginCubeStreamAsync(new(), CancellationToken.None))));
    }
}
