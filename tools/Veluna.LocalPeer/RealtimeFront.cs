using System.Collections.Concurrent;
using System.Threading.Channels;
using Grpc.Core;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Server.Stub;

namespace Veluna.LocalPeer;

/// <summary>How the realtime front is set up.</summary>
public sealed class RealtimeFrontOptions
{
    /// <summary>Cubes the clients can join, numbered from 1.</summary>
    public int Cubes { get; init; } = 1;

    /// <summary>Simulated players standing in each cube.</summary>
    public int SimulatedPlayers { get; init; }

    /// <summary>Time between two dummy items on every message-side stream, the heartbeat clients may watch.</summary>
    public TimeSpan Heartbeat { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// The three realtime methods over HTTP/2 on loopback, over the realtime emulator and the shared offline server:
/// every call must carry "Bearer TOKEN" with the access token of a live session, and acts only as that user. Cube
/// players, cube chat and personal messages of every connected client go to the others; REST posts and the
/// server's events reach the streams through the emulator.
/// </summary>
public sealed class RealtimeFront : IPeerFront
{
    /// <summary>Items held for a client that reads slowly before the oldest are dropped.</summary>
    public const int OutboxCapacity = 256;

    /// <summary>How long a stop lets open streams finish before it cuts them.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1);

    private readonly int _port;
    private readonly VirtualServer _server;
    private readonly Action<string> _log;
    private readonly RealtimeFrontOptions _options;
    private WebApplication? _app;
    private CancellationTokenSource? _heartbeat;

    internal RealtimeFront(int port, VirtualServer server, RealtimeFrontOptions options, Action<string> log)
    {
        _port = port;
        _server = server;
        _options = options;
        _log = log;
        Model = new RealtimeStubServer(server, new CubeServerOptions
        {
            CubeCount = options.Cubes,
            PlayerCount = options.SimulatedPlayers,
            Clock = server.Clock,
            Wait = static (interval, token) => Task.Delay(interval, token),
        }, new MessageServer(server.Clock, wait: static (interval, token) => Task.Delay(interval, token)));
    }

    public string Address { get; private set; } = "";

    /// <summary>The emulator the streams run on; shared by every client.</summary>
    public RealtimeStubServer Model { get; }

    public RealtimeFaults Faults { get; } = new();

    /// <summary>Every call as it arrived: the method and its "authorization" header, absent ones included.</summary>
    public ConcurrentQueue<(string Method, string? Authorization)> Calls { get; } = new();

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var app = Loopback.Build(_port, HttpProtocols.Http2, services =>
        {
            services.AddGrpc();
            services.AddSingleton(this);
        });
        app.MapGrpcService<CubeEndpoint>();
        app.MapGrpcService<MessageEndpoint>();
        await app.StartAsync(cancellationToken);
        _app = app;
        Address = Loopback.AddressOf(app);
        var heartbeat = _heartbeat = new CancellationTokenSource();
        // The publication and heartbeat loops must not resume on the starter's context (a test runner's, whose
        // threads may all be busy for minutes): a loop held there lets the streams go silent and the clients drop them.
        var starter = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            Model.CubeServer.Initialize(null);
            Heartbeats(heartbeat.Token).Forget(_log);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(starter);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _heartbeat?.Cancel();
        _heartbeat?.Dispose();
        _heartbeat = null;
        if (_app is not null)
        {
            // The streams never end by themselves: waiting for them would hold the stop for the host's whole grace
            // time, so they are cut after a short one.
            using (var grace = new CancellationTokenSource(StopGrace)) await _app.StopAsync(grace.Token);
            await _app.DisposeAsync();
            _app = null;
        }
        Model.Dispose();
    }

    /// <summary>Tells the user's clients (or, without a user, every client) to log out.</summary>
    public void ForceLogout(string? uuid, long code, string message) =>
        Model.ChatServer.PublishForceLogout(new ForceLogoutEntity { Code = code, Message = message }, uuid);

    /// <summary>A system message on the personal streams of the user, or of everyone.</summary>
    public void SendSystemChat(string? uuid, long messageId, string title, string message) =>
        Model.ChatServer.PublishSystemChat(new SystemChatEntity { MessageId = messageId, Title = title, Message = message, CreatedAt = Now() }, uuid);

    /// <summary>A friend request notice on the streams of <paramref name="receiverUuid"/>, as if <paramref name="senderUuid"/> sent one.</summary>
    public void SendFriendRequest(string receiverUuid, string senderUuid, string name, int status = 0) =>
        Model.ChatServer.PublishFriendRequest(receiverUuid, new FriendRequestEntity { Status = (FriendRequestStatus)status, Uuid = senderUuid, Name = name });

    public void SendFriendLogin(string receiverUuid, long friendId, string friendUuid, string name) =>
        Model.ChatServer.PublishFriendLogin(receiverUuid, new FriendLoginEntity { FriendId = friendId, Uuid = friendUuid, Name = name });

    private long Now() => _server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task Heartbeats(CancellationToken cancellationToken)
    {
        using var timer = new PeriodicTimer(_options.Heartbeat);
        try
        {
            while (await timer.WaitForNextTickAsync(cancellationToken)) Model.ChatServer.PublishDummy();
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The caller's user id: the bearer token must be a live session's. Every call is recorded first.</summary>
    private string Authenticate(ServerCallContext context, string method)
    {
        string? authorization = context.RequestHeaders.GetValue("authorization");
        Calls.Enqueue((method, authorization));
        const string prefix = "Bearer ";
        string? token = authorization is not null && authorization.StartsWith(prefix, StringComparison.Ordinal) ? authorization[prefix.Length..] : null;
        return _server.AuthenticateToken(token)
            ?? throw new RpcException(new Status(StatusCode.Unauthenticated, "no live session for this token"));
    }

    /// <summary>
    /// Writes a stream's outbox to the wire while the call lives, letting through only what its faults allow; a slow
    /// reader loses the oldest items rather than holding up the others.
    /// </summary>
    private static async Task Pump<T>(ChannelReader<T> outbox, IServerStreamWriter<T> writer, StreamControl control, Func<T, bool> isPlayerList,
        CancellationToken cancellationToken)
    {
        try
        {
            await foreach (var item in outbox.ReadAllAsync(cancellationToken))
            {
                if (control.LetThrough(isPlayerList(item))) await writer.WriteAsync(item, cancellationToken);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
        }
    }

    private static Channel<T> Outbox<T>() =>
        Channel.CreateBounded<T>(new BoundedChannelOptions(OutboxCapacity) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });

    /// <summary>Ends a call the peer was told to end with status Unavailable; a call the client ended just returns.</summary>
    private static void ThrowIfEnded(StreamControl control, ServerCallContext context)
    {
        if (control.IsEnded && !context.CancellationToken.IsCancellationRequested)
            throw new RpcException(new Status(StatusCode.Unavailable, "the peer ended the stream"));
    }

    private sealed class CubeEndpoint(RealtimeFront front) : CubeService.CubeServiceBase
    {
        public override async Task CubeStream(IAsyncStreamReader<CubeStreamRequest> requestStream, IServerStreamWriter<CubeStreamResponse> responseStream,
            ServerCallContext context)
        {
            string uuid = front.Authenticate(context, "CubeStream");
            var control = front.Faults.Open(uuid, RealtimeStream.Cube);
            using var live = CancellationTokenSource.CreateLinkedTokenSource(context.CancellationToken, control.Ended);
            var outbox = Outbox<CubeStreamResponse>();
            var pump = Pump(outbox.Reader, responseStream, control, static r => r.ContentCase == CubeStreamResponse.ContentOneofCase.CubeInfo, live.Token);
            var cubes = front.Model.CubeServer;
            IDisposable? subscription = null;
            long cubeId = 0;
            try
            {
                while (await requestStream.MoveNext(live.Token))
                {
                    var request = requestStream.Current;
                    // Everything is done as the token's holder, whatever id the request names.
                    if (request.Uuid != uuid) throw new RpcException(new Status(StatusCode.PermissionDenied, "the request names another user"));
                    switch (request.ContentCase)
                    {
                        case CubeStreamRequest.ContentOneofCase.CubeId:
                            CubeJoinResponse join;
                            if (front.Faults.TakeRefusedJoin(uuid))
                            {
                                join = new CubeJoinResponse { Result = false, CubeId = request.CubeId };
                                front._log($"CubeStream: join of {uuid} refused as asked");
                            }
                            else
                            {
                                // Subscribed before joining: this takes the place of the user's earlier stream, whose
                                // ending would otherwise make the user leave the cube just joined.
                                subscription ??= cubes.SubscribeStream(uuid, live.Token, r => outbox.Writer.TryWrite(r));
                                join = await cubes.BeginDuplexCubeStream(request, live.Token);
                            }
                            if (join.Result) cubeId = join.CubeId;
                            outbox.Writer.TryWrite(new CubeStreamResponse { JoinResponse = join });
                            break;
                        case CubeStreamRequest.ContentOneofCase.Player:
                            if (cubes.PublishCubeStreamRequest(request, live.Token) && request.Player is { Position: { } p, Rotation: { } r })
                            {
                                front._server.Presence.Set(uuid, new Veluna.Infrastructure.Api.Stub.Server.PresenceState(cubeId, p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W));
                            }
                            break;
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException || (e is RpcException rpc && rpc.StatusCode == StatusCode.Cancelled))
            {
            }
            finally
            {
                subscription?.Dispose();
                front._server.Presence.Clear(uuid);
                outbox.Writer.TryComplete();
                await live.CancelAsync();
                await pump;
                front.Faults.Close(control);
            }
            ThrowIfEnded(control, context);
        }
    }

    private sealed class MessageEndpoint(RealtimeFront front) : MessageService.MessageServiceBase
    {
        public override Task SubscribeMessage(UuidRequest request, IServerStreamWriter<MessageResponse> responseStream, ServerCallContext context)
        {
            string uuid = front.Authenticate(context, "SubscribeMessage");
            if (request.Uuid != uuid) throw new RpcException(new Status(StatusCode.PermissionDenied, "the request names another user"));
            return Serve(RealtimeStream.Message, uuid, responseStream, context, sink => front.Model.ChatServer.SubscribeMessages(uuid, sink));
        }

        public override Task SubscribeCubeChat(CubeChatRequest request, IServerStreamWriter<CubeChatResponse> responseStream, ServerCallContext context)
        {
            string uuid = front.Authenticate(context, "SubscribeCubeChat");
            return Serve(RealtimeStream.CubeChat, uuid, responseStream, context, sink => front.Model.ChatServer.SubscribeCubeChat(request.CubeId, sink));
        }

        private async Task Serve<T>(RealtimeStream kind, string uuid, IServerStreamWriter<T> responseStream, ServerCallContext context,
            Func<Action<T>, IDisposable> subscribe)
        {
            // Subscribed before the stream counts as open, so whatever is sent once it does reaches it.
            var outbox = Outbox<T>();
            using (subscribe(item => outbox.Writer.TryWrite(item)))
            {
                var control = front.Faults.Open(uuid, kind);
                using (var live = CancellationTokenSource.CreateLinkedTokenSource(context.CancellationToken, control.Ended))
                {
                    await Pump(outbox.Reader, responseStream, control, static _ => false, live.Token);
                }
                front.Faults.Close(control);
                ThrowIfEnded(control, context);
            }
        }
    }
}

internal static class TaskForget
{
    /// <summary>Runs a task without awaiting it; a failure is logged.</summary>
    public static void Forget(this Task task, Action<string> log) =>
        task.ContinueWith(t => log($"realtime front: {t.Exception!.InnerException!.Message}"), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
}
