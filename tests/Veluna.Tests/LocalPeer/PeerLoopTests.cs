using System.Collections.Concurrent;
using Veluna.Infrastructure.Realtime.Grpc.Cube;

namespace Veluna.Tests.LocalPeer;

/// <summary>The peer's own loops against the context it was started on.</summary>
public sealed class PeerLoopTests
{
    private const string Me = "0190a3f2-7c4e-4a01-8b2d-5e6f70819a2b";

    /// <summary>Runs what is posted to it only while someone pumps it, like a test runner whose threads are all busy.</summary>
    private sealed class HeldContext : SynchronizationContext
    {
        private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _posted = new();

        public override void Post(SendOrPostCallback d, object? state) => _posted.Enqueue((d, state));

        public void RunPosted()
        {
            var prior = Current;
            SetSynchronizationContext(this);
            try
            {
                while (_posted.TryDequeue(out var item)) item.Callback(item.State);
            }
            finally
            {
                SetSynchronizationContext(prior);
            }
        }
    }

    [Fact]
    public async Task The_player_lists_go_on_while_the_context_that_started_the_peer_runs_nothing()
    {
        var held = new HeldContext();
        var prior = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(held);
        Task<PeerTestBed> start;
        try
        {
            start = PeerTestBed.StartAsync();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(prior);
        }
        while (!start.IsCompleted)
        {
            held.RunPosted();
            await Task.Delay(5);
        }
        held.RunPosted();
        await using var bed = await start;

        // From here on the starter's context is held for good.
        var cubes = bed.Host.Realtime.Model.CubeServer;
        var lists = 0;
        using var subscription = cubes.SubscribeStream(Me, CancellationToken.None, _ => Interlocked.Increment(ref lists));
        await cubes.BeginDuplexCubeStream(new CubeStreamRequest { Uuid = Me, CubeId = 1 }, CancellationToken.None);
        Assert.True(cubes.PublishCubeStreamRequest(new CubeStreamRequest
        {
            Uuid = Me,
            Player = new PlayerEntity
            {
                Uuid = Me,
                Position = new PositionEntity(),
                Rotation = new RotationEntity { W = 1 },
                Animation = new AnimationEntity { AnimationId = 9 },
            },
        }, CancellationToken.None));

        // Ten a second; a loop waiting for the held context would send none.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref lists) < 5 && waited.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(20);
        Assert.True(Volatile.Read(ref lists) >= 5, $"{lists} player lists in {waited.Elapsed.TotalSeconds:0.0} s");
    }
}
