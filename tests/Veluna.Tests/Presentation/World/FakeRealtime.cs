using Veluna.Domain.Data.Wrapper;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Service.Realtime;

namespace Veluna.Tests.Presentation.World;

/// <summary>The realtime layer as the world sees it, answering as told and recording every call with its game time.</summary>
internal sealed class FakeRealtime : ICubeRealtime
{
    public Func<double> Clock { get; set; } = static () => 0;

    public bool ChannelAllowed { get; set; } = true;

    public bool JoinAccepted { get; set; } = true;

    public bool ChannelOpen { get; private set; }

    public int ChannelsCreated { get; private set; }

    public int CubeStreamEnds { get; private set; }

    public int MessageStreams { get; private set; }

    public List<(double Time, PlayerEntity Entity)> Published { get; } = [];

    /// <summary>When set, each publish waits for it.</summary>
    public TaskCompletionSource<bool>? PublishGate { get; set; }

    public List<string> Calls { get; } = [];

    public bool CreateChannel(string accessToken)
    {
        Calls.Add("CreateChannel");
        if (!ChannelAllowed) return false;
        ChannelOpen = true;
        ChannelsCreated++;
        return true;
    }

    public void CloseChannel()
    {
        if (ChannelOpen) Calls.Add("CloseChannel");
        ChannelOpen = false;
    }

    public Task<CubeJoinResponseWrapper> BeginCubeStream(long cubeId, string uuid, CancellationToken cancellationToken)
    {
        Calls.Add("BeginCubeStream");
        return Task.FromResult(new CubeJoinResponseWrapper(JoinAccepted, cubeId, 1));
    }

    public async ValueTask<bool> PublishPlayerEntity(PlayerEntityWrapper entity, CancellationToken cancellationToken)
    {
        PlayerEntity message = entity;
        Published.Add((Clock(), message.Clone()));
        if (PublishGate is { } gate) await gate.Task;
        return ChannelOpen;
    }

    public void EndCubeStream() => CubeStreamEnds++;

    public bool BeginSubscribeMessageStream(string uuid, CancellationToken cancellationToken)
    {
        MessageStreams++;
        return true;
    }

    public void EndMessageStream()
    {
    }
}
