/*
 * Drives the two hub handlers through the static hub services, with a fake call invoker for the
 * network and a clock that the tests move. The constructor creates the channel and collects the
 * published player lists and chat. A test then opens a stream, pushes items or an end into its
 * FakeCall, steps the rig until the effect shows, and counts calls, prompts, refreshes and
 * logouts. Work on the handlers goes through the rig's Run. The user id, cube id and reload flag
 * are static state that the tests set up.
 */
using Veluna.Infrastructure.Realtime.Server;
using Veluna.AppCore.Startup;
using Grpc.Core;
using R3;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Wrapper;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Handler.Impl;
using Veluna.Service.App;
using Veluna.Service.Realtime;
using Veluna.Tests.Infrastructure.Api.Stub;

namespace Veluna.Tests.Infrastructure.Realtime.Handler.Impl;

/// <summary>
/// Both hub handlers on a call invoker without a network, behind the real hub services: the join, the streams, and
/// what each does when a stream breaks.
/// </summary>
public sealed class HubHandlerTests : IDisposable
{
    private const string Me = "0190a3f2-7c4e-4a01-8b2d-5e6f70819a2b";
    private const string Other = "0190a3f2-7c4e-4a01-8b2d-5e6f70819a2c";

    private readonly RealtimeRig _rig;
    private readonly FakeCallInvoker _invoker = new();
    /// <summary>
    /// Both handlers get this one clock, so a single Advance ages the cube stream and the message
    /// streams alike.
    /// </summary>
    private readonly ServerClock _clock = new(StubTestBed.Start);
    private readonly CubeHubHandler _cube;
    private readonly MessageHubHandler _messages;
    private readonly List<CubePlayerInfoWrapper> _lists = [];
    private readonly List<CubeChatEntityWrapper> _chat = [];
    private readonly IDisposable _subscriptions;

    public HubHandlerTests()
    {
        // The factory hands the fake invoker and the clock to both handlers; without it the tests
        // could neither see the calls nor age the streams.
        _rig = new RealtimeRig(new AppOverrides
        {
            Realtime = _ => (new CubeHubHandler(_invoker, clock: _clock), new MessageHubHandler(_invoker, clock: _clock)),
        });
        // The resume test expects restarted streams to ask for this user and for cube 1.
        DatabaseManager.Instance.UserDatabase.UUIDString = Me;
        DatabaseManager.Instance.AppDatabase.CubeId = 1;
        // The channel has to be created before the handlers are read back from RealtimeServer
        // below.
        Assert.True(_rig.Run(static () => RealtimeServer.Instance.CreateChannel("t")));
        (_cube, _messages) = ((CubeHubHandler)RealtimeServer.Instance.CubeHubHandler!, (MessageHubHandler)RealtimeServer.Instance.MessageHubHandler!);
        var realtime = _rig.Scene.Subjects!.Realtime!;
        _subscriptions = Disposable.Combine(realtime.CubePlayerInfo.Subscribe(_lists.Add), realtime.CubeChat.Subscribe(_chat.Add));
    }

    public void Dispose()
    {
        // Collecting stops first, then the handlers are disposed through the rig, which therefore
        // has to go last. The cube id is put back to 0 in between because the database manager
        // outlives the test.
        _subscriptions.Dispose();
        _rig.Run(_cube.Dispose);
        _rig.Run(_messages.Dispose);
        DatabaseManager.Instance.AppDatabase.CubeId = 0;
        _rig.Dispose();
    }

    /// <summary>
    /// The time stamp 42 only has to differ from 0, so that an answer passed on from the server can
    /// be told from a failed join, which reports 0.
    /// </summary>
    private static CubeStreamResponse Joined(bool result = true) => new() { JoinResponse = new CubeJoinResponse { Result = result, CubeId = 1, TimeStamp = 42 } };

    /// <summary>
    /// The x position marks a list, so a test can tell which of several pushed lists was published.
    /// </summary>
    private static CubeStreamResponse PlayerList(float x) => new()
    {
        CubeInfo = new CubePlayerInfo
        {
            CubeId = 1,
            Players =
            {
                new CubePlayerEntity
                {
                    Uuid = Other,
                    Status = PlayerStatus.Online,
                    Position = new PositionEntity { X = x },
                    Rotation = new RotationEntity { W = 1 },
                    Animation = new AnimationEntity(),
                },
            },
        },
    };

    /// <summary>
    /// Returns the join still pending, so that a test can push items, or end the stream, before the
    /// answer arrives.
    /// </summary>
    private Task<CubeJoinResponseWrapper> BeginJoin() => _rig.Run(() => CubeHubService.BeginCubeStream(1, Me, CancellationToken.None));

    /// <summary>Joins cube 1 on a fresh call and answers the join.</summary>
    private FakeCall Join()
    {
        var join = BeginJoin();
        // Takes the newest cube call, as a test may have opened others before it.
        var call = _invoker.Of("CubeStream")[^1];
        call.Push(Joined());
        Assert.True(_rig.Host.RunUntil(join).Result);
        return call;
    }

    [Fact]
    public void A_join_writes_its_request_drops_what_comes_before_the_answer_and_then_publishes_player_lists()
    {
        var join = BeginJoin();
        var call = _invoker.Last;
        // These two items arrive ahead of the join answer. Had the list been published, it would
        // be the first one collected and its x of 9 would fail the last assertion, which expects
        // 3.
        call.Push(PlayerList(9));
        call.Push(new CubeStreamResponse { Dummy = new Veluna.Infrastructure.Realtime.Grpc.Cube.DummyResponse() });
        call.Push(Joined());
        var answer = _rig.Host.RunUntil(join);
        call.Push(PlayerList(3));
        _rig.StepUntil(() => _lists.Count == 1);

        Assert.Equal(new CubeJoinResponseWrapper(true, 1, 42), answer);
        // Single also proves that joining writes one request and no more.
        var request = Assert.IsType<CubeStreamRequest>(Assert.Single(call.Written));
        Assert.Equal((Me, 1L), (request.Uuid, request.CubeId));
        Assert.Equal(3f, Assert.Single(_lists[0].Players).Position.X);
    }

    [Fact]
    public void A_refused_join_is_still_the_answer_and_a_stream_that_ends_before_one_is_a_failed_join()
    {
        var refused = BeginJoin();
        _invoker.Last.Push(Joined(result: false));
        Assert.False(_rig.Host.RunUntil(refused).Result);

        // The first attempt is closed so that the next join starts without a stream; a join while
        // one is open fails.
        _rig.Run(CubeHubService.EndCubeStream);
        var ended = BeginJoin();
        _invoker.Last.End();
        // With no answer from the server, the result is false, the cube id is the one asked for
        // and the time stamp is 0.
        Assert.Equal(new CubeJoinResponseWrapper(false, 1, 0), _rig.Host.RunUntil(ended));
        Assert.True(_rig.Run(_cube.IsDisconnectCubeStream));
    }

    [Fact]
    public void A_second_join_while_joined_fails_and_leaves_the_open_call_running()
    {
        var first = Join();

        var second = _rig.Host.RunUntil(BeginJoin());

        Assert.False(second.Result);
        // The second join is turned down before it reaches the invoker, so no second call exists.
        Assert.Single(_invoker.Of("CubeStream"));
        Assert.False(first.IsDisposed);
    }

    [Fact]
    public void A_publish_before_any_stream_fails_and_after_the_join_writes_the_state_envelope()
    {
        var wrapper = new PlayerEntityWrapper(Me);
        // Without a stream the publish reports false and does not throw.
        Assert.False(_rig.Host.RunUntil(_rig.Run(() => CubeHubService.PublishPlayerEntity(wrapper, CancellationToken.None).AsTask())));

        var call = Join();
        Assert.True(_rig.Host.RunUntil(_rig.Run(() => CubeHubService.PublishPlayerEntity(wrapper, CancellationToken.None).AsTask())));

        // The join request was written first, so the state is the last item written.
        var state = Assert.IsType<CubeStreamRequest>(call.Written[^1]);
        // Same, not Equal: the player held by the wrapper goes into the envelope as it is, without
        // a copy.
        Assert.Same((PlayerEntity)wrapper, state.Player);
        Assert.Equal(Me, state.Uuid);
    }

    /// <summary>
    /// Names the stream a theory row breaks or stalls.
    /// </summary>
    public enum Broken
    {
        Cube,
        Message,
        CubeChat,
    }

    /// <summary>
    /// Opens the chosen stream and returns its call. The cube stream is joined and answered, while
    /// the two message streams have only begun and have received nothing, which matters to the
    /// stall tests.
    /// </summary>
    private FakeCall Open(Broken stream)
    {
        switch (stream)
        {
            case Broken.Cube:
                return Join();
            case Broken.Message:
                Assert.True(_rig.Run(() => MessageHubService.BeginSubscribeMessageStream(Me, CancellationToken.None)));
                return _invoker.Last;
            default:
                Assert.True(_rig.Run(() => MessageHubService.BeginCubeChatStream(1, CancellationToken.None)));
                return _invoker.Last;
        }
    }

    /// <summary>
    /// The last three columns are the expected prompts, refreshes and restarts. A break with a
    /// valid token gives 1, 0, 0: a prompt and a logout without a refresh. With an invalid token a
    /// refresh is tried; success gives 0, 1, 1 and failure 1, 1, 0. While the application returns
    /// to the title, a break gives 0, 0, 0.
    /// </summary>
    [Theory]
    [InlineData(Broken.Cube, true, false, false, 1, 0, 0)]
    [InlineData(Broken.Cube, false, true, false, 0, 1, 1)]
    [InlineData(Broken.Cube, false, false, false, 1, 1, 0)]
    [InlineData(Broken.Cube, true, false, true, 0, 0, 0)]
    [InlineData(Broken.Message, true, false, false, 1, 0, 0)]
    [InlineData(Broken.Message, false, true, false, 0, 1, 1)]
    [InlineData(Broken.Message, false, false, false, 1, 1, 0)]
    [InlineData(Broken.Message, true, false, true, 0, 0, 0)]
    [InlineData(Broken.CubeChat, true, false, false, 1, 0, 0)]
    [InlineData(Broken.CubeChat, false, true, false, 0, 1, 1)]
    [InlineData(Broken.CubeChat, true, false, true, 0, 0, 0)]
    public void A_broken_stream_is_ended_and_then_either_restarted_after_a_refresh_or_followed_by_one_prompt_and_a_logout(
        Broken stream, bool tokenValid, bool refreshSucceeds, bool returningToTitle, int prompts, int refreshes, int restarts)
    {
        var call = Open(stream);
        // The token state is set once the stream is open, so it bears on the handling of the break
        // and not on the opening.
        _rig.TokenValid(tokenValid);
        _rig.Refresh = () => Task.FromResult(refreshSucceeds);
        ReloadSeam.WantsToReload = returningToTitle;
        // Counted after opening, so the difference at the end holds only restarts of this stream.
        int callsBefore = _invoker.Of(call.Method).Count;

        call.End(StatusCode.Unavailable);
        _rig.StepUntil(() => call.IsDisposed);
        // The refresh, restart or prompt may follow the disposal, and a surplus one needs time to
        // show up too.
        _rig.Step(3);

        Assert.Equal(prompts, _rig.Dialog.Shown.Count);
        Assert.Equal(prompts, _rig.Dialog.Queued);
        // One number serves for prompts shown, prompts queued and logouts, since each prompt
        // brings exactly one logout.
        Assert.Equal(prompts, _rig.Logouts);
        Assert.Equal(refreshes, _rig.Refreshes);
        Assert.Equal(restarts, _invoker.Of(call.Method).Count - callsBefore);
        if (prompts > 0) Assert.Equal(Veluna.AppCore.StringConstants.Realtime.ConnectionLost, _rig.Dialog.Shown[0]);
    }

    [Fact]
    public void Streams_that_break_together_while_the_token_is_valid_prompt_once()
    {
        var cube = Open(Broken.Cube);
        var message = Open(Broken.Message);
        var chat = Open(Broken.CubeChat);

        // The three streams end before the rig is stepped again, so their breaks are handled close
        // together.
        cube.End(StatusCode.Unavailable);
        message.End(StatusCode.Unavailable);
        chat.End(StatusCode.Unavailable);
        _rig.StepUntil(() => cube.IsDisposed && message.IsDisposed && chat.IsDisposed);
        _rig.Step(3);

        Assert.Single(_rig.Dialog.Shown);
        Assert.Equal(1, _rig.Logouts);
        // The flag is now set, the state in which the theory above expects a break to pass without
        // a prompt.
        Assert.True(ReloadSeam.WantsToReload);
    }

    [Fact]
    public void Streams_the_application_closes_end_quietly()
    {
        var cube = Open(Broken.Cube);
        var message = Open(Broken.Message);

        // Two ways of closing are covered: disposing the handler, and ending the stream through
        // its service.
        _rig.Run(_cube.Dispose);
        _rig.Run(MessageHubService.EndMessageStream);
        // Nothing is expected to happen, so the steps only give a wrong prompt the time to appear.
        _rig.Step(5);

        Assert.True(cube.IsDisposed && message.IsDisposed);
        Assert.Empty(_rig.Dialog.Shown);
        Assert.Equal(0, _rig.Logouts);
    }

    [Fact]
    public void Focus_and_resume_together_restart_each_stream_that_is_down_once()
    {
        var cube = Open(Broken.Cube);
        _rig.Run(() => MessageHubService.BeginSubscribeMessageStream(Me, CancellationToken.None));
        _rig.Run(() => MessageHubService.BeginCubeChatStream(1, CancellationToken.None));
        // All three streams are taken down on purpose, so the resume finds none of them running.
        _rig.Run(CubeHubService.EndCubeStream);
        _rig.Run(MessageHubService.EndMessageStream);
        _rig.Run(MessageHubService.EndCubeChatStream);
        int before = _invoker.Calls.Count;

        _rig.Run(_rig.Scene.ComeBack);

        // Sorting makes the order of the restarts irrelevant, while comparing the whole list still
        // catches a stream started twice.
        var restarted = _invoker.Calls.Skip(before).Select(c => c.Method).Order().ToArray();
        Assert.Equal(["CubeStream", "SubscribeCubeChat", "SubscribeMessage"], restarted);
        Assert.Equal(Me, ((UuidRequest)_invoker.Of("SubscribeMessage")[^1].Request!).Uuid);
        Assert.Equal(1L, ((CubeChatRequest)_invoker.Of("SubscribeCubeChat")[^1].Request!).CubeId);
        // The old call may be finished only if it has been disposed as well.
        Assert.False(cube.IsFinished && !cube.IsDisposed);
    }

    [Fact]
    public void A_cube_stream_silent_for_longer_than_its_stall_timeout_is_ended_and_joined_again_on_resume()
    {
        var stalled = Join();
        // No time has passed since the join, so this resume must leave the stream alone.
        _rig.Run(_rig.Scene.ComeBack);
        Assert.False(stalled.IsDisposed);

        // Only the join answer has arrived, yet on resume that is enough for the silence to count.
        // While the application keeps running, a cube stream is not ended for silence before its
        // first list.
        _clock.Advance(_cube.StallTimeout + TimeSpan.FromSeconds(1));
        _rig.Run(_rig.Scene.ComeBack);

        Assert.True(stalled.IsDisposed);
        // Two calls are the stalled one and the new join.
        Assert.Equal(2, _invoker.Of("CubeStream").Count);
        Assert.Empty(_rig.Dialog.Shown);
    }

    [Fact]
    public void A_message_stream_that_sent_a_heartbeat_and_then_fell_silent_is_restarted_on_resume()
    {
        var quiet = Open(Broken.Message);
        // Nothing has been received yet, so even a silence past the timeout does not count against
        // this stream.
        _clock.Advance(_messages.StallTimeout + TimeSpan.FromSeconds(1));
        _rig.Run(_rig.Scene.ComeBack);
        Assert.False(quiet.IsDisposed);

        quiet.Push(new MessageResponse { Dummy = new Veluna.Infrastructure.Realtime.Grpc.Messaging.DummyResponse() });
        // The clock may move on only after the heartbeat has been received, so that the silence is
        // measured from it.
        _rig.StepUntil(() => _rig.Run(() => _messages.MessageHandle!.ReceivedCount) == 1);
        _clock.Advance(_messages.StallTimeout + TimeSpan.FromSeconds(1));
        _rig.Run(_rig.Scene.ComeBack);

        Assert.True(quiet.IsDisposed);
        Assert.Equal(2, _invoker.Of("SubscribeMessage").Count);
    }

    /// <summary>
    /// A stall has the same outcome as a break: a valid token gives one prompt and no restart, an
    /// invalid one a refresh and one restart.
    /// </summary>
    [Theory]
    [InlineData(Broken.Cube, true, 1, 0)]
    [InlineData(Broken.Cube, false, 0, 1)]
    [InlineData(Broken.Message, true, 1, 0)]
    [InlineData(Broken.Message, false, 0, 1)]
    [InlineData(Broken.CubeChat, true, 1, 0)]
    [InlineData(Broken.CubeChat, false, 0, 1)]
    public void A_stream_that_stalls_while_the_application_runs_is_ended_past_its_silence_limit_and_taken_for_broken(
        Broken stream, bool tokenValid, int prompts, int restarts)
    {
        var call = Open(stream);
        // Both message streams share the limit of the message handler.
        var limit = stream == Broken.Cube ? _cube.StallTimeout : _messages.StallTimeout;
        // Each stream must first receive something, a list for the cube and a heartbeat for the
        // other two, because silence is held against it only from then on.
        if (stream == Broken.Cube)
        {
            call.Push(PlayerList(1));
            _rig.StepUntil(() => _lists.Count == 1);
        }
        if (stream == Broken.Message) Heartbeat(call, new MessageResponse { Dummy = new Veluna.Infrastructure.Realtime.Grpc.Messaging.DummyResponse() }, _messages.MessageHandle!);
        if (stream == Broken.CubeChat) Heartbeat(call, new CubeChatResponse { Dummy = new Veluna.Infrastructure.Realtime.Grpc.Messaging.DummyResponse() }, _messages.CubeChatHandle!);
        _rig.TokenValid(tokenValid);
        _rig.Refresh = () => Task.FromResult(true);
        int callsBefore = _invoker.Of(call.Method).Count;

        // Silent for just its limit, the stream is still taken to be alive.
        _clock.Advance(limit);
        _rig.Step(5);
        Assert.False(call.IsDisposed);
        Assert.False(call.IsFinished);

        // 100 ms more takes the silence past the limit, and the single step that follows must be
        // enough to notice it.
        _clock.Advance(TimeSpan.FromMilliseconds(100));
        _rig.Step();
        Assert.True(call.IsFinished);
        _rig.StepUntil(() => call.IsDisposed);
        _rig.Step(3);

        Assert.Equal(prompts, _rig.Dialog.Shown.Count);
        Assert.Equal(prompts, _rig.Logouts);
        // The refresh in this test succeeds, so a row has either one prompt or one refresh: 1 - 1
        // = 0 with a valid token, 1 - 0 = 1 without.
        Assert.Equal(1 - prompts, _rig.Refreshes);
        Assert.Equal(restarts, _invoker.Of(call.Method).Count - callsBefore);
    }

    [Fact]
    public void Streams_that_keep_talking_or_never_sent_a_list_or_a_heartbeat_are_not_taken_for_stalled()
    {
        var cube = Join();
        var message = Open(Broken.Message);

        // Joined, but not sent a list yet: the own avatar is no player of the cube before its first state.
        _clock.Advance(TimeSpan.FromSeconds(5));
        _rig.Step(5);
        Assert.False(cube.IsFinished);

        // A list every 2.5 s for 25 s: the cube stream is never silent for its 3 s; the message stream says nothing
        // for longer than its 20 s, but has never shown that it would.
        for (var i = 0; i < 10; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(2.5));
            cube.Push(PlayerList(i));
            // Each list must be taken in before the clock moves again, or two gaps of 2.5 s would
            // add up to 5 s and pass the 3 s limit.
            _rig.StepUntil(() => _lists.Count == i + 1);
        }
        _rig.Step(5);

        Assert.False(cube.IsFinished || message.IsFinished);
        Assert.Empty(_rig.Dialog.Shown);
        // A single call of each kind shows that neither stream was quietly restarted.
        Assert.Single(_invoker.Of("CubeStream"));
        Assert.Single(_invoker.Of("SubscribeMessage"));
    }

    /// <summary>
    /// Pushes one item and returns only when the handle has counted it. The count is compared with
    /// its earlier value, so the stream may have received items before.
    /// </summary>
    private void Heartbeat<TResponse>(FakeCall call, TResponse dummy, ServerStreamingHandle<TResponse> handle)
        where TResponse : Google.Protobuf.IMessage
    {
        long before = _rig.Run(() => handle.ReceivedCount);
        call.Push(dummy);
        _rig.StepUntil(() => _rig.Run(() => handle.ReceivedCount) == before + 1);
    }

    [Fact]
    public void A_second_begin_while_a_message_side_stream_runs_fails_and_the_open_call_keeps_its_request()
    {
        Open(Broken.Message);
        Open(Broken.CubeChat);

        // The other user and cube 2 differ from the open requests, so a begin that replaced a
        // running stream would show in the recorded calls.
        Assert.False(_rig.Run(() => MessageHubService.BeginSubscribeMessageStream(Other, CancellationToken.None)));
        Assert.False(_rig.Run(() => MessageHubService.BeginCubeChatStream(2, CancellationToken.None)));

        Assert.Single(_invoker.Of("SubscribeMessage"));
        Assert.Equal(1L, ((CubeChatRequest)Assert.Single(_invoker.Of("SubscribeCubeChat")).Request!).CubeId);
    }

    [Fact]
    public void Cube_chat_is_published_and_dummies_and_empty_items_are_not()
    {
        var call = Open(Broken.CubeChat);
        // The dummy and the item without content go ahead of the real chat, so a wrongly published
        // one would be collected before it.
        call.Push(new CubeChatResponse { Dummy = new Veluna.Infrastructure.Realtime.Grpc.Messaging.DummyResponse() });
        call.Push(new CubeChatResponse());
        call.Push(new CubeChatResponse
        {
            CubeChat = new CubeChatEntity
            {
                CubeId = 1,
                ChatMessage = new ChatMessageEntity { MessageId = "0190a3f2-7c4e-7a01-8b2d-5e6f70819a2b", Uuid = Other, MessageType = 1, Message = "hi" },
            },
        });

        _rig.StepUntil(() => _chat.Count == 1);
        // A few more steps let a surplus item arrive before the list is required to hold just one.
        _rig.Step(3);

        Assert.Equal("hi", Assert.Single(_chat).ChatMessage.Message);
    }
}
