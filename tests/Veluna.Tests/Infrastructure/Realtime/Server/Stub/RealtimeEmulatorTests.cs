/*
 * Drives CubeServer and MessageServer directly and checks what their subscribers receive. The
 * constructor initialises one cube server per test, and its Wait ends only on cancellation, so
 * lists go out when a test calls PublishCycle. A user subscribes, joins a cube with
 * BeginDuplexCubeStream and then sends states. Subscribe collects the lists, so an index into them
 * counts what that user has received. The last test adds a message server that takes its cubes
 * from the same cube server.
 */
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Server.Stub;
using Veluna.Platform.Animation;

namespace Veluna.Tests.Infrastructure.Realtime.Server.Stub;

/// <summary>The cube and message emulators on their own, their cycles run by hand.</summary>
public sealed class RealtimeEmulatorTests : IDisposable
{
    private const string Me = "0190a3f2-7c4e-4a01-8b2d-5e6f70819a2b";
    private const string You = "0190a3f2-7c4e-4a01-8b2d-5e6f70819a2c";

    /// <summary>
    /// The fixed seed repeats the random choices from run to run. A Wait that ended by itself could
    /// publish between two steps and shift the list indexes the tests rely on.
    /// </summary>
    private readonly CubeServer _cubes = new(new CubeServerOptions
    {
        Random = new Random(3),
        Wait = static (_, token) => Task.Delay(Timeout.Infinite, token),
    });

    public RealtimeEmulatorTests() => _cubes.Initialize(null);

    public void Dispose() => _cubes.Dispose();

    private static CubeStreamRequest JoinRequest(string uuid, long cube = 1) => new() { Uuid = uuid, CubeId = cube };

    private static CubeStreamRequest State(string uuid, float x, float time = 0) => new()
    {
        Uuid = uuid,
        Player = new PlayerEntity
        {
            Uuid = uuid,
            Position = new PositionEntity { X = x },
            Rotation = new RotationEntity { W = 1 },
            Animation = new AnimationEntity { AnimationId = 9, Time = time },
        },
    };

    /// <summary>
    /// No token ends the subscription, so it lasts until the caller disposes it. Tests read the
    /// list straight after PublishCycle, which works only while the callback runs before that call
    /// returns.
    /// </summary>
    private (List<CubePlayerInfo> Lists, IDisposable Subscription) Subscribe(string uuid)
    {
        var lists = new List<CubePlayerInfo>();
        return (lists, _cubes.SubscribeStream(uuid, CancellationToken.None, r => lists.Add(r.CubeInfo)));
    }

    [Fact]
    public void Cube_1_starts_with_five_players_in_a_row_playing_idle_or_run()
    {
        var players = _cubes.Read(c => c.Cubes.Single().RealtimePlayers.ToArray());

        Assert.Equal([0f, -5f, -10f, -15f, -20f], players.Select(p => p.Position.X));
        // The index is padded to four digits: j = 2 gives 12345678-0556-0001-0002-12345678abcd.
        Assert.Equal(Enumerable.Range(0, 5).Select(j => $"12345678-0556-0001-{j:0000}-12345678abcd"), players.Select(p => p.UUID));
        long idle = AnimatorHash.StringToHash("Idle"), run = AnimatorHash.StringToHash("Run");
        Assert.All(players, p => Assert.True(p.AnimationId == idle || p.AnimationId == run));
        Assert.All(players, p => Assert.InRange(p.AnimationTime, 0f, 1f));
    }

    [Fact]
    public async Task A_joined_user_is_a_player_from_its_first_state_and_others_see_it_join_then_stay_online()
    {
        var (mine, a) = Subscribe(Me);
        var (yours, b) = Subscribe(You);
        Assert.True((await _cubes.BeginDuplexCubeStream(JoinRequest(Me), default)).Result);
        Assert.True((await _cubes.BeginDuplexCubeStream(JoinRequest(You), default)).Result);

        // I have not sent a state yet: I am passed over, and the subscriber behind me still gets its list.
        Assert.True(_cubes.PublishCubeStreamRequest(State(You, 4), default));
        _cubes.PublishCycle();
        Assert.Empty(mine);
        Assert.Single(yours);

        Assert.True(_cubes.PublishCubeStreamRequest(State(Me, 7), default));
        _cubes.PublishCycle();
        _cubes.PublishCycle();

        // mine[0] and yours[1] come from the same second cycle, since Me got nothing in the first.
        // Me is already Online in its own list while You still sees it as Join.
        var first = mine[0].Players.ToDictionary(p => p.Uuid);
        Assert.Equal(PlayerStatus.Online, first[Me].Status);
        Assert.Equal(7f, first[Me].Position.X);
        Assert.Equal(PlayerStatus.Online, first[You].Status);
        Assert.Equal(PlayerStatus.Join, yours[1].Players.Single(p => p.Uuid == Me).Status);
        Assert.Equal(PlayerStatus.Online, yours[2].Players.Single(p => p.Uuid == Me).Status);
        a.Dispose();
        b.Dispose();
    }

    [Fact]
    public async Task A_subscription_that_ends_announces_its_player_gone_once_and_then_drops_it()
    {
        var (mine, a) = Subscribe(Me);
        var (_, b) = Subscribe(You);
        foreach (var user in new[] { Me, You })
        {
            await _cubes.BeginDuplexCubeStream(JoinRequest(user), default);
            _cubes.PublishCubeStreamRequest(State(user, 1), default);
        }
        _cubes.PublishCycle();

        // Disposing the subscription is the only sign that You has gone. The next cycle fills
        // mine[1], which lists You as Leave, and the one after fills mine[2], which lacks it.
        b.Dispose();
        _cubes.PublishCycle();
        _cubes.PublishCycle();

        Assert.Equal(PlayerStatus.Leave, mine[1].Players.Single(p => p.Uuid == You).Status);
        Assert.DoesNotContain(mine[2].Players, p => p.Uuid == You);
        a.Dispose();
    }

    [Fact]
    public async Task Unknown_cubes_second_subscriptions_and_states_no_client_could_place_are_refused()
    {
        // Only cube 1 exists. The refused join must leave no trace either: the state sent next is
        // turned down because Me is in no cube.
        var refused = await _cubes.BeginDuplexCubeStream(JoinRequest(Me, cube: 2), default);
        Assert.Equal((false, 0L, 0L), (refused.Result, refused.CubeId, refused.TimeStamp));
        Assert.False(_cubes.PublishCubeStreamRequest(State(Me, 1), default));

        // The refusal below depends on this subscription still being live, so it must not be
        // disposed earlier.
        using var first = _cubes.BeginSubscribeCubePlayerInfo(JoinRequest(Me), default);
        Assert.NotNull(first);
        Assert.Null(_cubes.BeginSubscribeCubePlayerInfo(JoinRequest(Me), default));

        await _cubes.BeginDuplexCubeStream(JoinRequest(Me), default);
        // Me has joined by now, so only the values can cause these two refusals. The finite state
        // at the end shows that Me kept its place.
        Assert.False(_cubes.PublishCubeStreamRequest(State(Me, float.NaN), default));
        Assert.False(_cubes.PublishCubeStreamRequest(State(Me, 1, float.PositiveInfinity), default));
        Assert.True(_cubes.PublishCubeStreamRequest(State(Me, 1), default));
    }

    [Fact]
    public async Task Joining_again_takes_the_player_out_until_its_next_state()
    {
        await _cubes.BeginDuplexCubeStream(JoinRequest(Me), default);
        _cubes.PublishCubeStreamRequest(State(Me, 1), default);

        // The state above had made Me a player. This join must put it among JoinPlayers once and
        // remove it from RealtimePlayers.
        await _cubes.BeginDuplexCubeStream(JoinRequest(Me), default);

        var cube = _cubes.Read(c => (Players: c.Cubes[0].RealtimePlayers.Select(p => p.UUID).ToArray(), Waiting: c.Cubes[0].JoinPlayers.Select(j => j.UUID).ToArray()));
        Assert.DoesNotContain(Me, cube.Players);
        Assert.Equal([Me], cube.Waiting);
    }

    [Fact]
    public void The_message_emulator_delivers_by_addressee_and_cube_and_its_chatter_names_the_speaker_everywhere()
    {
        using var messages = new MessageServer(wait: static (_, token) => Task.Delay(Timeout.Infinite, token));
        var mine = new List<MessageResponse>();
        var chat = new List<CubeChatResponse>();
        using var a = messages.SubscribeMessages(Me, mine.Add);
        using var b = messages.SubscribeCubeChat(1, chat.Add);
        messages.Initialize(null, _cubes.Cubes);

        // The first argument is the addressee and the entity's Uuid the other party, so only the
        // second call reaches mine.
        messages.PublishFriendRequest(You, new Veluna.Infrastructure.Realtime.Grpc.Messaging.FriendRequestEntity { Uuid = Me });
        messages.PublishFriendRequest(Me, new Veluna.Infrastructure.Realtime.Grpc.Messaging.FriendRequestEntity { Uuid = You });
        // The chat subscriber listens to cube 1, so the single line it gets has to come from
        // Chatter.
        messages.PublishCubeChat(new CubeChatEntity { CubeId = 2, ChatMessage = new ChatMessageEntity() });
        messages.Chatter();

        Assert.Equal(You, Assert.Single(mine).FriendRequest.Uuid);
        var line = Assert.Single(chat).CubeChat.ChatMessage;
        Assert.Equal((line.Uuid, line.Uuid, 1), (line.Name, line.Message, line.MessageType));
        Assert.StartsWith("12345678-0556-0001-", line.Uuid);
    }
}
