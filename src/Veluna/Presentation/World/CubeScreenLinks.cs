using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.World;

namespace Veluna.Presentation.World;

/// <summary>What the world asks of the cube screen's world overlay (name tags, character labels, the avatar menu).</summary>
public interface IWorldOverlayPresenter : IViewPresenter
{
    /// <summary>A name tag for every remote player already in the table.</summary>
    Task RegisterRemotePlayersInfo(CancellationToken cancellationToken);

    Task RegisterRemotePlayerInfo(UUIDV4 uuid, Transform infoOrigin, CancellationToken cancellationToken);

    /// <summary>A label over the character; a second source with the same id is ignored.</summary>
    void AddNpcInfoSource(long id, Transform target, INpcInfoAnchor npc, string name, bool talked);

    void OpenAvatarMenu(UUIDV4 uuid);

    void CloseAvatarMenu();
}

/// <summary>What the world asks of the head-up display: taking the move stick away and giving it back.</summary>
public interface IMoveStickPresenter : IViewPresenter
{
    void DisableMoveStick();

    void EnableMoveStick();
}

/// <summary>The cube screen's presenters as the world finds them; a missing screen or presenter means the step is skipped.</summary>
public static class CubeScreenLinks
{
    public static bool TryGetPresenter<TPresenter>(out TPresenter? presenter) where TPresenter : class, IViewPresenter
    {
        presenter = null;
        return ScreenNavigator.Instance is { } navigator
            && navigator.TryGetScreen<CubeScreen>(out var screen)
            && screen!.TryGetPresenter(out presenter);
    }
}
