using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.World.Controller;

namespace Veluna.Presentation.World;

/// <summary>The avatars of the cube as the cube screen reads them: straight from the current player controllers.</summary>
public sealed class WorldPlayers : ICubePlayers
{
    public static WorldPlayers Instance { get; } = new();

    private WorldPlayers()
    {
    }

    private static Player.LocalPlayer? Local =>
        LocalPlayerController.Instance?.LocalPlayer is { } player && EngineObject.IsAlive(player) ? player : null;

    private static IReadOnlyEntityTable<UUIDV4, Player.RemotePlayer>? Remotes =>
        RemotePlayerController.Instance is { } remote && EngineObject.IsAlive(remote) ? remote.RemotePlayerTable : null;

    public Transform? LocalPlayer => Local?.Transform;

    public Transform? LocalSpeechBubbleOrigin => Local?.SpeechBubbleOrigin;

    public int RemoteCount => Remotes?.Count ?? 0;

    public IRemoteAvatar? RemoteAt(int index) => Remotes is { } table && table.TryGetByIndex(index, out var player) ? player : null;

    public bool TryGetRemote(UUIDV4 uuid, out IRemoteAvatar? avatar)
    {
        avatar = Remotes is { } table && table.TryGetByPrimaryKey(uuid, out var player) ? player : null;
        return avatar is not null;
    }

    public void SetMoveManual() => LocalPlayerController.Instance?.SetMoveManual();
}
