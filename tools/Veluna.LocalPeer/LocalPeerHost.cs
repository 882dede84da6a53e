using Veluna.AppCore;
using Veluna.Infrastructure.Api.Stub.Server;

namespace Veluna.LocalPeer;

/// <summary>
/// The local peer in one object: one offline server model shared by every front (REST, realtime and content).
/// Tests start it in process on free loopback ports and take <see cref="Config"/>, the configuration rewritten to
/// those ports.
/// </summary>
public sealed class LocalPeerHost : IAsyncDisposable
{
    private readonly List<IPeerFront> _fronts = [];
    private readonly LocalPeerOptions _options;

    private LocalPeerHost(LocalPeerOptions options, VirtualServer server, RestFront rest, RealtimeFront realtime, ContentFront? content)
    {
        _options = options;
        Server = server;
        Rest = rest;
        Realtime = realtime;
        Content = content;
        _fronts.Add(rest);
        _fronts.Add(realtime);
        if (content is not null) _fronts.Add(content);
    }

    /// <summary>The server model every front answers from; its state is shared by all clients.</summary>
    public VirtualServer Server { get; }

    public RestFront Rest { get; }

    /// <summary>The three realtime methods; its faults, its calls and the messages a test or the operator sends.</summary>
    public RealtimeFront Realtime { get; }

    public ContentFront? Content { get; }

    public IReadOnlyList<IPeerFront> Fronts => _fronts;

    public FaultInjector Faults => Rest.Faults;

    public OneTimeCodeOutbox Codes => Server.Codes;

    /// <summary>The configuration the peer was started with, its REST, realtime and content addresses on the ports taken.</summary>
    public GameConfig Config { get; private set; } = new();

    public ApiConfig ApiConfig => Config.ApiConfig!;

    public static async Task<LocalPeerHost> StartAsync(LocalPeerOptions options, CancellationToken cancellationToken = default)
    {
        var config = options.Config;
        var api = config.ApiConfig ?? throw new ArgumentException("The configuration names no REST addresses.", nameof(options));
        var server = VirtualServer.Create(new VirtualServerOptions
        {
            StateDirectory = options.StateDirectory,
            Seed = options.Seed,
            Clock = options.Clock,
            Random = options.Random,
            Report = options.Log,
        });
        server.Codes.Sent += code => options.Log(
            $"one-time code {code.Code} for {code.Purpose} sent to {code.Address} (transaction {code.TransactionId}, valid until {DateTimeOffset.FromUnixTimeMilliseconds(code.ExpiredAt):u})");

        int restPort = options.RestPort ?? PortOf(api.AuthServerAddress);
        var faults = new FaultInjector();
        var rest = new RestFront(restPort, api, server, faults, options.Log);
        ContentFront? content = options.ContentDirectory is null
            ? null
            : new ContentFront(options.ContentPort ?? PortOf(config.ContentDelivery), options.ContentDirectory, config.ContentDeliveryCredential);

        var realtime = new RealtimeFront(options.RealtimePort ?? (options.RestPort == 0 ? 0 : PortOf(config.RealtimeServerAddress)), server, options.Realtime, options.Log);
        rest.Realtime = realtime;
        rest.ContentFaults = content?.Faults;
        var host = new LocalPeerHost(options, server, rest, realtime, content);
        try
        {
            foreach (var front in host._fronts)
                await front.StartAsync(cancellationToken);
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
        host.Config = Rewrite(config, rest.Address, realtime.Address, content?.Address);
        options.Log($"REST on {rest.Address}, realtime on {realtime.Address}{(content is null ? "" : $", content of {options.ContentDirectory} on {content.Address}")}"
            + $"{(options.StateDirectory is null ? ", state in memory" : $", state in {options.StateDirectory}")}");
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        for (int i = _fronts.Count - 1; i >= 0; i--)
            await _fronts[i].DisposeAsync();
        Server.Save();
    }

    private static int PortOf(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Port : throw new ArgumentException($"\"{address}\" is not an address.");

    /// <summary>Each address of the configuration with its host and port replaced by the front's; paths stay.</summary>
    private static GameConfig Rewrite(GameConfig config, string rest, string realtime, string? content)
    {
        var api = config.ApiConfig!;
        string On(string address, string origin)
        {
            var target = new Uri(origin);
            var builder = new UriBuilder(address) { Host = target.Host, Port = target.Port };
            return builder.Uri.ToString().TrimEnd('/');
        }
        return new GameConfig(config.Platform, config.Environment,
            new ApiConfig(On(api.AuthHealthCheckServerAddress, rest), On(api.AuthServerAddress, rest),
                On(api.ApiHealthCheckServerAddress, rest), On(api.ApiServerAddress, rest),
                On(api.ChatHealthCheckServerAddress, rest), On(api.ChatServerAddress, rest)),
            On(config.RealtimeServerAddress, realtime), content is null ? config.ContentDelivery : On(config.ContentDelivery, content),
            config.Identifier, config.MasterSaveFileName, config.LoginCacheSaveFileName, config.UserSaveFileName,
            config.ContentDeliveryCredential, config.SaveDataKey, config.SaveDataSalt, config.SaveDataIv,
            config.StoreDetailsAddress, config.ProductPageAddress, config.OfflineStub);
    }
}
