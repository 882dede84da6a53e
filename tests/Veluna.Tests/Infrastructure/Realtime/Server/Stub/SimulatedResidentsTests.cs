using System.Numerics;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Realtime.Server.Stub;
using Veluna.Tests.Infrastructure.Api.Stub;

namespace Veluna.Tests.Infrastructure.Realtime.Server.Stub;

/// <summary>The simulated players over an offline server, as the local peer's --bots runs them: a crowd of its users walking about the plaza.</summary>
public sealed class SimulatedResidentsTests : IDisposable
{
    private const int Crowd = 100;

    private readonly VirtualServer _server = StubTestBed.Create();
    private readonly RealtimeStubServer _stub;

    public SimulatedResidentsTests()
    {
        _stub = new RealtimeStubServer(_server, new CubeServerOptions
        {
            PlayerCount = Crowd,
            Random = new Random(7),
            Wait = static (_, token) => Task.Delay(Timeout.Infinite, token),
        });
        _stub.CubeServer.Initialize(null);
    }

    public void Dispose() => _stub.Dispose();

    private RealtimeCubeEntity.RealtimePlayer[] Players() => _stub.CubeServer.Read(c => c.Cubes.Single().RealtimePlayers.ToArray());

    private StrollGround Plaza => _server.Seed.StrollGrounds.Single(g => g.CubeId == 1);

    [Fact]
    public void Each_simulated_player_is_a_user_with_a_name_and_an_avatar_and_stays_one_in_a_second_start()
    {
        var players = Players();

        Assert.Equal(Crowd, players.Length);
        var users = _server.Read(s => players.Select(p => s.UserRepository.FindByUuid(p.UUID)).ToArray());
        Assert.All(users, u => Assert.NotNull(u));
        Assert.All(users, u => Assert.False(string.IsNullOrWhiteSpace(u!.Registration.Name)));
        Assert.All(users, u => Assert.NotNull(u!.ActiveAvatar()));
        Assert.Equal(Crowd, users.Select(u => u!.Registration.Name).Distinct().Count());
        // Found again rather than made twice.
        Assert.Equal(players.Select(p => p.UUID), _server.SimulatedResidents(Crowd));
    }

    /// <summary>
    /// Where each one stands, or where it is going while it walks, is kept apart from everyone else's: ways may cross,
    /// but no two come to stand inside each other.
    /// </summary>
    private static void AssertSpotsApart(RealtimeCubeEntity.RealtimePlayer[] players, int cycle)
    {
        var spots = players.Select(p => p.Walk?.Target ?? p.Position).ToArray();
        for (var i = 0; i < spots.Length; i++)
            for (var j = i + 1; j < spots.Length; j++)
            {
                var apart = Vector2.Distance(new(spots[i].X, spots[i].Z), new(spots[j].X, spots[j].Z));
                Assert.True(apart >= StrollGround.Spacing * 0.99f, $"cycle {cycle}: the spots of {players[i].UUID} and {players[j].UUID} are {apart:0.00} m apart");
            }
    }

    [Fact]
    public void The_crowd_stands_apart_on_free_ground_of_the_plaza_and_walks_about_it_without_crossing_what_stands_there()
    {
        var start = Players().Select(p => p.Position).ToArray();
        Assert.All(start, p => Assert.True(Plaza.IsFree(p), $"{p} is not free ground"));
        for (var i = 0; i < start.Length; i++)
            for (var j = i + 1; j < start.Length; j++)
                Assert.True(Vector2.Distance(new(start[i].X, start[i].Z), new(start[j].X, start[j].Z)) >= StrollGround.Spacing * 0.99f);

        var walked = new float[Crowd];
        var last = start;
        // A minute of publication cycles, ten a second.
        for (var cycle = 0; cycle < 600; cycle++)
        {
            _stub.CubeServer.PublishCycle();
            var now = Players();
            for (var i = 0; i < Crowd; i++)
            {
                var p = now[i].Position;
                Assert.True(Plaza.IsFree(p), $"cycle {cycle}: {now[i].UUID} at {p} left free ground");
                // No faster than a brisk walk.
                var step = Vector3.Distance(p, last[i]);
                Assert.True(step <= Stroller.FastestPace * 0.1f + 1e-4f, $"cycle {cycle}: a step of {step} m");
                walked[i] += step;
            }
            last = now.Select(q => q.Position).ToArray();
            AssertSpotsApart(now, cycle);
        }
        Assert.True(walked.Count(w => w > 5) >= Crowd * 0.9, $"only {walked.Count(w => w > 5)} walked about");
        // Some stand still at any moment, as people do.
        Assert.Contains(Players(), p => p.Walk is { Target: null });
    }
}
