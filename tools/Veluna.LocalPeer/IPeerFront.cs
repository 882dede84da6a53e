namespace Veluna.LocalPeer;

/// <summary>
/// One listening side of the peer over the shared server model: the REST, realtime and content fronts. The host
/// starts them in order and stops them in reverse.
/// </summary>
public interface IPeerFront : IAsyncDisposable
{
    /// <summary>The address clients use, "http://127.0.0.1:PORT", known once started.</summary>
    string Address { get; }

    Task StartAsync(CancellationToken cancellationToken);
}
