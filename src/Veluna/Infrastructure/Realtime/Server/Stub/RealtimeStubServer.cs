using Veluna.Infrastructure.Api.Stub.Server;

namespace Veluna.Infrastructure.Realtime.Server.Stub;

/// <summary>
/// The realtime emulator in one object: the cube emulator and the message emulator, and, over an offline server,
/// the relay of its events onto the message streams.
/// </summary>
public sealed class RealtimeStubServer : IDisposable
{
    private static readonly Lazy<RealtimeStubServer> _offline = new(static () => new RealtimeStubServer(VirtualServer.Instance));

    private readonly CubeServer _cubeServer;
    private readonly MessageServer _chatServer;
    private readonly ServerEventRelay? _relay;

    /// <summary>
    /// Over an offline server, the simulated players are users of it, with profiles and names like anyone's, and
    /// walk about the free ground its seed gives each cube.
    /// </summary>
    public RealtimeStubServer(VirtualServer? server = null, CubeServerOptions? cubeOptions = null, MessageServer? messageServer = null)
    {
        var options = cubeOptions ?? new CubeServerOptions();
        if (server is not null)
        {
            options = options with
            {
                Residents = options.Residents.Count > 0 ? options.Residents : server.SimulatedResidents(options.CubeCount * options.PlayerCount),
                Grounds = options.Grounds.Count > 0 ? options.Grounds : server.Seed.StrollGrounds,
            };
        }
        _cubeServer = new CubeServer(options);
        _chatServer = messageServer ?? new MessageServer();
        if (server is not null) _relay = new ServerEventRelay(server, _chatServer);
    }

    /// <summary>The emulator of the offline configuration, over the process-wide offline server.</summary>
    public static RealtimeStubServer Offline => _offline.Value;

    public CubeServer CubeServer => _cubeServer;

    public MessageServer ChatServer => _chatServer;

    /// <summary>The relay of the offline server's events; null without a server.</summary>
    public ServerEventRelay? Relay => _relay;

    public void Dispose()
    {
        _relay?.Dispose();
        _cubeServer.Dispose();
        _chatServer.Dispose();
    }
}
