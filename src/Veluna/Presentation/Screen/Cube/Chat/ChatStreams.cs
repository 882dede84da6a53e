namespace Veluna.Presentation.Screen.Cube.Chat;

/// <summary>The realtime streams the chat screen begins, restarts and ends: the personal message stream and the cube chat.</summary>
public interface IChatStreams
{
    /// <summary>Opens the personal message stream; false when one is already open.</summary>
    bool BeginSubscribeMessageStream(string uuid, CancellationToken cancellationToken);

    /// <summary>Opens the cube-chat stream of a cube; false when one is already open.</summary>
    bool BeginCubeChatStream(long cubeId, CancellationToken cancellationToken);

    /// <summary>True when the cube-chat stream has no call or its call has ended.</summary>
    bool IsDisconnectCubeChatStream();

    void EndMessageStream();

    void EndCubeChatStream();
}

/// <summary>
/// Seam: where the chat screen reaches the realtime message hub. The realtime layer installs its hub service here;
/// until then no stream exists, a begin opens nothing and the cube chat counts as connected, so sends and resends go
/// ahead over the REST API.
/// </summary>
public static class ChatStreams
{
    private static IChatStreams _current = new None();

    public static IChatStreams Current
    {
        get => _current;
        set => _current = value ?? new None();
    }

    private sealed class None : IChatStreams
    {
        public bool BeginSubscribeMessageStream(string uuid, CancellationToken cancellationToken) => false;

        public bool BeginCubeChatStream(long cubeId, CancellationToken cancellationToken) => false;

        public bool IsDisconnectCubeChatStream() => false;

        public void EndMessageStream()
        {
        }

        public void EndCubeChatStream()
        {
        }
    }
}
