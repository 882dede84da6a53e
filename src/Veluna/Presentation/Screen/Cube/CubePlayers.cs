using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Platform.Core;

namespace Veluna.Presentation.Screen.Cube;

/// <summary>One avatar of another user as the cube screen follows it: who it is and where its tag and bubble hang.</summary>
public interface IRemoteAvatar
{
    UUIDV4 Uuid { get; }

    /// <summary>Where the name tag hangs; null once the avatar is gone.</summary>
    Transform? InfoOrigin { get; }

    /// <summary>Where speech bubbles and the avatar menu hang.</summary>
    Transform? SpeechBubbleOrigin { get; }
}

/// <summary>
/// The avatars of the cube as the cube screen reaches them: the user's own one and the table of the others, in the
/// table's order. Main thread.
/// </summary>
public interface ICubePlayers
{
    /// <summary>The own avatar's transform; null before the cube is entered or once it is gone.</summary>
    Transform? LocalPlayer { get; }

    /// <summary>Where the own speech bubbles hang.</summary>
    Transform? LocalSpeechBubbleOrigin { get; }

    int RemoteCount { get; }

    /// <summary>The avatar at a position of the table; null outside it.</summary>
    IRemoteAvatar? RemoteAt(int index);

    bool TryGetRemote(UUIDV4 uuid, out IRemoteAvatar? avatar);

    /// <summary>Gives the own avatar to the stick (manual movement).</summary>
    void SetMoveManual();
}

/// <summary>
/// Seam: the world runtime puts its local and remote player controllers here when the user enters a cube; the
/// head-up display and the world overlay read them, in the current engine's root. Null: there is no world (they
/// show no avatar).
/// </summary>
public static class CubePlayers
{
    private static readonly RootSlot<ICubePlayers> Slot = new("CubePlayers.Current (the cube's avatars)", "PresentationSeams.Install");

    public static ICubePlayers? Current
    {
        get => AppRoot.Current.Find(Slot);
        set => AppRoot.Current.Install(Slot, value);
    }
}
