using Veluna.Domain.Data;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Stub;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;
using Veluna.Tests.Infrastructure.Api.Stub;
using Veluna.Tests.LocalPeer;

namespace Veluna.Tests.Service.Api.Contract;

/// <summary>
/// The same offline server model behind one of its two fronts: in process ("stub") or the local peer over
/// loopback HTTP ("peer"). The contract cases run once on each and expect the same answers.
/// </summary>
public sealed class ContractFront : IAsyncDisposable
{
    public const string Stub = "stub";
    public const string Peer = "peer";

    private readonly PeerTestBed? _peer;

    private ContractFront(string name, ServerClock clock, VirtualServer server, ApiServer api, PeerTestBed? peer)
    {
        Name = name;
        Clock = clock;
        Server = server;
        Api = api;
        _peer = peer;
    }

    public string Name { get; }

    public ServerClock Clock { get; }

    public VirtualServer Server { get; }

    /// <summary>The seven endpoint clients on this front; they send the current engine's session token.</summary>
    public ApiServer Api { get; }

    public PeerTestBed PeerBed => _peer ?? throw new InvalidOperationException("Only the peer front has a peer.");

    public static async Task<ContractFront> StartAsync(string name)
    {
        if (name == Stub)
        {
            var clock = new ServerClock(StubTestBed.Start);
            var server = StubTestBed.Create(clock);
            var api = new ApiServer(new AppApiStub(server), new AuthApiStub(server), new UserApiStub(server), new MasterApiStub(server),
                new SystemApiStub(server), new ProfileApiStub(server), new ChatApiStub(server));
            return new ContractFront(name, clock, server, api, null);
        }
        var peer = await PeerTestBed.StartAsync();
        return new ContractFront(name, peer.Clock, peer.Host.Server, peer.Clients(), peer);
    }

    private static SessionDatabase Session => DatabaseManager.Instance.UserDatabase.Session;

    /// <summary>Logs in and makes the session carry the new tokens, as the application does.</summary>
    public async Task<PostAuthLogin200Response> LoginAs(string velunaId, string password)
    {
        var result = await Api.AuthApi.PostAuthLogin(velunaId, password, default);
        Assert.True(result.IsSuccess, $"{Name}: login of {velunaId} answered {result.ResponseCode}");
        Use(result.Response!);
        return result.Response!;
    }

    /// <summary>Makes the session carry this login's tokens.</summary>
    public static void Use(PostAuthLogin200Response login) => Session.SetNewToken(login.token, login.refresh_token);

    public static void Use(string? token, string? refreshToken) => Session.SetNewToken(token, refreshToken);

    /// <summary>The code the server sent for a transaction, as the user would read it from the mail.</summary>
    public string CodeOf(string transactionId) =>
        Server.Codes.Latest(transactionId)?.Code ?? throw new InvalidOperationException($"No code was sent for {transactionId}.");

    public string UuidOf(string velunaId) => Server.Read(s => s.UserRepository.FindByVelunaId(velunaId)!.UUID);

    public async ValueTask DisposeAsync()
    {
        if (_peer is not null) await _peer.DisposeAsync();
    }
}
