using Veluna.AppCore;
using Veluna.Infrastructure.Api;
using Veluna.Service.App;
using Veluna.Service.Realtime;

namespace Veluna.Service.Api;

/// <summary>The contents of the call policy's error dialog, a common small dialog.</summary>
public sealed record ApiErrorDialogContent(
    string Title,
    string Content,
    IReadOnlyList<ButtonSource> Buttons,
    bool EnableCloseButton,
    Action<string>? OnLinkClicked);

/// <summary>
/// What the call policy needs of the screens to ask the user about a call that keeps failing. The screen framework
/// implements it with the error-dialog queue, the navigator and the common small dialog.
/// </summary>
public interface IApiErrorDialog
{
    /// <summary>
    /// Waits until no error dialog is open, then registers one under <paramref name="scopeId"/> until the returned
    /// scope is disposed.
    /// </summary>
    Task<IDisposable> EnterQueue(string scopeId);

    /// <summary>Whether the title screen exists and is active in the hierarchy.</summary>
    bool IsTitleScreenShowing();

    /// <summary>
    /// Opens the dialog, waits until it has closed and disposes it; answers the index of the tapped button, or -1
    /// when it closed without a choice.
    /// </summary>
    Task<int> Show(ApiErrorDialogContent content);
}

/// <summary>
/// What the server services call up to in the screens: the call policy's retry / back-to-title dialog. The
/// composition installs the screens' in the current engine's root.
/// </summary>
public static class ServiceSeams
{
    internal static readonly RequiredPart<IApiErrorDialog> ErrorDialogPart =
        new("ServiceSeams.ErrorDialog (the call policy's error dialog)", "RuntimeInitializer.Compose");

    /// <summary>The current engine's error dialog; read before the composition installed it, it throws.</summary>
    public static IApiErrorDialog ErrorDialog => AppRoot.Current.Get(ErrorDialogPart);
}
