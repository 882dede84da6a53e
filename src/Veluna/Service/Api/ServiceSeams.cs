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
/// The seams between the server services and the layers that fill them later, in one place:
/// <list type="bullet">
/// <item><see cref="ErrorDialog"/>: the call policy's retry / back-to-title dialog; the screen framework sets it.</item>
/// <item><see cref="ReloadSeam.Implementation"/> (Service/App): what a return to the title does; the title flow sets it, and its
/// use cases read the reload flags there.</item>
/// <item><see cref="Install"/>: called once at start-up, after the configuration is current, by whoever starts the
/// services; it hands the REST client its token source and the asset service the master-data delete.</item>
/// </list>
/// </summary>
public static class ServiceSeams
{
    private static readonly RootSlot<IApiErrorDialog> ErrorDialogSlot =
        new("ServiceSeams.ErrorDialog (the call policy's error dialog)", "PresentationSeams.Install (run by the start-up driver)");

    /// <summary>The current engine's error dialog; null takes it away. Read before it was installed, it throws.</summary>
    public static IApiErrorDialog ErrorDialog
    {
        get => AppRoot.Current.Get(ErrorDialogSlot);
        set => AppRoot.Current.Install(ErrorDialogSlot, value);
    }

    public static void Install()
    {
        ApiLoader.AccessTokenSource = AuthService.GetAccessToken;
        AddressableService.TryDeleteMaster = static () => MasterService.TryDeleteMaster();
        RealtimeServiceSeams.Install();
    }
}

/// <summary>
/// The error dialog before any screen exists: nothing to show, nobody to ask. It logs the question and answers
/// with the first button, which off the title screen is "back to title", so no call waits for an answer forever.
/// </summary>
public sealed class UnattendedApiErrorDialog : IApiErrorDialog
{
    public static readonly UnattendedApiErrorDialog Instance = new();

    private UnattendedApiErrorDialog()
    {
    }

    public Task<IDisposable> EnterQueue(string scopeId) => Task.FromResult<IDisposable>(NoScope.Instance);

    public bool IsTitleScreenShowing() => false;

    public Task<int> Show(ApiErrorDialogContent content)
    {
        LogService.Warning($"{content.Title}: {content.Content} -> {content.Buttons[0].Text}");
        return Task.FromResult(0);
    }

    private sealed class NoScope : IDisposable
    {
        public static readonly NoScope Instance = new();

        public void Dispose()
        {
        }
    }
}
