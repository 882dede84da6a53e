using Veluna.Domain.Input;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Loading;
using Veluna.Presentation.World;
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
        WorldInputSeam.IsInfoStackNotEmpty = static () => CubeScreen.UiInfoStack.Count > 0;
        RealtimeSeams.ConnectionLostDialog = ConnectionLostDialog.Instance;
        CubeLogic.CloseChannel = RealtimeServer.Instance.CloseChannel;
        RealtimeSeams.Logout = CubeLogic.Logout;
        // The realtime channel closes with the application.
        SceneRunner.Quitting -= CloseRealtimeChannel;
        SceneRunner.Quitting += CloseRealtimeChannel;
    }

    private static void CloseRealtimeChannel() => RealtimeServer.Instance.CloseChannel();
}
