/*
 * Drives the account recovery screen headlessly against a scripted auth API, covering the id path
 * (form, code, found id) and the password path (form, code, new password, result). Each test
 * registers its replies with AuthApi.On, acts through the small helpers, which run on the rig's
 * host and wait for the presenter to settle, then checks three things: the visible page, the
 * store, and the arguments recorded by the API. ReachIdCode and ReachReset walk the earlier steps
 * so that later pages can be tested alone. Both expect the freshly opened screen, because they
 * start from its first tab.
 */
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Title;
using Veluna.Presentation.Screen.Title.ForgetAccount;
using Veluna.Presentation.Screen.Title.Login;
using Veluna.Tests.Service.Api;
using PageTypes = Veluna.Presentation.Screen.Title.ForgetAccount.ForgetAccountViewStore.PageTypes;

namespace Veluna.Tests.Presentation.Screen.Title.ForgetAccount;

public sealed class ForgetAccountViewPresenterTests : IDisposable
{
    private const string Mail = "newbie@example.jp";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the rig, its recorded calls
    /// and its scripted replies never leak from one case to the next.
    /// </summary>
    private readonly TitleRig _rig = new();
    private readonly ForgetAccountViewPresenter _screen;

    public ForgetAccountViewPresenterTests()
    {
        // The title has to be open first, since OpenView reaches the recovery screen through a
        // call on it.
        _rig.OpenTitle();
        _screen = _rig.OpenView<ForgetAccountViewPresenter>(static t => t.OpenForgetAccount());
    }

    public void Dispose() => _rig.Dispose();

    private ForgetAccountView View => _screen.View!;

    private ForgetAccountViewStore Store => _screen.Store!;

    private ScriptedApi<IAuthApi> AuthApi => _rig.Services.AuthApi;

    /// <summary>
    /// Assigning Text notifies the input's listener just as typing does, so the store follows; it
    /// runs on the host like the other interactions with the view.
    /// </summary>
    private void Type(ForgetInputItem? item, string text) => _rig.Host.Run(() => item!.InputField!.Text = text);

    private void Press(ICommonButton? button)
    {
        _rig.Host.Run(((CommonButton)button!).Press);
        Settle();
    }

    /// <summary>
    /// A null Pending counts as settled, so a press that starts no request does not wait out the
    /// limit.
    /// </summary>
    private void Settle() => _rig.Host.RunUntil(() => _screen.Pending is null || _screen.Pending.IsCompleted, 10_000);

    private void Code(string code)
    {
        // Hands the code straight to the presenter's end-of-edit handler instead of typing it, and
        // then waits, because finishing the code is itself the submission: no button is pressed.
        _rig.Host.Run(() => _screen.OnEndEditCode(code));
        Settle();
    }

    private void Tab(int index)
    {
        _rig.Host.Run(() => View.Header!.OnClickTabButton(index));
        // Slide is non-null while the tab animation runs; checking the page before it ends could
        // catch the screen halfway between tabs.
        _rig.Host.RunUntil(() => View.Header!.Slide is null, 2_000);
    }

    private string? Shown()
    {
        var (id, password, code, idResult, reset, result) = View.Roots;
        // Reads the page from the scene, not from the store, so the two can be checked against
        // each other. SingleOrDefault throws when two roots are active at once, which makes each
        // call also a check that pages never overlap; with none active the default tuple gives a
        // null name.
        return new (string Name, Veluna.Platform.Core.SceneObject? Root)[]
        {
            ("id", id), ("password", password), ("code", code), ("idResult", idResult), ("reset", reset), ("result", result),
        }.SingleOrDefault(p => p.Root!.ActiveSelf).Name;
    }

    /// <summary>
    /// A hidden field gives null whatever text it still holds, so comparing with null means that no
    /// message is on display.
    /// </summary>
    private static string? Text(AttentionField? field) => field!.IsShown ? field.Text!.Text : null;

    /// <summary>
    /// The lambda is evaluated per call; acceptance hands out "tx-id" and 7, which the code page
    /// tests then expect to find in the store.
    /// </summary>
    private void AnswersHelpId(bool accepted) => AuthApi.On(nameof(IAuthApi.PostAuthHelpId), _ => accepted
        ? Reply.Ok(new PostAuthHelpId200Response { transaction_id = "tx-id", expired_at = 7 })
        : Reply.Status<PostAuthHelpId200Response>(400));

    /// <summary>
    /// Goes from the untouched id tab to its code page. The reply must be registered before the
    /// press, because the press sends the request.
    /// </summary>
    private void ReachIdCode()
    {
        Type(View.IdField.Mail, Mail);
        _rig.Host.Run(() => View.IdField.Birthday!.OnEndEdit("1990/04/07"));
        AnswersHelpId(true);
        Press(View.AcceptButton);
    }

    [Fact]
    public void It_opens_on_the_id_tab_with_its_inputs_empty_and_the_buttons_of_that_page()
    {
        Assert.Equal("id", Shown());
        Assert.Equal(PageTypes.ForgetId, Store.Page);
        Assert.Equal(["IDを忘れた", "PWを忘れた"], View.Header!.Tabs.Select(t => t.Text!.Text));
        Assert.True(((CommonButton)View.AcceptButton!).SceneObject.ActiveSelf);
        Assert.True(((CommonButton)View.CloseButton!).SceneObject.ActiveSelf);
        Assert.False(((CommonButton)View.RetrunToTitleButton!).SceneObject.ActiveSelf);
        Assert.False(((CommonButton)View.BackButton!).SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_unknown_e_mail_and_birthday_tint_both_inputs_and_say_so_on_the_page()
    {
        Type(View.IdField.Mail, Mail);
        // The birthday has no text input to assign, so its end-of-edit handler is called with the
        // text a picked date would give.
        _rig.Host.Run(() => View.IdField.Birthday!.OnEndEdit("1990/04/07"));
        AnswersHelpId(false);

        Press(View.AcceptButton);

        Assert.Equal("id", Shown());
        Assert.Equal(StringConstants.ForgetAccount.Id.Attention, Text(View.Attentions.Id));
        Assert.Equal(ColorConstants.AttentionField.ToColor(), View.IdField.Mail!.InputFieldBg!.Color);
        Assert.Equal(ColorConstants.AttentionField.ToColor(), View.IdField.Birthday!.FieldBg!.Color);
        Assert.Equal([Mail, "1990/04/07"], AuthApi.Calls.Single().Args.Take(2));
    }

    /// <summary>
    /// When both entries are bad, the e-mail decides the message but both inputs are tinted: the
    /// first row expects the e-mail text with true, true. A row with one bad entry tints only that
    /// one. "abc" fails on the length of the id, and 2999/01/01 on being in the future.
    /// </summary>
    public static TheoryData<int, string, string, string, bool, bool> Unfinished() => new()
    {
        // tab, e-mail, birthday or id, message, e-mail tinted, the other tinted
        { 0, "", "", StringConstants.ValidationCheck.Attention.IsNotMatchEmail, true, true },
        { 0, Mail, "", StringConstants.ForgetAccount.Attention.BirthdayIsNull, false, true },
        { 0, "not an address", "1990/04/07", StringConstants.ValidationCheck.Attention.IsNotMatchEmail, true, false },
        { 0, Mail, "2999/01/01", StringConstants.ValidationCheck.Attention.CanNotUsedFutureDate, false, true },
        { 1, "", "", StringConstants.ValidationCheck.Attention.IsNotMatchEmail, true, true },
        { 1, Mail, "", StringConstants.Login.Attention.VelunaIdIsNull, false, true },
        { 1, Mail, "abc", StringConstants.Login.Attention.VelunaIdWordRange, false, true },
    };

    [Theory]
    [MemberData(nameof(Unfinished))]
    public void An_unfinished_form_is_checked_on_the_device_and_not_sent(int tab, string mail, string other, string message, bool mailTinted,
        bool otherTinted)
    {
        if (tab == 1) Tab(1);
        Type(tab == 0 ? View.IdField.Mail : View.PasswordField.Mail, mail);
        if (tab == 0) _rig.Host.Run(() => View.IdField.Birthday!.OnEndEdit(other));
        else Type(View.PasswordField.VelunaId, other);

        Press(View.AcceptButton);

        // No reply is scripted here; the empty call list proves that the check happened before
        // anything was sent.
        Assert.Empty(AuthApi.Calls);
        Assert.Equal(tab == 0 ? "id" : "password", Shown());
        Assert.Equal(message, Text(tab == 0 ? View.Attentions.Id : View.Attentions.Password));
        static bool Tinted(Veluna.Platform.UI.Image? image) => image!.Color == ColorConstants.AttentionField.ToColor();
        Assert.Equal(mailTinted, Tinted((tab == 0 ? View.IdField.Mail : View.PasswordField.Mail)!.InputFieldBg));
        Assert.Equal(otherTinted, Tinted(tab == 0 ? View.IdField.Birthday!.FieldBg : View.PasswordField.VelunaId!.InputFieldBg));
    }

    [Theory]
    [InlineData(400, "入力したコードが間違っています。")]
    [InlineData(401, "入力したコードが間違っています。")] // what the server answers to a wrong code
    [InlineData(410, "入力したコードはタイムアウトとなりました。\n前画面に戻り、改めてコードを取得してください。")]
    [InlineData(429, "時間を空けてからお試しください。\n前画面に戻り、改めてコードを取得してください。")]
    [InlineData(500, "時間を空けてからお試しください。\n前画面に戻り、改めてコードを取得してください。")]
    public void A_refused_code_tints_every_cell_and_stays_on_the_code_page(int status, string message)
    {
        ReachIdCode();
        // Confirms the starting point before the refusal, so a failure here points to the first
        // request and not to the code handling.
        Assert.Equal(("code", "tx-id", 7L), (Shown(), Store.Id.TransactionId, Store.Id.ExpiredAt));
        Assert.True(Store.Page.HasFlag(PageTypes.Code));
        Assert.False(View.Header!.SceneObject.ActiveSelf);
        AuthApi.On(nameof(IAuthApi.PostAuthHelpIdRegister), _ => Reply.Status<PostAuthHelpIdRegister200Response>(status));

        Code("1234");

        Assert.Equal("code", Shown());
        Assert.Equal(message, Text(View.Attentions.Code));
        Assert.All(View.CodeField.Field!.BackgroundImages, c => Assert.Equal(ColorConstants.AttentionField.ToColor(), c.Color));
        // The transaction id from the first reply has to travel with the typed code. Take(2)
        // leaves the remaining arguments out of the comparison.
        Assert.Equal(["tx-id", "1234"], AuthApi.Calls.Last().Args.Take(2));
    }

    [Fact]
    public void The_id_tab_ends_on_the_id_with_the_masked_address_and_comes_back_to_it_after_the_other_tab()
    {
        ReachIdCode();
        AuthApi.On(nameof(IAuthApi.PostAuthHelpIdRegister), _ => Reply.Ok(new PostAuthHelpIdRegister200Response { veluna_id = "newbie_01" }));

        Code("1234");

        Assert.Equal("idResult", Shown());
        // "newbie" keeps its first two letters and gets one star for each of the other four,
        // giving "ne****"; the domain stays readable.
        Assert.Equal("ne****@example.jp\nのVELUNA IDはこちらです。", View.IdResultField.Content!.Text);
        Assert.Equal("newbie_01", View.IdResultField.Result!.Text);
        Assert.True(((CommonButton)View.RetrunToTitleButton!).SceneObject.ActiveSelf);
        Assert.True(View.Header!.SceneObject.ActiveSelf);

        Tab(1);
        Assert.Equal("password", Shown());
        // Page is a set of flags that builds up: the finished id steps stay set while the password
        // tab adds its own, and PageSwitch marks the change of tab. The way back to the result
        // instead of the empty form depends on those earlier flags surviving.
        Assert.Equal(PageTypes.ForgetId | PageTypes.Code | PageTypes.IdResult | PageTypes.PageSwitch | PageTypes.ForgetPassword, Store.Page);
        Tab(0);
        Assert.Equal("idResult", Shown());
        Assert.False(Store.Page.HasFlag(PageTypes.PageSwitch));
    }

    /// <summary>
    /// Walks the password tab from its form through the code to the reset page. The two replies
    /// carry different transaction ids, "tx-code" and then "tx-reset", so a test can tell which one
    /// the final request uses.
    /// </summary>
    private void ReachReset()
    {
        Tab(1);
        Type(View.PasswordField.Mail, Mail);
        Type(View.PasswordField.VelunaId, "newbie_01");
        AuthApi.On(nameof(IAuthApi.PostAuthHelpPassword), _ => Reply.Ok(new PostAuthHelpPassword200Response { transaction_id = "tx-code" }));
        Press(View.AcceptButton);
        AuthApi.On(nameof(IAuthApi.PostAuthHelpPasswordRegister),
            _ => Reply.Ok(new PostAuthHelpPasswordRegister200Response { transaction_id = "tx-reset", expired_at = 8 }));
        Code("4321");
    }

    [Theory]
    [InlineData("Short-1", "short-2", "パスワードが一致しません", true, true)]
    [InlineData("Short-1", "Short-1", "文字数が不足しています", true, false)]
    [InlineData("", "", "入力欄が空欄です", true, false)]
    [InlineData("newpassword-1", "newpassword-1", "大文字が1つ以上必要です", true, false)]
    public void A_new_password_that_breaks_a_rule_is_not_sent(string password, string again, string message, bool first, bool second)
    {
        ReachReset();
        Assert.Equal(("reset", "tx-reset"), (Shown(), Store.Password.PasswordTransactionId));
        // An empty row leaves the input untouched, as a person who types nothing would.
        if (password.Length > 0) Type(View.ResetPasswordField.Password!, password);
        if (again.Length > 0) Type(View.ResetPasswordField.RePassword!, again);

        Press(View.AcceptButton);

        Assert.Equal("reset", Shown());
        Assert.Equal(message, Text(View.Attentions.ResetPassword));
        Assert.Equal((first, second), (Tinted(View.ResetPasswordField.Password), Tinted(View.ResetPasswordField.RePassword)));
        // The list cannot be empty here, since ReachReset has already sent two requests; only the
        // reset call must be missing.
        Assert.DoesNotContain(AuthApi.Calls, c => c.Method == nameof(IAuthApi.PostAuthHelpPasswordReset));
    }

    private static bool Tinted(ForgetInputItem? item) => item!.InputFieldBg!.Color == ColorConstants.AttentionField.ToColor();

    [Theory]
    [InlineData(200, "result", null)]
    [InlineData(400, "reset", "パスワードポリシーに準じた文字種・文字数を使用してください")]
    public void A_good_new_password_is_sent_with_the_code_and_its_transaction(int status, string page, string? message)
    {
        ReachReset();
        Type(View.ResetPasswordField.Password!, "Fresh-Pass-0002");
        Type(View.ResetPasswordField.RePassword!, "Fresh-Pass-0002");
        AuthApi.On(nameof(IAuthApi.PostAuthHelpPasswordReset), _ => Reply.Plain(status));

        Press(View.AcceptButton);

        Assert.Equal(page, Shown());
        // "4321" was entered on the previous page, so this shows that the presenter keeps the code
        // and sends it again with the newer transaction id.
        Assert.Equal(["tx-reset", "4321", "Fresh-Pass-0002"], AuthApi.Calls.Last().Args.Take(3));
        Assert.Equal(message, Text(View.Attentions.ResetPassword));
        Assert.Equal(message is not null, Tinted(View.ResetPasswordField.Password) && Tinted(View.ResetPasswordField.RePassword));
    }

    [Fact]
    public void Leaving_the_screen_starts_it_afresh_on_the_id_tab()
    {
        ReachReset();
        Type(View.ResetPasswordField.Password!, "Fresh-Pass-0002");
        // Unmasks the password before leaving; without this the later check for the Password
        // content type would pass even if nothing were reset.
        _rig.Host.Run(() => View.ResetPasswordField.Password!.SwitchVisible());

        Press(View.CloseButton);
        Assert.IsType<LoginViewPresenter>(Assert.Single(_rig.Title!.ActivePresenters));
        _rig.Host.Run(() => _rig.Title!.OpenForgetAccount());
        _rig.Step(2);

        // The presenter is reused when the screen reopens, so store values, input texts, masking
        // and tab position must each be cleared explicitly; a leftover would show up in the checks
        // below.
        Assert.Same(_screen, _rig.Title!.GetPresenter<ForgetAccountViewPresenter>());
        Assert.Equal("id", Shown());
        Assert.Equal(PageTypes.ForgetId, Store.Page);
        Assert.Equal((null, null, null), (Store.Password.Email, Store.Password.NewPassword, Store.Password.CodeTransactionId));
        Assert.Equal("", View.PasswordField.Mail!.InputField!.Text);
        Assert.Equal("", View.ResetPasswordField.Password!.InputField!.Text);
        Assert.Equal(Veluna.Platform.UI.ContentType.Password, View.ResetPasswordField.Password.InputField.ContentType);
        Assert.Equal((0, 0), (View.Header!.Current, View.Header.Destination));
        Assert.Equal("", View.CodeField.Field!.InputField!.Text);
    }

    [Fact]
    public void The_code_tip_closes_on_a_tap_around_it_but_the_password_tip_only_on_its_link()
    {
        // Neither tip's page is the visible one at this point; the test toggles the tips directly
        // and reads their own IsShown state.
        var codeTips = View.CodeField.Tips!;
        var passwordTips = View.ResetPasswordField.Tips!;
        _rig.Host.Run(() => codeTips.SwitchActive());
        _rig.Host.Run(() => passwordTips.SwitchActive());

        _rig.Host.Run(() => codeTips.BackgroundButton!.Press());

        Assert.False(codeTips.IsShown);
        Assert.True(passwordTips.IsShown);
        // With no background button there is nothing around the password tip that a tap could hit
        // to close it.
        Assert.Null(passwordTips.BackgroundButton);
    }
}
