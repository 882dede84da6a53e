using Veluna.Domain.Input;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Platform.Core;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Presentation.Screen.Cube.GUI;
using Veluna.Presentation.Screen.Loading;
using Veluna.Presentation.World;
using Veluna.Presentation.World.Controller;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Presentation;

/// <summary>Puts the screens behind the seams the layers below show them through.</summary>
public static class PresentationSeams
{
    public static void Install()
    {
        LoadingOverlaySeam.OpenCircleLoading = static async () => await CircleLoading.Scope();
        ServiceSeams.ErrorDialog = ApiErrorDialog.Instance;
        AppLogic.Install(new StartupRoute());
        LoginLogic.Install(new CubeEntryRoute());
        CubeScreen.OpenChatPanel = ChatViewPresenter.OpenOn;
        WorldInputSeam.IsInfoStackNotEmpty = static () => CubeScreen.UiInfoStack.Count > 0;
        AdventureViewPresenter.OnDisableMoveStick = CubeScreen.DisableMoveStick;
        AdventureViewPresenter.OnEnableMoveStick = CubeScreen.EnableMoveStick;
        RealtimeSeams.ConnectionLostDialog = ConnectionLostDialog.Instance;
        CubeLogic.CloseChannel = RealtimeServer.Instance.CloseChannel;
        RealtimeSeams.Logout = CubeLogic.Logout;
        InstallCubeWorld();
        // The realtime channel closes with the application.
        SceneRunner.Quitting -= CloseRealtimeChannel;
        SceneRunner.Quitting += CloseRealtimeChannel;
    }

    // The cube screen reads the avatars through the player controllers and hosts the world's stick; a tapped
    // character starts its conversation with the own avatar, which walks up to it.
    private static void InstallCubeWorld()
    {
        CubePlayers.Current = WorldPlayers.Instance;
        MoveStickSeam.Build = MoveStick.Build;
        Npc.Conversation = static npc => AdventureViewPresenter.Play(npc);
        AdventureViewPresenter.LocalPlayer = static () =>
            LocalPlayerController.Instance?.LocalPlayer is { } player && EngineObject.IsAlive(player) ? player : null;
    }

    private static void CloseRealtimeChannel() => RealtimeServer.Instance.CloseChannel();
}
