/*
 * Passes the realtime handlers' callbacks on to the static hub services, so the handlers need to
 * know only IRealtimeReceiver. Received messages and caught exceptions go through unchanged, while
 * the rejoin and reconnect methods also supply the cube id and user id. The single shared instance
 * holds no state of its own.
 */
using Veluna.Domain.Data;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Service.Api;

namespace Veluna.Service.Realtime;

/// <summary>The hub services as the realtime handlers reach them through their seam.</summary>
public sealed class RealtimeHubReceiver : IRealtimeReceiver
{
    public static readonly RealtimeHubReceiver Instance = new();

    private RealtimeHubReceiver()
    {
    }

    public void ReceiveCubeStream(CubeStreamResponse response) => CubeHubService.ReceiveCubeStream(response);

    public void CatchExceptionCubeStream(Exception exception) => CubeHubService.CatchExceptionCubeStream(exception);

    /// <summary>
    /// Both ids are read when the rejoin runs, so it targets the cube stored at that moment and not
    /// the one the lost stream was opened for.
    /// </summary>
    public Task RejoinCubeStream(CancellationToken cancellationToken) =>
        CubeHubService.BeginCubeStream(DatabaseManager.Instance.AppDatabase.CubeId, UserService.GetUUIDString() ?? "", cancellationToken);

    public void ReceiveMessage(MessageResponse response) => MessageHubService.ReceiveMessage(response);

    public void ReceiveCubeChat(CubeChatResponse response) => MessageHubService.ReceiveCubeChat(response);

    public void CatchExceptionMessageStream(Exception exception) => MessageHubService.CatchExceptionMessageStream(exception);

    public void CatchExceptionCubeChatStream(Exception exception) => MessageHubService.CatchExceptionCubeChatStream(exception);

    public void ReconnectMessageStreams(CancellationToken cancellationToken)
    {
        // Each stream is tested on its own, so one that still runs is left alone while the other
        // is reopened. With no handler both tests give true, but the Begin calls then return false
        // and nothing happens.
        if (MessageHubService.IsDisconnectMessageStream())
        {
            // A generated protobuf string property throws when set to null, hence the fallback for
            // a missing user id.
            MessageHubService.BeginSubscribeMessageStream(UserService.GetUUIDString() ?? "", cancellationToken);
        }
        if (MessageHubService.IsDisconnectCubeChatStream())
        {
            MessageHubService.BeginCubeChatStream(DatabaseManager.Instance.AppDatabase.CubeId, cancellationToken);
        }
    }
}
