/*
 * Drives the account deletion form of the title screen, from field validation through the
 * confirmation dialog to the withdraw request, the local clean-up and the reload. The constructor
 * opens the title and then the deletion view; Fill enters the form, and AuthApi is scripted with
 * the server's reply. After accept is pressed, Answer replies to the dialogs in the order they
 * appear and Settle waits for the presenter's pending work. Results are read from the view, the
 * store, the recorded calls, the files on disk and the reload count.
 */
using Veluna.AppCore;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Title.DeleteAccount;
using Veluna.Presentation.Screen.Title.Registration;
using Veluna.Service.App;
using Veluna.Tests.Service.Api;

namespace Veluna.Tests.Presentation.Screen.Title.DeleteAccount;

public sealed class DeleteAccountViewPresenterTests : IDisposable
{
    private const string Id = "peer_alice";
    private const string Password = "alice-Pass-0001";
    private const string Mail = "alice@peer.veluna.test";
    private const string Delete = "削除する";

    private readonly TitleRig _rig = new();
    private readonly DeleteAccountViewPresenter _screen;

    /// <summary>
    /// The title has to be open first, since the deletion view is opened from it.
    /// </summary>
    public DeleteAccountViewPresenterTests()
    {
        _rig.OpenTitle();
        _screen = _rig.OpenView<DeleteAccountViewPresenter>(static t => t.OpenDeleteAccount());
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// View and Store are read through the presenter at each use and are expected to exist while
    /// the form is open.
    /// </summary>
    private DeleteAccountView View => _screen.View!;

    private DeleteAccountViewStore Store => _screen.Store!;

    private ScriptedApi<IAuthApi> AuthApi => _rig.Services.AuthApi;

    private string UserFile => Path.Combine(_rig.Services.SaveDirectory, ServiceRig.UserFile + ".save");

    /// <summary>
    /// Imitates a user leaving a field: the text is put in silently, then the end-edit event is
    /// raised with it. Without the event the form would not be told that the entry is finished.
    /// </summary>
    private void Leave(RegistrationCommonInputItem? item, string text) => _rig.Host.Run(() =>
    {
        item!.InputField!.SetTextWithoutNotify(text);
        item.InputField.OnEndEdit.Invoke(text);
    });

    private void Press(ICommonButton? button) => _rig.Host.Run(((CommonButton)button!).Press);

    /// <summary>
    /// Done when no work is pending or the pending task has completed. It is called after the
    /// dialogs are answered, because work that waits for an answer cannot finish before it.
    /// </summary>
    private void Settle() => _rig.Host.RunUntil(() => _screen.Pending is null || _screen.Pending.IsCompleted, 20_000);

    /// <summary>
    /// The box is toggled by a press, so tick: true ticks it only from its unticked opening state;
    /// a second Fill on the same form would untick it.
    /// </summary>
    private void Fill(string id = Id, string password = Password, string mail = Mail, bool tick = true)
    {
        Leave(View.Input.VelunaId, id);
        Leave(View.Input.Password, password);
        Leave(View.Input.Email, mail);
        if (tick) Press(View.AgreementButton[0]);
    }

    private void Withdraw(bool accepted) => AuthApi.On(nameof(IAuthApi.PostAuthWithdraw), _ => accepted
        ? Reply.Ok(new PostAuthWithdraw200Response())
        : Reply.Status<PostAuthWithdraw200Response>(401));

    /// <summary>
    /// Gives null for a hidden message even if its label still holds text, so the assertions
    /// compare what the user can see.
    /// </summary>
    private static string? Message(BaseRegistrationInputItem? item) => item!.Attention!.IsShown ? item.Attention.Text!.Text : null;

    /// <summary>
    /// Puts both the login cache and the user data file on disk, so a test can tell whether
    /// deletion removed them. The null asserted here means the save reported no error.
    /// </summary>
    private void SaveAccountFiles()
    {
        _rig.SaveCache(Id, Password, "アリス");
        Assert.Null(_rig.Run(() => Veluna.Service.Api.UserService.SaveLocalUserData(new(Veluna.Service.Api.UserService.GetUserDatabase()), default)));
    }

    [Fact]
    public void It_opens_with_empty_inputs_an_empty_box_and_no_message()
    {
        Assert.Equal(("ID", "PW", "MAIL"), (View.Input.VelunaId!.TitleText!.Text, View.Input.Password!.TitleText!.Text,
            View.Input.Email!.TitleText!.Text));
        Assert.Equal("データ削除", View.Texts.Button!.Text);
        Assert.Equal([false], Store.Agreements);
        // Sprite 1 is the empty box and sprite 0 the ticked one.
        Assert.Same(View.AgreementsCheckImageList[1], View.AgreementImage[0].Sprite);
        Assert.False(View.AttentionFieldAgreement!.IsShown);
        Assert.True(View.InputRoot!.ActiveSelf);
        Assert.False(View.Approved!.ActiveSelf);
    }

    /// <summary>
    /// The cases pick out one rule at a time: "abc" has 3 characters where 4 are needed, and an
    /// empty ID gets its own message instead of the length one. "a b c d" is long enough at 7 but
    /// contains spaces, and "alice-pass-0001" has 15 characters but no capital. Null means no
    /// message on that field.
    /// </summary>
    [Theory]
    [InlineData("abc", Password, Mail, "IDは4文字以上20文字以下である\n必要があります", null, null)]
    [InlineData("", Password, "", "VELUNA IDが空欄です", null, "メールアドレスを入力してください")]
    [InlineData(Id, "short", Mail, null, "PWは10文字以上20文字以下である\n必要があります", null)]
    [InlineData(Id, "alice-pass-0001", Mail, null, "大文字が1つ以上必要です", null)]
    [InlineData("a b c d", Password, Mail, "使用できない文字が含まれています", null, null)]
    public void Accepting_names_each_faulty_input_and_asks_nothing(string id, string password, string mail, string? idMessage,
        string? passwordMessage, string? mailMessage)
    {
        Fill(id, password, mail);

        Press(View.AcceptButton.Button);
        // A few frames give a dialog the chance to appear, so its absence below means something.
        _rig.Step(3);

        Assert.Equal((idMessage, passwordMessage, mailMessage), (Message(View.Input.VelunaId), Message(View.Input.Password), Message(View.Input.Email)));
        Assert.False(_rig.HasDialog<CommonSmallDialog>());
        Assert.Empty(AuthApi.Calls);
    }

    [Fact]
    public void Without_the_box_ticked_accepting_says_so_marks_the_good_inputs_and_opens_no_dialog()
    {
        Fill(tick: false);

        Press(View.AcceptButton.Button);
        _rig.Step(3);

        Assert.Equal(StringConstants.ValidationCheck.Attention.NotAgreementAny, View.AttentionFieldAgreement!.Text!.Text);
        Assert.True(View.AttentionFieldAgreement.IsShown);
        // The fields are still validated and marked when the box is the only thing missing.
        Assert.True(View.Input.VelunaId!.IsStatusShown);
        Assert.False(_rig.HasDialog<CommonSmallDialog>());
    }

    /// <summary>
    /// Unticking asks the ripple to stop rather than cutting it off: StopRequested is set at once,
    /// and IsPlaying turns false some frames later.
    /// </summary>
    [Fact]
    public void The_rings_spread_while_the_form_is_complete_and_wind_down_when_the_box_is_unticked()
    {
        Fill();
        var ripple = View.AcceptButton.Animation!;
        Assert.True(Store.InputComplete);
        Assert.True(ripple.IsPlaying);
        Assert.Same(View.AgreementsCheckImageList[0], View.AgreementImage[0].Sprite);

        Press(View.AgreementButton[0]);

        Assert.False(Store.InputComplete);
        Assert.True(ripple.StopRequested);
        _rig.Host.RunUntil(() => !ripple.IsPlaying, 5_000);
    }

    [Fact]
    public void Declining_the_question_changes_nothing()
    {
        Fill();
        Press(View.AcceptButton.Button);

        _rig.Answer<CommonSmallDialog>("やめる");
        Settle();

        Assert.Empty(AuthApi.Calls);
        Assert.True(View.InputRoot!.ActiveSelf);
        Assert.Equal(Id, View.InputFieldVelunaId!.Text);
    }

    /// <summary>
    /// Status 0 stands for a reply that never arrives and is scripted with Reply.Lost; the others
    /// are replies with that HTTP status. Each must lead to its own message.
    /// </summary>
    [Theory]
    [InlineData(401, StringConstants.DeleteAccount.ConfirmationDialog.RefusedContents)]
    [InlineData(0, StringConstants.Login.Attention.Unreachable)]
    [InlineData(500, StringConstants.DeleteAccount.ConfirmationDialog.FailedContents)]
    public void A_deletion_that_does_not_go_through_says_what_went_wrong_and_keeps_the_form(int status, string message)
    {
        // A wrong password is refused with 401: the account is there, only the entries do not go together.
        SaveAccountFiles();
        Fill();
        AuthApi.On(nameof(IAuthApi.PostAuthWithdraw), _ => status == 0
            ? Reply.Lost<PostAuthWithdraw200Response>()
            : Reply.Status<PostAuthWithdraw200Response>(status));
        Press(View.AcceptButton.Button);

        _rig.Answer<CommonSmallDialog>(Delete);
        // The second dialog reports the failure. It is kept so its content can be compared after
        // it has been answered.
        var told = _rig.Answer<CommonSmallDialog>("OK");
        Settle();

        Assert.Equal(message, told.Store!.Content);
        // Single proves that one request was sent, without a retry. The arguments are compared up
        // to the third: ID, password and mail.
        Assert.Equal([Id, Password, Mail], AuthApi.Calls.Single().Args.Take(3));
        Assert.Equal((Id, true), (View.InputFieldVelunaId!.Text, Store.Agreements[0]));
        // The server kept the account, so the login cache must stay and the title must not reload.
        Assert.True(File.Exists(_rig.CacheFile));
        Assert.Equal(0, _rig.Services.Reloads);
    }

    /// <summary>
    /// Two ways for the clean-up to fail. In the first the addressable content was never
    /// initialised, so clearing it fails while both files go; in the second the content is ready
    /// but deleting the login cache fails.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_deletion_whose_local_clean_up_fails_says_so_and_reloads_without_the_deleted_account(bool contentClears, bool cacheStuck)
    {
        SaveAccountFiles();
        if (contentClears) Assert.True(_rig.Run(() => AddressableService.Initialize(default)));
        // The failure is limited to the login cache file, so the user data file can still be
        // deleted and is expected to be gone in both cases.
        if (cacheStuck) _rig.Services.Files.FailDeleteOf = path => Path.GetFileName(path) == ServiceRig.LoginFile + ".save";
        Fill();
        Withdraw(accepted: true);
        Press(View.AcceptButton.Button);

        _rig.Answer<CommonSmallDialog>(Delete);
        var told = _rig.Answer<CommonSmallDialog>("OK");
        Settle();

        Assert.Equal(StringConstants.DeleteAccount.ConfirmationDialog.LocalDataLeftContents, told.Store!.Content);
        Assert.Equal(1, _rig.Services.Reloads);
        Assert.False(File.Exists(UserFile));
        Assert.Equal(cacheStuck, File.Exists(_rig.CacheFile));
        // Even with the cache file stuck on disk, loading it must succeed and yield no account;
        // otherwise the reloaded title could offer the deleted one.
        Assert.Equal((true, null), _rig.Run(() => new Veluna.Domain.Logic.LoginLogic().LoadCache(default)));
    }

    [Fact]
    public void A_deletion_that_goes_through_thanks_the_user_empties_the_form_and_its_button_reloads_the_title()
    {
        SaveAccountFiles();
        // Content is initialised first so that every part of the clean-up can succeed; without it
        // the dialog about leftover local data would appear instead.
        Assert.True(_rig.Run(() => AddressableService.Initialize(default)));
        Fill();
        Withdraw(accepted: true);
        Press(View.AcceptButton.Button);

        _rig.Answer<CommonSmallDialog>(Delete);
        Settle();

        Assert.False(File.Exists(_rig.CacheFile));
        Assert.False(File.Exists(UserFile));
        Assert.False(View.InputRoot!.ActiveSelf);
        Assert.True(View.Approved!.ActiveSelf);
        Assert.True(((CommonButton)View.ToLoginButton!).SceneObject.ActiveSelf);
        Assert.False(((CommonButton)View.BackButton!).SceneObject.ActiveSelf);
        Assert.Equal(("", false), (View.InputFieldVelunaId!.Text, Store.Agreements[0]));
        // On success the reload waits for the user: the count is still 0 with the thanks shown and
        // becomes 1 after the button is pressed.
        Assert.Equal(0, _rig.Services.Reloads);

        Press(View.ToLoginButton);
        Settle();
        Assert.Equal(1, _rig.Services.Reloads);
    }

    [Fact]
    public void The_back_button_empties_the_inputs_and_returns_to_the_login_view()
    {
        Fill();

        Press(View.BackButton);

        Assert.Equal(("", "", ""), (View.InputFieldVelunaId!.Text, View.InputFieldPassword!.Text, View.InputFieldEmail!.Text));
        Assert.False(Store.Agreements[0]);
        // Assert.Single also shows that the deletion view is no longer active beside the login
        // view.
        Assert.IsType<Veluna.Presentation.Screen.Title.Login.LoginViewPresenter>(Assert.Single(_rig.Title!.ActivePresenters));
    }
}
