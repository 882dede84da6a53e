/*
 * Runs the cube and message hub services against stub handlers that share one RealtimeStubServer,
 * itself built on an offline VirtualServer. The constructor opens the channel, picks up the
 * handlers it installed, subscribes to the scene's subjects and logs in two users. The tests then
 * act as Alice through the hub services and as Bob directly on the servers, stepping the rig until
 * the subscribers have collected what they wait for. Published values pass through Note, which
 * also checks the thread they arrive on.
 */
using Veluna.Infrastructure.Realtime.Server;
using Veluna.AppCore.Startup;
using R3;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Wrapper;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Handler.Stub;
using Veluna.Infrastructure.Realtime.Server.Stub;
using Veluna.Service.Realtime;
using Veluna.Tests.Infrastructure.Api.Stub;

namespace Veluna.Tests.Infrastructure.Realtime.Handler.Stub;

/// <summary>
/// The in-process realtime stub behind the real hub services: the same join, players, chat and notices as against
/// the local peer, over an offline server of the test's own.
/// </summary>
public sealed class StubHandlerTests : IDisposable
{
    private readonly RealtimeRig _rig;
    private readonly VirtualServer _server = StubTestBed.Create();
    private readonly RealtimeStubServer _stub;
    private readonly CubeHubHandlerStub _cube;
    private readonly MessageHubHandlerStub _messages;
    private readonly List<CubePlayerInfoWrapper> _lists = [];
    private readonly List<CubeChatEntityWrapper> _chat = [];
    private readonly List<FriendRequestEntityWrapper> _requests = [];
    private readonly IDisposable _subscriptions;
    private readonly string _alice;
    private readonly string _bobToken;
    private readonly string _bob;
    /// <summary>
    /// Counts deliveries made away from the rig's main thread; both tests expect it to stay zero.
    /// </summary>
    private int _offMainThread;

    public StubHandlerTests()
    {
        _stub = new RealtimeStubServer(_server);
        // Both handlers get the same stub server, so what happens on the offline server can reach
        // the cube and the message streams alike.
        _rig = new RealtimeRig(new AppOverrides { Realtime = _ => (new CubeHubHandlerStub(_stub), new MessageHubHandlerStub(_stub)) });
        // Must succeed before the handlers are read from the instance, since they are taken as
        // present right after.
        Assert.True(_rig.Run(static () => RealtimeServer.Instance.CreateChannel("t")));
        (_cube, _messages) = ((CubeHubHandlerStub)RealtimeServer.Instance.CubeHubHandler!, (MessageHubHandlerStub)RealtimeServer.Instance.MessageHubHandler!);
        var realtime = _rig.Scene.Subjects!.Realtime!;
        // Subscribed before any stream is begun, so the first published value is already
        // collected.
        _subscriptions = Disposable.Combine(
            realtime.CubePlayerInfo.Subscribe(l => Note(_lists, l)),
            realtime.CubeChat.Subscribe(c => Note(_chat, c)),
            realtime.FriendRequest.Subscribe(r => Note(_requests, r)));
        _alice = _server.AuthServer.PostAuthLogin(StubTestBed.Alice, StubTestBed.AlicePassword, default).Result.Response!.uuid!;
        // Bob's token is kept as well as his id, because his chat and friend request are posted to
        // the offline server in his name.
        var bob = _server.AuthServer.PostAuthLogin(StubTestBed.Bob, StubTestBed.BobPassword, default).Result.Response!;
        (_bob, _bobToken) = (bob.uuid!, bob.token!);
        DatabaseManager.Instance.UserDatabase.UUIDString = _alice;
    }

    public void Dispose()
    {
        // Subscriptions end first so that teardown records nothing, then the handlers, then the
        // stub they use; the rig goes last because its host runs the handlers' disposal.
        _subscriptions.Dispose();
        _rig.Run(_cube.Dispose);
        _rig.Run(_messages.Dispose);
        _stub.Dispose();
        _rig.Dispose();
    }

    private void Note<T>(List<T> list, T value)
    {
        if (Environment.CurrentManagedThreadId != _rig.MainThread) _offMainThread++;
        list.Add(value);
    }

    [Fact]
    public async Task A_joined_client_sees_the_simulated_players_and_another_participant_move_on_the_main_thread()
    {
        var join = _rig.Host.RunUntil(_rig.Run(() => CubeHubService.BeginCubeStream(1, _alice, CancellationToken.None)));
        Assert.True(join.Result);
        var state = new PlayerEntityWrapper(_alice);
        Assert.True(_rig.Host.RunUntil(_rig.Run(() => CubeHubService.PublishPlayerEntity(state, CancellationToken.None).AsTask())));
        var other = new List<CubeStreamResponse>();
        // Bob listens on the stub server itself, without a hub service, and does so before
        // joining, so his list collects from the start.
        using var bob = _stub.CubeServer.SubscribeStream(_bob, CancellationToken.None, other.Add);
        await _stub.CubeServer.BeginDuplexCubeStream(new CubeStreamRequest { Uuid = _bob, CubeId = 1 }, default);
        var bobState = new PlayerEntityWrapper(_bob);
        bobState.Write(new System.Numerics.Vector3(3, 0, 4), System.Numerics.Quaternion.Identity, 0, 0);
        _stub.CubeServer.PublishCubeStreamRequest(new CubeStreamRequest { Uuid = _bob, Player = bobState }, default);

        // Waits for Bob's published position and not just for any list, since one may come out
        // before he has moved. X is 3, which a float holds exactly, so plain equality works.
        _rig.StepUntil(() => _lists.Any(l => l.Players.Any(p => p.Uuid.ToString() == _bob && p.Position.X == 3)));

        Assert.Equal(7, _lists[^1].Players.Count);
        Assert.Equal(0, _offMainThread);
        Assert.Contains(other, r => r.CubeInfo.Players.Any(p => p.Uuid == _alice));
        Assert.False(_rig.Run(CubeHubService.IsDisconnectCubeStream));
    }

    [Fact]
    public async Task Cube_chat_and_friend_requests_made_on_the_offline_server_arrive_while_their_streams_run()
    {
        Assert.True(_rig.Run(() => MessageHubService.BeginSubscribeMessageStream(_alice, CancellationToken.None)));
        Assert.True(_rig.Run(() => MessageHubService.BeginCubeChatStream(1, CancellationToken.None)));
        // A second chat stream is refused while the first one is running.
        Assert.False(_rig.Run(() => MessageHubService.BeginCubeChatStream(1, CancellationToken.None)));

        // Both posts go to the offline server's ordinary interfaces with Bob's token; only the
        // open streams can bring them to the subscribers.
        Assert.True((await _server.ChatServer.PostChatCubeCubeId(1, 1, "offline hello", _bobToken)).IsSuccess);
        Assert.True((await _server.UserServer.PostUserFriendshipRequest(_alice, _bobToken)).IsSuccess);
        _rig.StepUntil(() => _chat.Count == 1 && _requests.Count == 1);

        _rig.Run(MessageHubService.EndCubeChatStream);
        // The server still accepts this post, but the chat stream has ended, so after three more
        // frames the list must hold just the first message.
        Assert.True((await _server.ChatServer.PostChatCubeCubeId(1, 1, "unheard", _bobToken)).IsSuccess);
        _rig.Step(3);

        Assert.Equal("offline hello", Assert.Single(_chat).ChatMessage.Message);
        Assert.Equal(_bob, _requests[0].UUID.ToString());
        Assert.True(_rig.Run(MessageHubService.IsDisconnectCubeChatStream));
        Assert.Equal(0, _offMainThread);
    }
}
