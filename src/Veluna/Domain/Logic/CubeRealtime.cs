using Veluna.Domain.Data.Wrapper;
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

/// <summary>Seam: the realtime layer behind the cube world; the realtime services install theirs.</summary>
public static class CubeRealtime
{
    private static ICubeRealtime _current = Unconnected.Instance;

    /// <summary>Null puts back the one without a server, whose channel can never be built.</summary>
    public static ICubeRealtime Current
    {
        get => _current;
        set => _current = value ?? Unconnected.Instance;
    }

    private sealed class Unconnected : ICubeRealtime
    {
        public static readonly Unconnected Instance = new();

        public bool CreateChannel(string accessToken) => false;

        public void CloseChannel()
        {
        }

        public Task<CubeJoinResponseWrapper> BeginCubeStream(long cubeId, string uuid, CancellationToken cancellationToken) =>
            Task.FromResult(new CubeJoinResponseWrapper(false, cubeId, 0));

        public ValueTask<bool> PublishPlayerEntity(PlayerEntityWrapper entity, CancellationToken cancellationToken) => new(false);

        public void EndCubeStream()
        {
        }

        public bool BeginSubscribeMessageStream(string uuid, CancellationToken cancellationToken) => false;

        public void EndMessageStream()
        {
        }
    }
}
