using Veluna.AppCore;
using Veluna.Domain.Logic;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Loading;
using Veluna.Service.App;

namespace Veluna.Presentation;

/// <summary>
/// The title came up without its content because the servers could not be reached: one message says so, and its
/// retry fetches the title's content again and, once it is there, reloads the title so its pictures, effect and music
/// come with it. A retry that fails again says so again.
/// </summary>
public static class ServersRetry
{
    public static async Task Offer(CancellationToken cancellationToken)
    {
        // A reload in progress would drop the one the retry asks for.
        await EngineTask.WaitUntil(static () => !AppLogic.IsReloading, cancellationToken);
        while (ScreenNavigator.Instance is { } navigator)
        {
            var store = new CommonSmallDialogStore
            {
                Title = StringConstants.Startup.ServersTitle,
                Content = StringConstants.Startup.ServersMessage,
                ButtonSources = StringConstants.Startup.ServersButtonSources,
                EnableCloseButton = false,
            };
            await navigator.OpenDialogWaitForClose<CommonSmallDialog>(store);
            if (store.ButtonState != 1) return;
            bool ready;
            using (await CircleLoading.Scope()) ready = await AddressableService.UpdateTitleCatalog(cancellationToken);
            if (!ready) continue;
            await AppLogic.Reload();
            return;
        }
    }
}
