using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.World.Controller;

namespace Veluna.Presentation.World;

/// <summary>
/// The avatars of the cube as the cube screen reads them: straight from the player controllers of the engine's
/// world, which put themselves here when they initialise. One per engine, so reading an avatar searches nothing.
/// </summary>
public sealed class WorldPlayers : ICubePlayers
{
    private static readonly RootState<WorldPlayers> Slot = new("the world's player controllers", static () => new WorldPlayers());

    private WorldPlayers()
    {
    }

    /// <summary>The current engine's.</summary>
    public static WorldPlayers Instance => AppRoot.Current.Get(Slot);

    /// <summary>The controller of the local player that initialised last; null before the first entry.</summary>
    internal LocalPlayerController? LocalController { get; set; }

    /// <summary>The controller of the other users that initialised last; null before the first entry.</summary>
    internal RemotePlayerController? RemoteController { get; set; }

    private Player.LocalPlayer? Local =>
        LocalController?.LocalPlayer is { } player && EngineObject.IsAlive(player) ? player : null;

    private IReadOnlyEntityTable<UUIDV4, Player.RemotePlayer>? Remotes =>
        RemoteController is { } remote && EngineObject.IsAlive(remote) ? remote.RemotePlayerTable : null;

    public static WorldPlayers For(AppRoot root) => root.Get(Slot);

    public Transform? LocalPlayer => Local?.Transform;

    public Transform? LocalSpeechBubbleOrigin => Local?.SpeechBubbleOrigin;

    public int RemoteCount => Remotes?.Count ?? 0;

    public IRemoteAvatar? RemoteAt(int index) => Remotes is { } table && table.TryGetByIndex(index, out var player) ? player : null;

    public bool TryGetRemote(UUIDV4 uuid, out IRemoteAvatar? avatar)
    {
        avatar = Remotes is { } table && table.TryGetByPrimaryKey(uuid, out var player) ? player : null;
        return avatar is not null;
    }

    public void SetMoveManual() => LocalController?.SetMoveManual();
}
