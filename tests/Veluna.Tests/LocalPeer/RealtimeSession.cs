using Grpc.Net.Client;
using R3;
using Veluna.AppCore;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Wrapper;
using Veluna.Domain.Observable;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Handler.Impl;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Service.Realtime;
using Veluna.Service.Realtime.Mapping;
using Veluna.Tests.Infrastructure.Api.Stub;
using Veluna.Tests.Infrastructure.Realtime;
using Veluna.Tests.Service.Api;
using Veluna.AppCore.Startup;

namespace Veluna.Tests.LocalPeer;

/// <summary>
/// The client against a local peer: Alice signed in through the real session, the realtime server and the hub
/// services on the peer's realtime address, every subject she receives recorded; the connection-lost prompt and
/// the logout on the realtime rig's recorders. Bob is a second client on a channel of his own.
/// </summary>
internal sealed class RealtimeSession : IAsyncDisposable
{
    private readonly IDisposable _subscriptions;

    private RealtimeSession(PeerTestBed bed, RealtimeRig rig, ServerClock clock)
    {
        Bed = bed;
        Rig = rig;
        ClientClock = clock;
        var realtime = rig.Scene.Subjects!.Realtime!;
        _subscriptions = Disposable.Combine(
            realtime.CubePlayerInfo.Subscribe(l => Note(Lists, l)),
            realtime.CubeChat.Subscribe(c => Note(CubeChat, c)),
            realtime.FriendRequest.Subscribe(r => Note(FriendRequests, r)),
            realtime.SystemChat.Subscribe(s => Note(SystemChat, s)),
            realtime.ForceLogout.Subscribe(f => Note(ForceLogouts, f)),
            realtime.FriendLogin.Subscribe(f => Note(FriendLogins, f)),
            realtime.FriendChat.Subscribe(f => Note(FriendChat, f)));
    }

    public PeerTestBed Bed { get; }

    public RealtimeRig Rig { get; }

    /// <summary>The client's device clock, which the streams measure silence on.</summary>
    public ServerClock ClientClock { get; }

    public string AliceUuid { get; private set; } = "";

    public List<CubePlayerInfoWrapper> Lists { get; } = [];

    public List<CubeChatEntityWrapper> CubeChat { get; } = [];

    public List<FriendRequestEntityWrapper> FriendRequests { get; } = [];

    public List<SystemChatEntityWrapper> SystemChat { get; } = [];

    public List<ForceLogoutMessageWrapper> ForceLogouts { get; } = [];

    public List<FriendLoginEntityWrapper> FriendLogins { get; } = [];

    public List<FriendChatEntityWrapper> FriendChat { get; } = [];

    /// <summary>Subject values that arrived off the main thread.</summary>
    public int OffMainThread { get; private set; }

    public string Token => DatabaseManager.Instance.UserDatabase.Session.AccessToken!;

    public static async Task<RealtimeSession> StartAsync()
    {
        var bed = await PeerTestBed.StartAsync();
        var clock = new ServerClock(StubTestBed.Start);
        var rig = new RealtimeRig(new AppOverrides { Config = bed.Host.Config, Api = bed.Clients(), Clock = clock })
        {
            // The handlers' refresh is the session's own, against the peer, still counted by the rig.
            Refresh = static async () => (await AuthService.Refresh(CancellationToken.None)).IsSuccess,
        };
        var session = new RealtimeSession(bed, rig, clock);
        var login = rig.Host.RunUntil(rig.Run(() => AuthService.Login(StubTestBed.Alice, StubTestBed.AlicePassword, CancellationToken.None)));
        Assert.True(login.IsSuccess);
        session.AliceUuid = login.Response!.uuid!;
        DateTimeService.CalcServerTimeDiff(bed.Clock.UnixMilliseconds);
        DatabaseManager.Instance.AppDatabase.CubeId = 1;
        Assert.True(rig.Run(() => RealtimeServer.Instance.CreateChannel(session.Token)));
        return session;
    }

    /// <summary>Joins cube 1 as Alice and sends one state, so she is a player whom the others see.</summary>
    public void JoinAndPublish(float x)
    {
        var join = Rig.Host.RunUntil(Rig.Run(() => CubeHubService.BeginCubeStream(1, AliceUuid, CancellationToken.None)));
        Assert.True(join.Result);
        Publish(x);
    }

    public void Publish(float x)
    {
        var wrapper = new PlayerEntityWrapper(AliceUuid);
        wrapper.Write(new System.Numerics.Vector3(x, 0, 0), System.Numerics.Quaternion.Identity, 0, 0);
        Assert.True(Rig.Host.RunUntil(Rig.Run(() => CubeHubService.PublishPlayerEntity(wrapper, CancellationToken.None).AsTask())));
    }

    /// <summary>Bob on a channel of his own, whose player lists go to subjects of his own.</summary>
    public OtherClient Bob() => new(this, StubTestBed.Bob, StubTestBed.BobPassword);

    public async ValueTask DisposeAsync()
    {
        Rig.Run(static () => RealtimeServer.Instance.CloseChannel());
        _subscriptions.Dispose();
        Rig.Dispose();
        await Bed.DisposeAsync();
    }

    private void Note<T>(List<T> list, T value)
    {
        if (Environment.CurrentManagedThreadId != Rig.MainThread) OffMainThread++;
        list.Add(value);
    }

    /// <summary>A second signed-in client with its own cube hub handler on its own channel.</summary>
    internal sealed class OtherClient : IRealtimeReceiver, IDisposable
    {
        private readonly RealtimeSession _session;
        private readonly GrpcChannel _channel;

        public OtherClient(RealtimeSession session, string velunaId, string password)
        {
            _session = session;
            var login = session.Bed.Host.Server.AuthServer.PostAuthLogin(velunaId, password, CancellationToken.None).GetAwaiter().GetResult();
            Uuid = login.Response!.uuid!;
            Token = login.Response.token!;
            var http = new HttpClient();
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Token);
            _channel = GrpcChannel.ForAddress(session.Bed.Host.Config.RealtimeServerAddress, new GrpcChannelOptions { HttpClient = http, DisposeHttpClient = true });
            // On the session's clock, as Alice's handler is: a loaded machine can hold the player lists back for
            // seconds of real time, which the stall check would take for a broken stream.
            Handler = session.Rig.Run(() => new CubeHubHandler(_channel.CreateCallInvoker(), this, session.ClientClock));
        }

        public string Uuid { get; }

        public string Token { get; }

        public CubeHubHandler Handler { get; }

        public Subjects Subjects { get; } = new();

        public List<CubePlayerInfoWrapper> Lists { get; } = [];

        public void Join(float x)
        {
            var rig = _session.Rig;
            var join = rig.Host.RunUntil(rig.Run(() => Handler.BeginCubeStreamAsync(new CubeStreamRequest { Uuid = Uuid, CubeId = 1 }, CancellationToken.None)));
            Assert.True(join?.Result);
            var state = new PlayerEntityWrapper(Uuid);
            state.Write(new System.Numerics.Vector3(x, 0, 0), System.Numerics.Quaternion.Identity, 0, 0);
            var request = new CubeStreamRequest { Uuid = Uuid, Player = state };
            Assert.True(rig.Host.RunUntil(rig.Run(() => Handler.PublishCubeStreamRequest(request, CancellationToken.None).AsTask())));
        }

        public void ReceiveCubeStream(CubeStreamResponse response)
        {
            if (response.ContentCase != CubeStreamResponse.ContentOneofCase.CubeInfo) return;
            var list = CubeMapping.Create(response.CubeInfo);
            if (Environment.CurrentManagedThreadId != _session.Rig.MainThread) _session.OffMainThread++;
            Lists.Add(list);
            Subjects.Realtime!.CubePlayerInfo.OnNext(list);
        }

        // Bob takes only his player lists; the rest of his traffic is dropped.
        public void CatchExceptionCubeStream(Exception exception)
        {
        }

        public Task RejoinCubeStream(CancellationToken cancellationToken) => Task.CompletedTask;

        public void ReceiveMessage(MessageResponse response)
        {
        }

        public void ReceiveCubeChat(CubeChatResponse response)
        {
        }

        public void CatchExceptionMessageStream(Exception exception)
        {
        }

        public void CatchExceptionCubeChatStream(Exception exception)
        {
        }

        public void ReconnectMessageStreams(CancellationToken cancellationToken)
        {
        }

        public void Dispose()
        {
            _session.Rig.Run(Handler.Dispose);
            _channel.Dispose();
            Subjects.Dispose();
        }
    }
}
