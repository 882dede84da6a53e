/*
 * Measures the realtime cube stream in both directions on headless hosts. The receive class opens
 * a stream through a CubeHubHandler over SilentInvoker, answers the join by hand, then times one
 * player list given to CubeHubService and a host frame with and without that stream. The publish
 * class sends the avatar's state through the same in-memory invoker and through a real channel to
 * a local peer. In both classes the scene is registered with SceneSignals before the hub service
 * is used, and a host has to run for a join to finish.
 */
using BenchmarkDotNet.Attributes;
using Grpc.Core;
using R3;
using Veluna.AppCore;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Wrapper;
using Veluna.Domain.Observable;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Handler.Impl;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.LocalPeer;
using Veluna.Platform.Hosting;
using Veluna.AppCore.Startup;
using Veluna.Service.App;
using Veluna.Service.Realtime;

namespace Veluna.Bench.Realtime;

/// <summary>A scene with its own subjects, for the hub services to publish on.</summary>
internal sealed class BenchScene : ISceneSignals
{
    public Subjects? Subjects { get; } = new();

    public Subject<bool>? OnAppFocus { get; } = new();

    public Subject<bool>? OnAppPause { get; } = new();

    /// <summary>
    /// A default token can never be cancelled, so work tied to this scene is not ended through it.
    /// </summary>
    public CancellationToken CancellationToken => default;

    public ISceneRoot Root { get; } = new NoAnchors();

    /// <summary>
    /// Each anchor is null, so code using this scene must cope with having no transforms.
    /// </summary>
    private sealed class NoAnchors : ISceneRoot
    {
        public Veluna.Platform.Core.Transform? World => null;

        public Veluna.Platform.Core.Transform? VirtualCamera => null;

        public Veluna.Platform.Core.Transform? Npc => null;
    }
}

/// <summary>
/// The main thread's side of receiving the cube stream: one decoded list of 100 players handed to the hub service
/// (mapping and publication to one subscriber), and a frame with an open, silent cube stream against a frame
/// without one. At 60 frames and 10 lists a second, a frame costs the idle difference plus a sixth of a list.
/// </summary>
[MemoryDiagnoser]
public class RealtimeReceiveBenchmarks
{
    private HeadlessHost _host = null!;
    private HeadlessHost _bare = null!;
    private CubeStreamResponse _list = null!;
    private IDisposable _subscription = null!;
    private CubeHubHandler _handler = null!;
    /// <summary>
    /// Running total kept by the subscriber; it grows by the player count of each published list
    /// and shows that the publication arrived.
    /// </summary>
    private long _seen;

    [GlobalSetup]
    public void Setup()
    {
        _bare = TestApp.Host();
        _host = TestApp.Host();
        var scene = new BenchScene();
        SceneSignals.TakeCharge(scene);
        _subscription = scene.Subjects!.Realtime!.CubePlayerInfo.Subscribe(list => _seen += list.Players.Count);
        var info = new CubePlayerInfo { CubeId = 1, TimeStamp = 1 };
        // The fixed seed gives the same player ids in each run.
        var random = new Random(7);
        for (int i = 0; i < 100; i++)
        {
            // The rotation is a unit quaternion for 60 degrees about Y: the half angle is 30
            // degrees, with sine 0.5 and cosine 0.866.
            info.Players.Add(new CubePlayerEntity
            {
                Uuid = new Veluna.Domain.Core.UUIDV4((ulong)random.NextInt64(), (ulong)random.NextInt64()).ToString(),
                Status = PlayerStatus.Online,
                Position = new PositionEntity { X = i, Y = 0, Z = -i },
                Rotation = new RotationEntity { Y = 0.5f, W = 0.8660254f },
                Animation = new AnimationEntity { AnimationId = -123456789, Time = 0.25f },
            });
        }
        // One message instance serves all calls, so neither building nor decoding it is measured,
        // and its time stamp and positions stay the same from call to call.
        _list = new CubeStreamResponse { CubeInfo = info };
        _handler = _host.Run(() => new CubeHubHandler(new SilentInvoker()));
        // The join is started but not awaited, because its answer is queued only further down;
        // waiting here would never end.
        var join = _host.Run(() => _handler.BeginCubeStreamAsync(new CubeStreamRequest { Uuid = "u", CubeId = 1 }, default));
        // The duplex call must have been made by the end of these frames, since making it is what
        // sets the Reader that the next line dereferences.
        _host.Step(3);
        // The only answer this class queues. After it the reader waits without a message, which is
        // the open and silent stream that FrameWithOpenStream measures.
        SilentInvoker.Reader!.Answer(new CubeStreamResponse { JoinResponse = new CubeJoinResponse { Result = true } });
        _host.RunUntil(join);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The handler is disposed through its host, so this has to come before the host itself is
        // disposed.
        _host.Run(_handler.Dispose);
        _subscription.Dispose();
        _host.Dispose();
        _bare.Dispose();
    }

    /// <summary>
    /// Calls the hub service directly rather than queueing the list on the reader, so the stream on
    /// the host stays silent for the frame benchmark.
    /// </summary>
    [Benchmark(Description = "one list of 100 players to the subject")]
    public long ReceivePlayerList()
    {
        CubeHubService.ReceiveCubeStream(_list);
        return _seen;
    }

    [Benchmark(Baseline = true, Description = "frame, no stream")]
    public void FrameWithoutStream() => _bare.Step();

    [Benchmark(Description = "frame, cube stream open and silent")]
    public void FrameWithOpenStream() => _host.Step();

    /// <summary>Makes duplex calls whose reader answers what the benchmark gives it and then waits, and whose writes complete at once.</summary>
    internal sealed class SilentInvoker : CallInvoker
    {
        /// <summary>
        /// Holds the reader of the latest duplex call only; a further call, on any invoker
        /// instance, replaces it.
        /// </summary>
        public static QueueReader? Reader;

        /// <summary>
        /// Only duplex calls are supported. The other four kinds throw at once, so a benchmark that
        /// starts using one fails visibly.
        /// </summary>
        public override TResponse BlockingUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) => throw new NotSupportedException();

        public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) => throw new NotSupportedException();

        public override AsyncServerStreamingCall<TResponse> AsyncServerStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) => throw new NotSupportedException();

        public override AsyncClientStreamingCall<TRequest, TResponse> AsyncClientStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options) => throw new NotSupportedException();

        public override AsyncDuplexStreamingCall<TRequest, TResponse> AsyncDuplexStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options)
        {
            var reader = new QueueReader(options.CancellationToken);
            Reader = reader;
            // The cast goes through object because the compiler cannot relate TResponse to
            // CubeStreamResponse; any other response type fails here with an InvalidCastException.
            // The status getter throws, as for a call still running, and disposing the call
            // cancels the reader, which ends a pending MoveNext.
            return new AsyncDuplexStreamingCall<TRequest, TResponse>(new NullWriter<TRequest>(), (IAsyncStreamReader<TResponse>)(object)reader,
                Task.FromResult(new Metadata()), () => throw new InvalidOperationException("running"), () => new Metadata(), reader.Cancel);
        }
    }

    internal sealed class QueueReader(CancellationToken token) : IAsyncStreamReader<CubeStreamResponse>
    {
        /// <summary>
        /// Unbounded and never completed, so TryWrite in Answer succeeds each time, and answers
        /// queued early wait for their MoveNext.
        /// </summary>
        private readonly System.Threading.Channels.Channel<CubeStreamResponse> _queue = System.Threading.Channels.Channel.CreateUnbounded<CubeStreamResponse>();
        /// <summary>
        /// Linked to the call's token, so a read ends whether the caller cancels that token or the
        /// call is disposed.
        /// </summary>
        private readonly CancellationTokenSource _cancel = CancellationTokenSource.CreateLinkedTokenSource(token);

        /// <summary>
        /// Null until the first MoveNext has succeeded.
        /// </summary>
        public CubeStreamResponse Current { get; private set; } = null!;

        public void Answer(CubeStreamResponse response) => _queue.Writer.TryWrite(response);

        public void Cancel() => _cancel.Cancel();

        /// <summary>
        /// Returns true or throws, never false: the queue has no end, so the stream finishes only
        /// by cancellation, through either the argument or the call's own source.
        /// </summary>
        public async Task<bool> MoveNext(CancellationToken cancellationToken)
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _cancel.Token);
            try
            {
                Current = await _queue.Reader.ReadAsync(linked.Token);
                return true;
            }
            catch (OperationCanceledException)
            {
                // Cancellation is reported as an RpcException with status Cancelled, the form in
                // which a gRPC stream normally shows it.
                throw new RpcException(new Status(StatusCode.Cancelled, ""));
            }
        }
    }

    /// <summary>
    /// Drops each message and returns a completed task, which lets PublishLocal expect its result
    /// without waiting.
    /// </summary>
    internal sealed class NullWriter<T> : IClientStreamWriter<T>
    {
        public WriteOptions? WriteOptions { get; set; }

        public Task WriteAsync(T message) => Task.CompletedTask;

        public Task WriteAsync(T message, CancellationToken cancellationToken) => Task.CompletedTask;

        public Task CompleteAsync() => Task.CompletedTask;
    }
}

/// <summary>
/// The own avatar's state going out ten times a second: the wrapper overwritten in place and published through the
/// hub service, over a write that completes at once and over a real HTTP/2 stream to the local peer.
/// </summary>
[MemoryDiagnoser]
public class RealtimePublishBenchmarks
{
    private HeadlessHost _host = null!;
    private LocalPeerHost _peer = null!;
    private PlayerEntityWrapper _state = null!;
    private CubeHubHandler _local = null!;
    /// <summary>
    /// Advanced by 0.01 in each publish and shared by both benchmarks, so that successive states
    /// differ in position.
    /// </summary>
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        var config = GameConfigLoader.Load("development").Config!;
        _peer = LocalPeerHost.StartAsync(new LocalPeerOptions { Config = config, RestPort = 0, RealtimePort = 0, Log = static _ => { } }).GetAwaiter().GetResult();
        // The host takes its configuration from the running peer, so the peer must be started
        // first.
        _host = TestApp.Host(outside: new AppOverrides { Config = _peer.Config });
        SceneSignals.TakeCharge(new BenchScene());
        var login = _peer.Server.AuthServer.PostAuthLogin("peer_alice", "alice-Pass-0001", default).GetAwaiter().GetResult().Response!;
        // The login supplies both the user's id, stored here, and the token for the channel; both
        // are in place before the stream is begun.
        DatabaseManager.Instance.UserDatabase.UUIDString = login.uuid;
        _host.Run(() => RealtimeServer.Instance.CreateChannel(login.token!));
        var join = _host.RunUntil(_host.Run(() => CubeHubService.BeginCubeStream(1, login.uuid!, default)));
        // A refused join stops the setup, so PublishToPeer cannot go on to time a stream that was
        // never joined.
        if (!join.Result) throw new InvalidOperationException("the join was refused");
        _state = new PlayerEntityWrapper(login.uuid!);
        _local = _host.Run(() => new CubeHubHandler(new RealtimeReceiveBenchmarks.SilentInvoker()));
        // Opens the in-memory stream directly, without a join, so no answer has to be queued for
        // it.
        _host.Run(() => _local.Handle!.ConnectStream(default));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client's channel and handler are closed while the peer and the host still run; the
        // host goes last because both calls run on it.
        _host.Run(RealtimeServer.Instance.CloseChannel);
        _host.Run(_local.Dispose);
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, Description = "write and publish, write completes at once")]
    public bool PublishLocal()
    {
        _state.Write(new System.Numerics.Vector3(_x += 0.01f, 0, 1), System.Numerics.Quaternion.Identity, 5, 0.5f);
        var request = new CubeStreamRequest { Uuid = ((PlayerEntity)_state).Uuid, Player = _state };
        // The task is inspected, not awaited: a publish that did not finish at once yields false.
        // The request object is new on each call and so counts in the allocation figure.
        var task = _local.PublishCubeStreamRequest(request, default);
        return task.IsCompletedSuccessfully && task.Result;
    }

    [Benchmark(Description = "write and publish over HTTP/2 to the local peer")]
    public bool PublishToPeer()
    {
        _state.Write(new System.Numerics.Vector3(_x += 0.01f, 0, 1), System.Numerics.Quaternion.Identity, 5, 0.5f);
        // Runs the host until the publish completes, so the time includes any frames stepped
        // meanwhile as well as the write itself.
        return _host.RunUntil(_host.Run(() => CubeHubService.PublishPlayerEntity(_state, default).AsTask()));
    }
}
