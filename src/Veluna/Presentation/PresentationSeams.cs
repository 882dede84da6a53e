using Veluna.Domain.Input;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Presentation.Screen.Cube.Entrance;
using Veluna.Presentation.Screen.Loading;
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
        LoginLogic.EnterCube = CubeEntranceScreen.Enter;
        CubeScreen.OpenChatPanel = ChatViewPresenter.OpenOn;
        WorldInputSeam.IsInfoStackNotEmpty = static () => CubeScreen.UiInfoStack.Count > 0;
        AdventureViewPresenter.OpenAdventure = static screen => screen.OpenAdventure();
        AdventureViewPresenter.OnDisableMoveStick = CubeScreen.DisableMoveStick;
        AdventureViewPresenter.OnEnableMoveStick = CubeScreen.EnableMoveStick;
        RealtimeSeams.ConnectionLostDialog = ConnectionLostDialog.Instance;
        CubeLogic.CloseChannel = RealtimeServer.Instance.CloseChannel;
        RealtimeSeams.Logout = CubeLogic.Logout;
        // The realtime channel closes with the application.
        SceneRunner.Quitting -= CloseRealtimeChannel;
        SceneRunner.Quitting += CloseRealtimeChannel;
    }

    private static void CloseRealtimeChannel() => RealtimeServer.Instance.CloseChannel();
}
