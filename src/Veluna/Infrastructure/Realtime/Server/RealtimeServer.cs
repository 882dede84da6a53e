using System.Net.Http.Headers;
using Grpc.Core;
using Grpc.Net.Client;
using Veluna.AppCore;
using Veluna.Domain.Data;
using Veluna.Service.App;
using Veluna.Infrastructure.Realtime.Handler.Impl;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Infrastructure.Realtime.Handler.Stub;
using Veluna.Infrastructure.Realtime.Server.Stub;

namespace Veluna.Infrastructure.Realtime.Server;

/// <summary>
/// A realtime endpoint in place of a channel to the configured address: makes the two hub handlers of a channel, whose
/// streams measure silence on <paramref name="clock"/>; null when no channel can be made.
/// </summary>
public delegate (ICubeHubHandler Cube, IMessageHubHandler Message)? RealtimeEndpoint(TimeProvider clock);

/// <summary>
/// The one connection of an engine to the realtime service: an HTTP/2-only gRPC channel with keep-alive pings, whose every call
/// carries the session's current access token as a bearer header, and the two hub handlers that run the three
/// streams on it. Creating the channel hands the handlers to the hub services. Main thread.
/// </summary>
/// <remarks>
/// With the offline configuration the handlers are the realtime stub's, over the in-process offline server, and no
/// channel is opened.
/// </remarks>
public sealed class RealtimeServer : IDisposable
{
    public const string Scheme = "Bearer";

    public static readonly TimeSpan KeepAlivePingDelay = TimeSpan.FromSeconds(24);
    public static readonly TimeSpan KeepAlivePingTimeout = TimeSpan.FromSeconds(8);

    private static readonly RootState<RealtimeServer> Slot = new("RealtimeServer.Instance (the realtime connection)", static () => new RealtimeServer());

    internal static readonly OptionalPart<RealtimeEndpoint> EndpointPart = new("RealtimeServer's endpoint",
        "the realtime endpoint the composition was given; null: a channel to the configured address (or the offline " +
        "server when the configuration asks for it)");

    private GrpcChannel? _channel;
    private ICubeHubHandler? _cubeHubHandler;
    private IMessageHubHandler? _messageHubHandler;
    private GrpcChannelOptions? _channelOptions;

    /// <summary>The current engine's connection, made on first use.</summary>
    public static RealtimeServer Instance => AppRoot.Current.Get(Slot);

    /// <summary>What the handlers measure stream silence with: the device clock.</summary>
    public static TimeProvider Clock => DateTimeService.DeviceClock;

    /// <summary>Null while closed.</summary>
    public ICubeHubHandler? CubeHubHandler => _cubeHubHandler;

    public IMessageHubHandler? MessageHubHandler => _messageHubHandler;

    public bool IsOpen => _cubeHubHandler is not null;

    /// <summary>
    /// Opens the channel to the configured realtime address, closing any channel still open first, makes both hub
    /// handlers and hands them to the hub services. <paramref name="token"/> is the bearer token of calls made while the
    /// session has none of its own. False, with nothing open, when the channel cannot be created.
    /// </summary>
    public bool CreateChannel(string token)
    {
        CloseChannel();
        if (AppRoot.Current.Find(EndpointPart) is { } endpoint)
        {
            if (endpoint(Clock) is not var (cube, message)) return false;
            (_cubeHubHandler, _messageHubHandler) = (cube, message);
            return true;
        }
        var config = GameCoreConfig.Current;
        if (config?.OfflineStub == true)
        {
            var stub = RealtimeStubServer.Offline;
            _cubeHubHandler = new CubeHubHandlerStub(stub);
            _messageHubHandler = new MessageHubHandlerStub(stub);
            return true;
        }
        _channelOptions = CreateChanelOptions(token);
        if (!CreateChannelInternal(config?.RealtimeServerAddress ?? "", token))
        {
            DisposeOptions();
            return false;
        }
        InitializeHandler(_channel!);
        return true;
    }

    /// <summary>Disposes the handlers, the channel and its HTTP client, in that order; safe with nothing open.</summary>
    public void CloseChannel()
    {
        var cube = _cubeHubHandler;
        _cubeHubHandler = null;
        cube?.Dispose();
        var message = _messageHubHandler;
        _messageHubHandler = null;
        message?.Dispose();
        var channel = _channel;
        _channel = null;
        channel?.Dispose();
        DisposeOptions();
    }

    public void Dispose() => CloseChannel();

    /// <summary>The HTTP/2 transport: pings every 24 s, also between calls, and a connection failed after 8 s without an answer.</summary>
    private static GrpcChannelOptions CreateChanelOptions(string token)
    {
        var transport = new SocketsHttpHandler
        {
            KeepAlivePingDelay = KeepAlivePingDelay,
            KeepAlivePingTimeout = KeepAlivePingTimeout,
            KeepAlivePingPolicy = HttpKeepAlivePingPolicy.Always,
            EnableMultipleHttp2Connections = false,
        };
        var client = new HttpClient(new BearerHandler(transport, token), disposeHandler: true)
        {
            DefaultRequestVersion = System.Net.HttpVersion.Version20,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Timeout = Timeout.InfiniteTimeSpan,
        };
        return new GrpcChannelOptions
        {
            HttpClient = client,
            DisposeHttpClient = false,
            UnsafeUseInsecureChannelCallCredentials = false,
        };
    }

    private bool CreateChannelInternal(string address, string token)
    {
        try
        {
            _channel = GrpcChannel.ForAddress(address, _channelOptions!);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private void InitializeHandler(GrpcChannel channel)
    {
        CallInvoker invoker = channel.CreateCallInvoker();
        _cubeHubHandler = new CubeHubHandler(invoker, clock: Clock);
        _messageHubHandler = new MessageHubHandler(invoker, clock: Clock);
    }

    private void DisposeOptions()
    {
        var options = _channelOptions;
        _channelOptions = null;
        options?.HttpClient?.Dispose();
    }

    /// <summary>Sets the bearer header of every request from the session's token at the moment the call starts.</summary>
    private sealed class BearerHandler(HttpMessageHandler inner, string token) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string current = DatabaseManager.Instance.UserDatabase.Session.AccessToken is { Length: > 0 } fresh ? fresh : token;
            request.Headers.Authorization = new AuthenticationHeaderValue(Scheme, current);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
