using Veluna.Infrastructure.Api.Stub.Server;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>What the seven in-process endpoint clients share: the server they forward to and the caller's token.</summary>
public abstract class StubFront
{
    private readonly VirtualServer? _server;

    private protected StubFront(VirtualServer? server) => _server = server;

    /// <summary>The server given at construction, else the process-wide one (created at the first forwarded call).</summary>
    private protected VirtualServer Server => _server ?? VirtualServer.Instance;

    /// <summary>The session's current access token, read at every call from where the web clients take theirs.</summary>
    private protected static string? AccessToken => ApiLoader.AccessToken;
}
