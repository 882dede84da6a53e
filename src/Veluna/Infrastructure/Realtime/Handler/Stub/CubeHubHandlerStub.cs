/*
 * Runs the cube stream by calling the emulator's CubeServer directly. BeginCubeStreamAsync joins,
 * then subscribes, and the subscription it keeps doubles as the open flag for publishing and
 * receiving. Player lists go from the publication cycle through StubDelivery to the receiver. They
 * start only after a first state is published, which makes the user a player.
 */
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Infrastructure.Realtime.Server.Stub;

namespace Veluna.Infrastructure.Realtime.Handler.Stub;

/// <summary>
/// The cube stream over the in-process cube emulator: a join puts the user into the emulator's cube and subscribes
/// it to the publication cycles, whose player lists reach the hub service on the main thread.
/// </summary>
public sealed class CubeHubHandlerStub : ICubeHubHandler
{
    private readonly CubeServer _server;
    private IDisposable? _duplexCubeStreamDispose;
    private readonly IRealtimeReceiver? _receiver;
    private readonly StubDelivery _delivery = new();

    public CubeHubHandlerStub(RealtimeStubServer stubServer, IRealtimeReceiver? receiver = null)
    {
        _server = stubServer.CubeServer;
        _receiver = receiver;
        _server.Initialize(this);
    }

    /// <summary>
    /// Looked up at each use, because the seam throws until the composition has installed it.
    /// </summary>
    private IRealtimeReceiver Receiver => _receiver ?? RealtimeSeams.Receiver;

    public bool IsDisconnectCubeStream() => _duplexCubeStreamDispose is null;

    public async Task<CubeJoinResponse?> BeginCubeStreamAsync(CubeStreamRequest request, CancellationToken cancellationToken)
    {
        if (_duplexCubeStreamDispose is not null || cancellationToken.IsCancellationRequested) return null;
        var join = await _server.BeginDuplexCubeStream(request, cancellationToken);
        if (join.Result)
        {
            _duplexCubeStreamDispose = _server.SubscribeStream(request.Uuid, cancellationToken, response => _delivery.Deliver(ReceiveCubeStream, response));
        }
        // A refused join is returned with Result false and leaves no subscription; null means no
        // join was tried.
        return join;
    }

    public ValueTask<bool> PublishCubeStreamRequest(CubeStreamRequest request, CancellationToken cancellationToken) =>
        new(_duplexCubeStreamDispose is not null && _server.PublishCubeStreamRequest(request, cancellationToken));

    public void ReceiveCubeStream(CubeStreamResponse response)
    {
        if (_duplexCubeStreamDispose is not null) Receiver.ReceiveCubeStream(response);
    }

    public void EndDuplexCubeStream()
    {
        // Clearing the field first makes a repeated call do nothing and drops lists still queued
        // for the main thread; disposal then announces the user as gone.
        var subscription = _duplexCubeStreamDispose;
        _duplexCubeStreamDispose = null;
        subscription?.Dispose();
    }

    public void Dispose() => EndDuplexCubeStream();
}
