/*
 * Checks the client's realtime handlers end to end by starting a RealtimeSession in each test,
 * which signs Alice in and opens her channel to an in-process peer. Client work goes through
 * Rig.Run, and StepUntil steps the rig until a condition holds, so waits are written as conditions
 * over recorded subjects or the peer's own call log and open-stream counts. Failures are injected
 * at the peer by user and stream through Faults. Silence and token expiry follow clocks that the
 * tests advance by hand. The services reach the connection through static instances, so a session
 * must be disposed before another can start cleanly.
 */
using Veluna.Domain.Data;
using Veluna.Infrastructure.Realtime.Handler.Impl;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.LocalPeer;
using Veluna.Service.App;
using Veluna.Service.Realtime;
using Veluna.Tests.Infrastructure.Api.Stub;
using Veluna.Tests.Infrastructure.Realtime;

namespace Veluna.Tests.LocalPeer;

/// <summary>The client's realtime layer against the local peer's three methods over HTTP/2 on loopback.</summary>
public sealed class PeerRealtimeTests
{
    [Fact]
    public async Task Two_clients_in_cube_1_see_each_other_on_the_main_thread_and_every_call_carries_its_bearer_token()
    {
        await using var session = await RealtimeSession.StartAsync();
        // Bob is declared after the session and so is disposed first, while the rig that his
        // handler's disposal runs on still exists.
        using var bob = session.Bob();
        session.JoinAndPublish(x: 1);
        bob.Join(x: 5);

        // An early list may hold only one of the two players, so the wait searches the lists
        // recorded so far on both sides: Alice must have seen Bob at 5, and Bob must have seen
        // Alice at 1.
        session.Rig.StepUntil(() =>
            session.Lists.Any(l => l.Players.Any(p => p.Uuid.ToString() == bob.Uuid && p.Position.X == 5))
            && bob.Lists.Any(l => l.Players.Any(p => p.Uuid.ToString() == session.AliceUuid && p.Position.X == 1)));

        // Bob's receiver adds to the same counter as Alice's subjects, so zero covers both
        // clients.
        Assert.Equal(0, session.OffMainThread);
        var calls = session.Bed.Host.Realtime.Calls.ToArray();
        // Exactly two calls also shows that publishing a state travels on the stream already open
        // and makes no call of its own.
        Assert.Equal(2, calls.Length);
        Assert.Contains(("CubeStream", "Bearer " + session.Token), calls);
        Assert.Contains(("CubeStream", "Bearer " + bob.Token), calls);
    }

    [Fact]
    public async Task A_player_whose_stream_ends_is_seen_to_leave()
    {
        await using var session = await RealtimeSession.StartAsync();
        // There is no using here because disposing Bob is the step under test, and it has to
        // happen in the middle.
        var bob = session.Bob();
        session.JoinAndPublish(x: 1);
        bob.Join(x: 5);
        session.Rig.StepUntil(() => session.Lists.Any(l => l.Players.Any(p => p.Uuid.ToString() == bob.Uuid)));

        bob.Dispose();

        // The earlier wait guarantees at least one list, so the index from the end is valid. Bob
        // has gone once the newest list lacks him.
        session.Rig.StepUntil(() => session.Lists[^1].Players.All(p => p.Uuid.ToString() != bob.Uuid));
        // The departure shows in two stages: a list that still carries Bob with status 2, then
        // lists without him. The newest list no longer has the first stage, so the whole history
        // is searched.
        Assert.Contains(session.Lists, l => l.Players.Any(p => p.Uuid.ToString() == bob.Uuid && p.Status == 2));
    }

    [Fact]
    public async Task Cube_and_friend_chat_friend_requests_and_logins_notices_and_a_forced_logout_reach_the_subjects()
    {
        await using var session = await RealtimeSession.StartAsync();
        using var bob = session.Bob();
        var rig = session.Rig;
        Assert.True(rig.Run(() => MessageHubService.BeginSubscribeMessageStream(session.AliceUuid, CancellationToken.None)));
        Assert.True(rig.Run(() => MessageHubService.BeginCubeChatStream(1, CancellationToken.None)));
        // The Begin calls are not proof that the peer has the streams open, so the test waits for
        // one of each before it sends anything.
        rig.StepUntil(() => session.Bed.Host.Realtime.Faults.OpenStreams(session.AliceUuid, RealtimeStream.Message) == 1
            && session.Bed.Host.Realtime.Faults.OpenStreams(session.AliceUuid, RealtimeStream.CubeChat) == 1);

        var server = session.Bed.Host.Server;
        Assert.True((await server.ChatServer.PostChatCubeCubeId(1, 1, "hello cube", bob.Token)).IsSuccess);
        Assert.True((await server.UserServer.PostUserFriendshipRequest(session.AliceUuid, bob.Token)).IsSuccess);
        // Carol's login is itself an event under test: it produces the friend login notice that
        // Alice receives, so it has to come after her message stream is open.
        var carol = (await server.AuthServer.PostAuthLogin(StubTestBed.Carol, StubTestBed.CarolPassword, default)).Response!;
        // Each side of a friendship has its own id for it. Carol posts to the id on her side, and
        // Alice must receive the message under the id on hers.
        var (carolsRoom, alicesRoom) = server.Read(s => (s.UserRepository.FindByUuid(carol.uuid)!.FindFriendByUuid(session.AliceUuid)!.Id,
            s.UserRepository.FindByUuid(session.AliceUuid)!.FindFriendByUuid(carol.uuid!)!.Id));
        Assert.True((await server.ChatServer.PostChatFriendFriendId(carolsRoom, 1, "hi alice", carol.token)).IsSuccess);
        session.Bed.Host.Realtime.SendSystemChat(session.AliceUuid, 7, "title", "notice");
        session.Bed.Host.Realtime.ForceLogout(session.AliceUuid, 3, "bye");

        // The messages come over two streams, so one wait covers them all instead of assuming an
        // order between them.
        rig.StepUntil(() => session.CubeChat.Count == 1 && session.FriendRequests.Count == 1 && session.SystemChat.Count == 1
            && session.ForceLogouts.Count == 1 && session.FriendLogins.Count == 1 && session.FriendChat.Count == 1);

        Assert.Equal(("hello cube", bob.Uuid), (session.CubeChat[0].ChatMessage.Message, session.CubeChat[0].ChatMessage.Uuid.ToString()));
        Assert.Equal((bob.Uuid, "ボブさんからフレンド申請が届きました"), (session.FriendRequests[0].UUID.ToString(), session.FriendRequests[0].Message));
        Assert.Equal(("title", "notice"), (session.SystemChat[0].Title, session.SystemChat[0].Message));
        Assert.Equal(3, session.ForceLogouts[0].Code);
        Assert.Equal(carol.uuid, session.FriendLogins[0].UUID.ToString());
        Assert.Equal((alicesRoom, "hi alice", carol.uuid), (session.FriendChat[0].FriendId, session.FriendChat[0].ChatMessage.Message, session.FriendChat[0].SenderUUID));
        Assert.Equal(0, session.OffMainThread);
    }

    [Fact]
    public async Task A_stream_the_peer_ends_while_the_token_is_valid_prompts_once_and_logs_out()
    {
        await using var session = await RealtimeSession.StartAsync();
        session.JoinAndPublish(x: 1);

        // End returns how many streams it ended; 1 shows that the fault hit Alice's open cube
        // stream.
        Assert.Equal(1, session.Bed.Host.Realtime.Faults.End(session.AliceUuid, RealtimeStream.Cube));

        session.Rig.StepUntil(() => session.Rig.Logouts == 1);
        // The extra steps give a second prompt or logout the chance to appear before the counts
        // are checked.
        session.Rig.Step(10);
        Assert.Single(session.Rig.Dialog.Shown);
        Assert.Equal(1, session.Rig.Logouts);
        // No clock has moved, so the token is still valid and the client goes to the prompt
        // without trying a refresh.
        Assert.Equal(0, session.Bed.Host.Rest.Calls("PostAuthRefresh"));
    }

    [Fact]
    public async Task A_stream_the_peer_ends_after_the_token_expired_refreshes_the_token_and_joins_again_with_the_new_one()
    {
        await using var session = await RealtimeSession.StartAsync();
        session.JoinAndPublish(x: 1);
        string oldToken = session.Token;
        // The peer's clock moves first, then the client's offset is worked out from it. The
        // client's own clock stands still, so only this offset makes the client count the hour
        // too.
        session.Bed.Clock.Advance(TimeSpan.FromHours(1));
        DateTimeService.CalcServerTimeDiff(session.Bed.Clock.UnixMilliseconds);

        session.Bed.Host.Realtime.Faults.End(session.AliceUuid, RealtimeStream.Cube);

        var realtime = session.Bed.Host.Realtime;
        // The peer can log the second call before the client has settled, so the wait also needs
        // one open stream at the peer and a client that regards itself as connected.
        session.Rig.StepUntil(() => realtime.Calls.Count(c => c.Method == "CubeStream") == 2
            && realtime.Faults.OpenStreams(session.AliceUuid, RealtimeStream.Cube) == 1 && !CubeHubService.IsDisconnectCubeStream());
        Assert.Equal(1, session.Bed.Host.Rest.Calls("PostAuthRefresh"));
        Assert.NotEqual(oldToken, session.Token);
        // The last logged call must carry the refreshed token; a rejoin on the old channel
        // credentials would show the old one here.
        Assert.Equal(("CubeStream", "Bearer " + session.Token), realtime.Calls.ToArray()[^1]);
        Assert.Empty(session.Rig.Dialog.Shown);
        Assert.Equal(0, session.Rig.Logouts);
    }

    /// <summary>Joins, lets a few player lists through, then stalls the cube stream; answers the lists that got out.</summary>
    private static (RealtimeFront Realtime, long Delivered) JoinAndStall(RealtimeSession session)
    {
        session.JoinAndPublish(x: 1);
        // Two lists prove that the stream is flowing before it is stalled.
        session.Rig.StepUntil(() => session.Lists.Count >= 2);
        var realtime = session.Bed.Host.Realtime;
        // Stall returns how many lists were sent before it took hold. Some may still be on their
        // way, so the client is stepped until its count equals that number, which gives callers a
        // fixed baseline.
        long delivered = realtime.Faults.Stall(session.AliceUuid, RealtimeStream.Cube);
        session.Rig.StepUntil(() => session.Lists.Count == delivered);
        return (realtime, delivered);
    }

    [Fact]
    public async Task A_stalled_cube_stream_is_noticed_on_resume_and_joined_again()
    {
        await using var session = await RealtimeSession.StartAsync();
        var (realtime, delivered) = JoinAndStall(session);
        // No time has passed on the client's clock, so this resume must leave the stream alone and
        // the call count at 1.
        session.Rig.Run(session.Rig.Scene.ComeBack);
        Assert.Equal(1, realtime.Calls.Count(c => c.Method == "CubeStream"));

        // Streams measure silence on this clock, so moving it makes the same resume find the
        // stream stalled.
        session.ClientClock.Advance(TimeSpan.FromSeconds(10));
        session.Rig.Run(session.Rig.Scene.ComeBack);

        // Joined again once the new call's read loop runs.
        session.Rig.StepUntil(() => realtime.Calls.Count(c => c.Method == "CubeStream") == 2
            && ((CubeHubHandler)RealtimeServer.Instance.CubeHubHandler!).Handle!.IsRunning);
        // The position differs from the 1 sent before the stall, so a list showing 2 proves that
        // the new stream carries data both ways.
        session.Publish(2);
        session.Rig.StepUntil(() => session.Lists.Count > delivered && session.Lists[^1].Players.Any(p => p.Position.X == 2));
        Assert.Empty(session.Rig.Dialog.Shown);
        Assert.True(RealtimeServer.Instance.IsOpen);
    }

    [Fact]
    public async Task A_cube_stream_the_peer_stalls_is_noticed_while_running_and_taken_for_a_broken_one()
    {
        await using var session = await RealtimeSession.StartAsync();
        var (realtime, _) = JoinAndStall(session);
        // The stream is already silent, but without time passing on the client's clock stepping
        // alone must not raise the prompt.
        session.Rig.Step(5);
        Assert.Empty(session.Rig.Dialog.Shown);

        // One second past the handler's own constant keeps the test valid if the timeout is
        // changed.
        session.ClientClock.Advance(CubeHubHandler.DefaultStallTimeout + TimeSpan.FromSeconds(1));
        session.Rig.StepUntil(() => session.Rig.Logouts == 1);

        Assert.Single(session.Rig.Dialog.Shown);
        // The client must also let go of the stalled call, which the peer sees as its stream count
        // falling to 0. The call count of 1 below shows that no rejoin was tried.
        session.Rig.StepUntil(() => realtime.Faults.OpenStreams(session.AliceUuid, RealtimeStream.Cube) == 0);
        Assert.Equal(1, realtime.Calls.Count(c => c.Method == "CubeStream"));
    }

    [Fact]
    public async Task A_refused_join_is_a_failed_join_and_the_next_one_succeeds()
    {
        await using var session = await RealtimeSession.StartAsync();
        session.Bed.Host.Realtime.Faults.RefuseJoins(session.AliceUuid);

        var refused = session.Rig.Host.RunUntil(session.Rig.Run(() => CubeHubService.BeginCubeStream(1, session.AliceUuid, CancellationToken.None)));
        Assert.False(refused.Result);

        // The refused attempt is ended before the next join. JoinAndPublish asserts its own join,
        // so it is the check that the refusal does not last.
        session.Rig.Run(CubeHubService.EndCubeStream);
        session.JoinAndPublish(x: 3);
    }

    [Fact]
    public async Task A_call_without_a_live_session_token_is_refused()
    {
        await using var session = await RealtimeSession.StartAsync();
        // The session opened a channel with Alice's real token at start, so that one is closed
        // before another is made.
        session.Rig.Run(static () => RealtimeServer.Instance.CloseChannel());
        // The session holds no access token, so the channel's calls carry the one it was made with.
        session.Rig.Run(static () => DatabaseManager.Instance.UserDatabase.Session.SetNewToken(null, null));
        Assert.True(session.Rig.Run(() => RealtimeServer.Instance.CreateChannel("forged")));

        var join = session.Rig.Host.RunUntil(session.Rig.Run(() => CubeHubService.BeginCubeStream(1, session.AliceUuid, CancellationToken.None)));

        Assert.False(join.Result);
        // The log holds this one call, so the client sent the forged token once and did not retry
        // after the refusal.
        Assert.Equal(("CubeStream", "Bearer forged"), Assert.Single(session.Bed.Host.Realtime.Calls));
    }

    [Fact]
    public async Task The_control_door_stalls_streams_and_pushes_messages_by_public_id_and_refuses_what_it_cannot_do()
    {
        await using var session = await RealtimeSession.StartAsync();
        session.JoinAndPublish(x: 1);
        Assert.True(session.Rig.Run(() => MessageHubService.BeginSubscribeMessageStream(session.AliceUuid, CancellationToken.None)));
        var realtime = session.Bed.Host.Realtime;
        session.Rig.StepUntil(() => realtime.Faults.OpenStreams(session.AliceUuid, RealtimeStream.Message) == 1);
        using var http = new HttpClient { BaseAddress = new Uri(session.Bed.Host.Rest.Address) };
        // Returns the status and body without throwing on an error status, so that refusals can be
        // asserted like successes.
        async Task<(int Status, string Body)> Post(string path, string json)
        {
            using var answer = await http.PostAsync("/_control/realtime/" + path, new StringContent(json, System.Text.Encoding.UTF8, "application/json"));
            return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }

        // The user is named by public id here, not by uuid as in Faults. Only the cube stream is
        // stalled, so the forced logout still arrives on the message stream.
        var stall = await Post("faults", """{"user":"peer_alice","stream":"cube","action":"stall"}""");
        var logout = await Post("force_logout", """{"user":"peer_alice","code":5,"message":"maintenance"}""");
        var unknown = await Post("faults", """{"user":"nobody","stream":"cube","action":"end"}""");
        var badAction = await Post("faults", """{"user":"peer_alice","stream":"cube","action":"explode"}""");
        // An HTTP answer does not mean that the client has handled the push; the rig has to be
        // stepped for that.
        session.Rig.StepUntil(() => session.ForceLogouts.Count == 1);

        Assert.Equal(200, stall.Status);
        Assert.Contains("\"affected\":1", stall.Body);
        Assert.Equal(200, logout.Status);
        Assert.Equal((5L, "maintenance"), (session.ForceLogouts[0].Code, session.ForceLogouts[0].Message));
        // An unknown user gives 404, while a known user with an unknown action gives 400.
        Assert.Equal(404, unknown.Status);
        Assert.Equal(400, badAction.Status);
    }
}
