using R3;
using Veluna.Domain.Data.Wrapper;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Service.Realtime;

namespace Veluna.Presentation.World.Controller;

/// <summary>
/// Ties the world to the user's realtime concerns: it opens the personal message stream when a cube loads, and a
/// forced logout from the server tells the user maintenance has begun and returns to the title.
/// </summary>
public sealed class WorldController : Component, IWorldController
{
    public const string ForceLogoutMessage = "メンテナンス期間に入りました。\nタイトル画面に戻ります。";

    public void Initialize()
    {
        ISceneRunner.Current?.Subjects?.Realtime?.ForceLogout.Subscribe(OnForceLogout);
        SubscribeStreamAsync(DestroyCancellationToken);
    }

    public static void SubscribeStreamAsync(CancellationToken cancellationToken) =>
        MessageHubService.BeginSubscribeMessageStream(UserService.GetUUIDString() ?? "", cancellationToken);

    public void OnForceLogout(ForceLogoutMessageWrapper message) => OnForceLogoutInternal().Forget();

    /// <summary>The fixed maintenance popup, then the logout once it is closed; the server's own text is not shown.</summary>
    public static async Task OnForceLogoutInternal()
    {
        if (ScreenNavigator.Instance is { } navigator)
        {
            await navigator.OpenDialogWaitForClose<CommonPopupDialog>(new CommonPopupDialogStore { Content = ForceLogoutMessage });
        }
        await CubeLogic.Logout();
    }

    public void Dispose() => MessageHubService.EndMessageStream();
}
