/*
 * Starts a LocalPeerHost for a test and owns what goes with it: the clock, the log and a temporary
 * content folder. The constructor is private, so a bed comes only from StartAsync, which sets Host
 * before handing it out.
 */
using System.Collections.Concurrent;
using Veluna.AppCore;
using Veluna.Infrastructure.Api;
using Veluna.LocalPeer;
using Veluna.Tests.Infrastructure.Api.Stub;

namespace Veluna.Tests.LocalPeer;

/// <summary>A local peer in process on free loopback ports, over the test seed and a still clock, logging to memory.</summary>
public sealed class PeerTestBed : IAsyncDisposable
{
    public const string Credential = "coqc:coxq2gjk";

    private readonly StubTestBed.TempFolder _content = new();

    private PeerTestBed(ServerClock clock) => Clock = clock;

    public ServerClock Clock { get; }

    public LocalPeerHost Host { get; private set; } = null!;

    /// <summary>
    /// A concurrent queue, because the host may log from several threads while a test reads.
    /// </summary>
    public ConcurrentQueue<string> Log { get; } = new();

    public string ContentFolder => _content.Path;

    public ApiServer Clients(TimeSpan? timeout = null) => ApiServer.CreateFor(Host.ApiConfig, timeout);

    public static async Task<PeerTestBed> StartAsync(string? stateDirectory = null)
    {
        var bed = new PeerTestBed(new ServerClock(StubTestBed.Start));
        var config = GameConfigLoader.Load("development");
        Assert.True(config.IsSuccess, config.Error);
        // Port 0 asks the system for a free port, so callers must take addresses from Host. The
        // fixed random seed keeps runs repeatable.
        bed.Host = await LocalPeerHost.StartAsync(new LocalPeerOptions
        {
            Config = config.Config!,
            RestPort = 0,
            RealtimePort = 0,
            ContentPort = 0,
            ContentDirectory = bed._content.Path,
            StateDirectory = stateDirectory,
            Seed = StubTestBed.Seed,
            Clock = bed.Clock,
            Random = new Random(1),
            Log = bed.Log.Enqueue,
        });
        return bed;
    }

    public async ValueTask DisposeAsync()
    {
        // The host stops before its content folder is deleted.
        await Host.DisposeAsync();
        _content.Dispose();
    }
}
