using Veluna.AppCore;
using Veluna.Service.Realtime;

namespace Veluna.Presentation.Screen.Cube.Chat;

/// <summary>The realtime streams the chat screen begins, restarts and ends: the personal message stream and the cube chat.</summary>
public interface IChatStreams
{
    /// <summary>Opens the personal message stream; false when one is already open or none can be opened.</summary>
    bool BeginSubscribeMessageStream(string uuid, CancellationToken cancellationToken);

    /// <summary>Opens the cube-chat stream of a cube; false when one is already open or none can be opened.</summary>
    bool BeginCubeChatStream(long cubeId, CancellationToken cancellationToken);

    /// <summary>True when the cube-chat stream has no call or its call has ended.</summary>
    bool IsDisconnectCubeChatStream();

    void EndMessageStream();

    void EndCubeChatStream();
}

/// <summary>
/// Where the chat screen reaches the realtime message hub, in the current engine's root: the hub service itself
/// (<see cref="Hub"/>, installed at start-up), or a stand-in a test puts here.
/// </summary>
public static class ChatStreams
{
    private static readonly RootSlot<IChatStreams> Slot =
        new("ChatStreams.Current (the chat screen's streams)", "RuntimeInitializer.Compose");

    /// <summary>The message hub service's streams.</summary>
    public static readonly IChatStreams Hub = new MessageHub();

    /// <summary>Null takes them away; read before they were installed, it throws.</summary>
    public static IChatStreams Current
    {
        get => AppRoot.Current.Get(Slot);
        set => AppRoot.Current.Install(Slot, value);
    }

    private sealed class MessageHub : IChatStreams
    {
        public bool BeginSubscribeMessageStream(string uuid, CancellationToken cancellationToken) =>
            MessageHubService.BeginSubscribeMessageStream(uuid, cancellationToken);

        public bool BeginCubeChatStream(long cubeId, CancellationToken cancellationToken) =>
            MessageHubService.BeginCubeChatStream(cubeId, cancellationToken);

        public bool IsDisconnectCubeChatStream() => MessageHubService.IsDisconnectCubeChatStream();

        public void EndMessageStream() => MessageHubService.EndMessageStream();

        public void EndCubeChatStream() => MessageHubService.EndCubeChatStream();
    }
}
