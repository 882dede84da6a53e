namespace Veluna.LocalPeer;

/// <summary>
/// One listening side of the peer over the shared server model: the REST front and the content front now, the
/// realtime front next to them. The host starts them in order and stops them in reverse.
/// </summary>
public interface IPeerFront : IAsyncDisposable
{
    /// <summary>The address clients use, "http://127.0.0.1:PORT", known once started.</summary>
    string Address { get; }

    Task StartAsync(CancellationToken cancellationToken);
}
