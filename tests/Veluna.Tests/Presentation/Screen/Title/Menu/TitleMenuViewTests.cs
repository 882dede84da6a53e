/*
 * Checks the menu that opens over the title's login: cache clear, logout, terms, contact and
 * close. The constructor opens the title and its menu and keeps the menu's presenter. A test then
 * clicks a button, answers the dialogs that follow one after another, and calls Settle before it
 * looks at the files, the reload count and whether the menu is shown. Settle must come after the
 * last answer, because the menu's pending work waits for the dialogs.
 */
using Veluna.AppCore.Startup;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Title.Menu;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Tests.Service.Api;

namespace Veluna.Tests.Presentation.Screen.Title.Menu;

public sealed class TitleMenuViewTests : IDisposable
{
    private readonly TitleRig _rig;
    private readonly TitleMenuViewPresenter _menu;
    private readonly List<string> _opened = [];

    public TitleMenuViewTests()
    {
        // The browser is replaced by the list, so an opened address is recorded and no real
        // browser starts.
        _rig = new TitleRig(new AppOverrides { Browser = _opened.Add });
        _rig.OpenTitle();
        _rig.Host.Run(() => _rig.Title!.OpenMenu());
        // The menu is not taken to be there as soon as OpenMenu returns; its presenter is fetched
        // only once the title contains it.
        _rig.Host.RunUntil(() => _rig.Title!.Contains<TitleMenuViewPresenter>(), 2_000);
        _menu = _rig.Title!.GetPresenter<TitleMenuViewPresenter>()!;
    }

    public void Dispose() => _rig.Dispose();

    private string UserFile => Path.Combine(_rig.Services.SaveDirectory, ServiceRig.UserFile + ".save");

    /// <summary>
    /// Looks at the active presenters only, so a menu that has stepped aside for a dialog counts as
    /// not shown.
    /// </summary>
    private bool MenuShown => _rig.Title!.ActivePresenters.Contains(_menu);

    private void Click(ICommonButton? button) => _rig.Host.Run(((CommonButton)button!).Press);

    /// <summary>Waits for a dialog of the type with a button of the label to open, then presses that button.</summary>
    private TDialog Answer<TDialog>(string label) where TDialog : Component
    {
        TextButton? Find(TDialog d) => d.GetComponentsInChildren<TextButton>().FirstOrDefault(b => b.Text?.Text == label);
        TDialog? dialog = null;
        // Type and label are both needed: in a failed cache clear two dialogs of the same type
        // follow each other, and the label tells the question from the notice. Destroyed ones are
        // passed over so that an answered dialog is not pressed again.
        _rig.Host.RunUntil(() => (dialog = _rig.Screens.Root.GetComponentsInChildren<TDialog>()
            .FirstOrDefault(d => !d.IsDestroyed && Find(d) is not null)) is not null, 2_000);
        _rig.Step(2);
        _rig.Host.Run(Find(dialog!)!.Press);
        return dialog!;
    }

    private void Settle() => _rig.Host.RunUntil(() => _menu.Pending!.IsCompleted, 20_000);

    [Fact]
    public void Declining_the_cache_clear_brings_the_menu_back_and_clears_nothing()
    {
        Click(_menu.View!.CacheButton);
        Assert.False(MenuShown);

        Answer<CommonSmallDialog>("キャンセル");
        Settle();

        Assert.True(MenuShown);
        Assert.Equal(0, _rig.Services.Reloads);
    }

    [Fact]
    public void A_cache_clear_that_cannot_read_the_catalog_says_it_failed_and_still_reloads()
    {
        // The rig's content system has no catalog to clear.
        Click(_menu.View!.CacheButton);
        Answer<CommonSmallDialog>("キャッシュクリアする");
        var told = Answer<CommonSmallDialog>("OK");
        Settle();

        // The dialog was answered above, but its store can still be read for the text it showed.
        Assert.Equal(StringConstants.CacheClear.Failed.Content, told.Store!.Content);
        Assert.Equal(1, _rig.Services.Reloads);
    }

    [Fact]
    public void A_confirmed_logout_deletes_the_login_cache_and_the_user_file_then_reloads()
    {
        _rig.SaveCache("peer_alice", "alice-Pass-0001", "アリス");
        // A null result means the save succeeded. The user file has to exist first, or its absence
        // after the logout would prove nothing.
        Assert.Null(_rig.Run(() => UserService.SaveLocalUserData(new(UserService.GetUserDatabase()), default)));

        Click(_menu.View!.LogoutButton);
        Answer<LogoutDialog>(StringConstants.Logout.Account.Primary);
        Settle();

        Assert.False(File.Exists(_rig.CacheFile));
        Assert.False(File.Exists(UserFile));
        Assert.Equal(1, _rig.Services.Reloads);
    }

    [Fact]
    public void A_declined_logout_keeps_everything_and_shows_the_menu_again()
    {
        _rig.SaveCache("peer_alice", "alice-Pass-0001", "アリス");

        Click(_menu.View!.LogoutButton);
        Answer<LogoutDialog>(StringConstants.Logout.Account.Secondary);
        Settle();

        Assert.True(File.Exists(_rig.CacheFile));
        Assert.True(MenuShown);
        Assert.Equal(0, _rig.Services.Reloads);
    }

    [Fact]
    public void A_logout_whose_files_stay_says_so_and_does_not_reload()
    {
        _rig.SaveCache("peer_alice", "alice-Pass-0001", "アリス");
        // Only the delete of the login file fails. That is enough for the logout to count as
        // failed, so the menu returns and nothing reloads.
        _rig.Services.Files.FailDeleteOf = path => Path.GetFileName(path) == ServiceRig.LoginFile + ".save";

        Click(_menu.View!.LogoutButton);
        Answer<LogoutDialog>(StringConstants.Logout.Account.Primary);
        // This second dialog is the notice of the failure. Without the press the pending logout
        // would keep waiting and Settle could not finish.
        Answer<CommonSmallDialog>("OK");
        Settle();

        Assert.True(File.Exists(_rig.CacheFile));
        Assert.True(MenuShown);
        Assert.Equal(0, _rig.Services.Reloads);
    }

    /// <summary>
    /// Leaving by the back button gives a CloseState of 0 and brings the menu back; leaving by the
    /// close button gives 1 and leaves the menu hidden.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_terms_dialog_left_by_its_back_button_returns_to_the_menu_and_by_its_close_button_to_the_login(bool back, bool menu)
    {
        Click(_menu.View!.TermsOfServiceButton);
        ConfirmationDialog? dialog = null;
        _rig.Host.RunUntil(() => (dialog = _rig.Screens.Root.GetComponentInChildren<ConfirmationDialog>()) is not null, 2_000);
        _rig.Step(2);
        Assert.True(dialog!.Store!.ReadOnly);
        Assert.Equal(StringConstants.Login.TermsOfService.Title, dialog.Store.Title);
        Assert.False(MenuShown);
        // Only the back and close buttons are there to press: the agreement choices belong to the registration.
        var shown = dialog.GetComponentsInChildren<CommonButton>().Where(b => b.SceneObject.ActiveInHierarchy).ToArray();
        Assert.Equal(2, shown.Length);
        Assert.Contains(dialog.BackButton, shown);

        // The close button is found as the one shown button that is not the back button, which the
        // count of two above makes unambiguous.
        _rig.Host.Run(back ? dialog.BackButton!.Press : shown.Single(b => b != dialog.BackButton).Press);
        Settle();

        Assert.Equal(menu, MenuShown);
        Assert.Equal(back ? 0 : 1, dialog.Store.CloseState);
        Assert.Equal(0, _rig.Services.Reloads);
    }

    [Fact]
    public void The_contact_button_opens_the_contact_page_of_the_operators_site_and_leaves_the_menu_open()
    {
        Click(_menu.View!.InquiryButton);

        Assert.Equal(["https://veluna.example/contact"], _opened);
        Assert.True(MenuShown);
    }

    [Fact]
    public void The_close_button_leaves_the_login_view_alone()
    {
        Click(_menu.View!.CloseButton);

        // The login presenter must be the same object as before and the only active one, so
        // closing the menu neither rebuilds the login nor leaves another view over it.
        Assert.Same(_rig.Login, Assert.Single(_rig.Title!.ActivePresenters));
    }

    /// <summary>
    /// The contact path starts at the root of the site, so "/shop/" is replaced and not extended. A
    /// null or empty site gives null, not a relative address.
    /// </summary>
    [Theory]
    [InlineData("https://veluna.example/", "https://veluna.example/contact")]
    [InlineData("https://veluna.example/shop/", "https://veluna.example/contact")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_contact_page_is_on_the_configured_site(string? site, string? contact) =>
        Assert.Equal(contact, TitleMenuViewPresenter.ContactAddress(site));
}
