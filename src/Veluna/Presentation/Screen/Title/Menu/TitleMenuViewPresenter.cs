using Veluna.AppCore;
using Veluna.Domain.Logic;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Title.Menu;

/// <summary>
/// The title menu's logic: each item replaces the menu with another title view or hides it behind a dialog over the
/// login view; declining a dialog brings the menu back. Handlers return at once and go on on the main thread.
/// </summary>
public sealed class TitleMenuViewPresenter : BaseViewPresenter<TitleScreen, TitleMenuView, TitleMenuViewStore>
{
    /// <summary>The contact page's path on the operator's site.</summary>
    public const string ContactPath = "/contact";

    private readonly TitleMenuValidationCheckLogic _logic;
    private readonly LoginLogic _loginLogic;

    public TitleMenuViewPresenter()
    {
        _logic = new TitleMenuValidationCheckLogic();
        _loginLogic = new LoginLogic();
    }

    /// <summary>The running dialog, for tests.</summary>
    public Task? Pending { get; private set; }

    public TitleMenuValidationCheckLogic Validation => _logic;

    protected override Task Initialize(CancellationToken cancellationToken)
    {
        InitializeCallback();
        return Task.CompletedTask;
    }

    private void InitializeCallback()
    {
        if (View is not { } view) return;
        view.CacheButton?.OnClick.AddListener(OnClickCacheButton);
        view.DeleteButton?.OnClick.AddListener(OnClickDeleteButton);
        view.LogoutButton?.OnClick.AddListener(OnClickLogoutButton);
        view.InquiryButton?.OnClick.AddListener(OnClickInquiryButton);
        view.TermsOfServiceButton?.OnClick.AddListener(OnClickTermsOfServiceButton);
        view.PrivacyPolicyButton?.OnClick.AddListener(OnClickPrivacyPolicyButton);
        view.CloseButton?.OnClick.AddListener(OnClickCloseButton);
    }

    private void OnClickCloseButton() => Screen?.OpenTop();

    private void OnClickDeleteButton() => Screen?.OpenDeleteAccount();

    private void OnClickInquiryButton() => UrlLauncher.TryOpen(ContactAddress(GameCoreConfig.Current?.ProductPageAddress));

    private void OnClickCacheButton() => Start(CacheClear());

    private void OnClickLogoutButton() => Start(Logout());

    private void OnClickTermsOfServiceButton() => Start(OpenConfirmationDialog(ReadOnlyCopy(StringConstants.Login.TermsOfService.Title,
        StringConstants.Login.TermsOfService.Content, StringConstants.Login.TermsOfService.ButtonSources)));

    private void OnClickPrivacyPolicyButton() => Start(OpenConfirmationDialog(ReadOnlyCopy(StringConstants.Login.PrivacyPolicy.Title,
        StringConstants.Login.PrivacyPolicy.Content, StringConstants.Login.PrivacyPolicy.ButtonSources)));

    private void Start(Task work)
    {
        Pending = work;
        work.Forget();
    }

    /// <summary>The operator's contact page: the path on the site whose address the build sets; null without a site.</summary>
    public static string? ContactAddress(string? site) =>
        Uri.TryCreate(site, UriKind.Absolute, out var baseAddress) ? new Uri(baseAddress, ContactPath).AbsoluteUri : null;

    private CancellationToken ViewToken =>
        View is { } view && Platform.Core.EngineObject.IsAlive(view) ? view.DestroyCancellationToken : new CancellationToken(true);

    private static Task ShowDialog<TDialog>(Common.Framework.Base.Dialog.IDialogStore store)
        where TDialog : Platform.Core.Component, Common.Framework.Base.Dialog.IDialog, IViewFrontCarrier =>
        ScreenNavigator.Instance?.OpenDialogWaitForClose<TDialog>(store) ?? Task.CompletedTask;

    /// <summary>Clears the downloaded content after asking, says how it went and reloads whatever the outcome.</summary>
    private async Task CacheClear()
    {
        Screen?.OpenTop();
        var ask = new CommonSmallDialogStore
        {
            Title = StringConstants.CacheClear.Title,
            Content = StringConstants.CacheClear.Content,
            ButtonSources = StringConstants.CacheClear.ButtonSources,
            EnableCloseButton = false,
        };
        await ShowDialog<CommonSmallDialog>(ask);
        if (ask.ButtonState != 1)
        {
            Screen?.OpenMenu();
            return;
        }
        var (_, error) = await AddressableService.ClearCache(ViewToken);
        var (content, buttons) = error switch
        {
            CacheClearErrorType.None => (StringConstants.CacheClear.Success.Content, StringConstants.CacheClear.Success.ButtonSources),
            CacheClearErrorType.NoCache => (StringConstants.CacheClear.NoCache.Content, StringConstants.CacheClear.NoCache.ButtonSources),
            _ => (StringConstants.CacheClear.Failed.Content, StringConstants.CacheClear.Failed.ButtonSources),
        };
        await ShowDialog<CommonSmallDialog>(new CommonSmallDialogStore
        {
            Title = StringConstants.CacheClear.Title,
            Content = content,
            ButtonSources = buttons,
            EnableCloseButton = false,
        });
        await AppLogic.Reload();
    }

    /// <summary>
    /// Logs out after asking: the login cache and the user file are deleted, then the title reloads with the typed
    /// login. When they cannot be deleted the user is told and stays logged in, so a saved password never comes back.
    /// </summary>
    private async Task Logout()
    {
        var ask = new LogoutDialogStore(account: true, enableCloseButton: false);
        Screen?.OpenTop();
        await ShowDialog<LogoutDialog>(ask);
        if (ask.ButtonState != 1)
        {
            Screen?.OpenMenu();
            return;
        }
        if (!await _loginLogic.DeleteLocalAccount(ViewToken))
        {
            await ShowDialog<CommonSmallDialog>(new CommonSmallDialogStore
            {
                Title = StringConstants.Logout.Title,
                Content = StringConstants.Logout.Failed,
                ButtonSources = StringConstants.Logout.FailedButtonSources,
                EnableCloseButton = false,
            });
            Screen?.OpenMenu();
            return;
        }
        await AppLogic.Reload();
    }

    private static ConfirmationDialogStore ReadOnlyCopy(string title, string content, IReadOnlyList<ButtonSource> buttons) => new()
    {
        Title = title,
        Content = content,
        ButtonSources = buttons,
        ReadOnly = true,
    };

    /// <summary>A terms dialog over the login view: its back button returns to the menu, its close button does not.</summary>
    public async Task OpenConfirmationDialog(ConfirmationDialogStore store)
    {
        Screen?.OpenTop();
        await ShowDialog<ConfirmationDialog>(store);
        if (store.CloseState == 0) Screen?.OpenMenu();
    }
}
