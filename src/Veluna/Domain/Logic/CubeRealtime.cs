using Veluna.AppCore;
using Veluna.Domain.Data.Wrapper;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Service.Realtime;

namespace Veluna.Domain.Logic;

/// <summary>The realtime channel and streams as the cube world uses them.</summary>
public interface ICubeRealtime
{
    /// <summary>Builds the channel with the access token; false when it cannot be built.</summary>
    bool CreateChannel(string accessToken);

    /// <summary>Ends every stream and disposes the channel; a second call does nothing.</summary>
    void CloseChannel();

    /// <summary>Joins the cube and starts reading its player lists; comes back on the main thread.</summary>
    Task<CubeJoinResponseWrapper> BeginCubeStream(long cubeId, string uuid, CancellationToken cancellationToken);

    /// <summary>Sends the own avatar's state; false without a cube stream or when the write failed.</summary>
    ValueTask<bool> PublishPlayerEntity(PlayerEntityWrapper entity, CancellationToken cancellationToken);

    void EndCubeStream();

    /// <summary>Opens the personal message stream; false when one is open already or none can be made.</summary>
    bool BeginSubscribeMessageStream(string uuid, CancellationToken cancellationToken);

    void EndMessageStream();
}

/// <summary>
/// Seam: the realtime layer behind the cube world, in the current engine's root: the realtime server and the hub
/// services (<see cref="HubCubeRealtime"/>, installed at start-up) unless a test puts its own.
/// </summary>
public static class CubeRealtime
{
    private static readonly RootSlot<ICubeRealtime> Slot =
        new("CubeRealtime.Current (the cube world's realtime)", "RuntimeInitializer.Compose");

    /// <summary>Null takes it away; read before it was installed, it throws.</summary>
    public static ICubeRealtime Current
    {
        get => AppRoot.Current.Get(Slot);
        set => AppRoot.Current.Install(Slot, value);
    }
}

/// <summary>The cube world's realtime over the engine's realtime server and the hub services.</summary>
public sealed class HubCubeRealtime : ICubeRealtime
{
    public static readonly HubCubeRealtime Instance = new();

    public bool CreateChannel(string accessToken) => RealtimeServer.Instance.CreateChannel(accessToken);

    public void CloseChannel() => RealtimeServer.Instance.CloseChannel();

    public Task<CubeJoinResponseWrapper> BeginCubeStream(long cubeId, string uuid, CancellationToken cancellationToken) =>
        CubeHubService.BeginCubeStream(cubeId, uuid, cancellationToken);

    public ValueTask<bool> PublishPlayerEntity(PlayerEntityWrapper entity, CancellationToken cancellationToken) =>
        CubeHubService.PublishPlayerEntity(entity, cancellationToken);

    public void EndCubeStream() => CubeHubService.EndCubeStream();

    public bool BeginSubscribeMessageStream(string uuid, CancellationToken cancellationToken) =>
        MessageHubService.BeginSubscribeMessageStream(uuid, cancellationToken);

    public void EndMessageStream() => MessageHubService.EndMessageStream();
}
