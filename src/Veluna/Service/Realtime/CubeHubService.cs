using Veluna.AppCore;
using Veluna.Domain.Data.Wrapper;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Service.App;
using Veluna.Service.Realtime.Mapping;

namespace Veluna.Service.Realtime;

/// <summary>
/// The application's side of the cube stream: joins a cube, sends the own avatar's state, and publishes every player
/// list received on the cube-player subject of the current scene. Main thread.
/// </summary>
public static class CubeHubService
{
    // The open channel's; null while the current engine has none.
    private static ICubeHubHandler? Handler => RealtimeServer.Instance.CubeHubHandler;

    public static bool IsInitialized() => Handler is not null;

    /// <summary>True also while no channel has been created.</summary>
    public static bool IsDisconnectCubeStream() => Handler?.IsDisconnectCubeStream() ?? true;

    /// <summary>
    /// Joins cube <paramref name="cubeId"/> as <paramref name="uuid"/> and comes back on the main thread with the answer;
    /// a join that got no answer is refused (result false, the asked cube, time stamp 0).
    /// </summary>
    public static async Task<CubeJoinResponseWrapper> BeginCubeStream(long cubeId, string uuid, CancellationToken cancellationToken)
    {
        var request = new CubeStreamRequest { Uuid = uuid, CubeId = cubeId };
        CubeJoinResponse? join = Handler is { } handler ? await handler.BeginCubeStreamAsync(request, cancellationToken) : null;
        await TaskService.SwitchToMainThreadWithCancel(cancellationToken);
        return join is null ? new CubeJoinResponseWrapper(false, cubeId, 0) : CubeMapping.Create(join);
    }

    /// <summary>Sends the own avatar's state; false without a cube stream, or when the write was cancelled or failed.</summary>
    public static ValueTask<bool> PublishPlayerEntity(PlayerEntity entity, CancellationToken cancellationToken)
    {
        if (Handler is not { } handler) return new ValueTask<bool>(false);
        var request = new CubeStreamRequest { Uuid = entity.Uuid, Player = entity };
        return handler.PublishCubeStreamRequest(request, cancellationToken);
    }

    public static void EndCubeStream() => Handler?.EndDuplexCubeStream();

    /// <summary>A player list goes out on the cube-player subject; anything else, or a scene without a hub, publishes nothing.</summary>
    public static void ReceiveCubeStream(CubeStreamResponse response)
    {
        if (response.ContentCase != CubeStreamResponse.ContentOneofCase.CubeInfo) return;
        if (SceneSignals.Realtime is not { } realtime) return;
        realtime.CubePlayerInfo.OnNext(CubeMapping.Create(response.CubeInfo));
    }

    // What the read loop caught; the handler decides what becomes of the stream, so this only leaves a trace.
    public static void CatchExceptionCubeStream(Exception exception) => LogService.Warning($"cube stream: {exception.Message}");
}
