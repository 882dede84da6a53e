using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Infrastructure.Realtime.Server;

namespace Veluna.Tests.Presentation.World;

/// <summary>
/// A realtime endpoint that answers as told and records every call with its game time: a channel made on it is this
/// one pair of hub handlers. A rig composes its engine with <see cref="Endpoint"/>.
/// </summary>
internal sealed class FakeRealtime : ICubeHubHandler, IMessageHubHandler
{
    public FakeRealtime() => Endpoint = _ =>
    {
        Calls.Add("CreateChannel");
        if (!ChannelAllowed) return null;
        ChannelOpen = true;
        ChannelsCreated++;
        return (this, this);
    };

    public RealtimeEndpoint Endpoint { get; }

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

    /// <summary>The message and cube-chat stream calls, by kind and argument.</summary>
    public List<string> StreamCalls { get; } = [];

    /// <summary>Whether the cube chat counts as down.</summary>
    public bool CubeChatDown { get; set; }

    /// <summary>What a begin of the cube chat answers.</summary>
    public bool CubeChatBegins { get; set; } = true;

    // Closing the channel disposes both handlers, which are this one.
    public void Dispose()
    {
        if (ChannelOpen) Calls.Add("CloseChannel");
        ChannelOpen = false;
    }

    public bool IsDisconnectCubeStream() => !ChannelOpen;

    public Task<CubeJoinResponse?> BeginCubeStreamAsync(CubeStreamRequest request, CancellationToken cancellationToken)
    {
        Calls.Add("BeginCubeStream");
        return Task.FromResult<CubeJoinResponse?>(new CubeJoinResponse { Result = JoinAccepted, CubeId = request.CubeId, TimeStamp = 1 });
    }

    public async ValueTask<bool> PublishCubeStreamRequest(CubeStreamRequest request, CancellationToken cancellationToken)
    {
        Published.Add((Clock(), request.Player.Clone()));
        if (PublishGate is { } gate) await gate.Task;
        return ChannelOpen;
    }

    public void ReceiveCubeStream(CubeStreamResponse response)
    {
    }

    public void EndDuplexCubeStream() => CubeStreamEnds++;

    public bool IsDisconnectMessageStream() => !ChannelOpen;

    public bool BeginSubscribeMessageStream(UuidRequest request, CancellationToken cancellationToken)
    {
        MessageStreams++;
        StreamCalls.Add("message " + request.Uuid);
        return true;
    }

    public void EndSubscribeMessageStream() => StreamCalls.Add("end message");

    public void ReceiveMessage(MessageResponse response)
    {
    }

    public bool IsDisconnectCubeChatStream() => CubeChatDown;

    public bool BeginSubscribeCubeChatStream(CubeChatRequest request, CancellationToken cancellationToken)
    {
        StreamCalls.Add("cube " + request.CubeId);
        if (CubeChatBegins) CubeChatDown = false;
        return CubeChatBegins;
    }

    public void EndSubscribeCubeChatStream() => StreamCalls.Add("end cube");

    public void ReceiveCubeChat(CubeChatResponse response)
    {
    }
}
