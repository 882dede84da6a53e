using Veluna.Infrastructure.Realtime.Grpc.Cube;

namespace Veluna.Infrastructure.Realtime.Handler.Interface;

/// <summary>The cube stream as the cube hub service sees it: join, publish, receive and end.</summary>
public interface ICubeHubHandler : IDisposable
{
    /// <summary>True when there is no cube stream call or its call has finished.</summary>
    bool IsDisconnectCubeStream();

    /// <summary>
    /// Opens the stream, writes the join request and waits for the join answer; then the stream is read in the
    /// background. Null when the join failed (a call already open, none could be made, or no answer came).
    /// </summary>
    Task<CubeJoinResponse?> BeginCubeStreamAsync(CubeStreamRequest request, CancellationToken cancellationToken);

    /// <summary>False when no call is open or the write was cancelled or failed.</summary>
    ValueTask<bool> PublishCubeStreamRequest(CubeStreamRequest request, CancellationToken cancellationToken);

    void ReceiveCubeStream(CubeStreamResponse response);

    void EndDuplexCubeStream();
}
