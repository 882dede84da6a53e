using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Presentation.World;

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
/// The cube's avatars as the head-up display and the world overlay read them: the world's player controllers, unless a
/// desktop scene staged its own in place of a world.
/// </summary>
public static class CubePlayers
{
    private static readonly OptionalPart<ICubePlayers> StagedPart = new("CubePlayers.Current (avatars a scene staged)",
        "the avatars a desktop scene shows without a world; null in the application, where they are the world's");

    public static ICubePlayers Current => AppRoot.Current.Find(StagedPart) ?? WorldPlayers.Instance;

    /// <summary>Shows these avatars in place of the world's until <see cref="Unstage"/>.</summary>
    public static void Stage(ICubePlayers players) => AppRoot.Current.Set(StagedPart, players);

    public static void Unstage(ICubePlayers players) => AppRoot.Current.Clear(StagedPart, players);
}
