/*
 * Drives the whole registration form through a title rig with a scripted sign-up API, from typing
 * in the fields to the reload after the first login. The first accept checks the fields and
 * agreements and turns to the confirmation page; the second sends the sign-up, and a sent code
 * opens the one-time code dialog. A good code then registers, logs in, saves the login cache and
 * reloads. The helpers near the top play the user's part and wait for the form's pending work, so
 * a test must script an API answer before the step that asks for it.
 */
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Data;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Title;
using Veluna.Presentation.Screen.Title.Login;
using Veluna.Presentation.Screen.Title.Registration;
using Veluna.Tests.Service.Api;

namespace Veluna.Tests.Presentation.Screen.Title.Registration;

public sealed class RegistrationViewPresenterTests : IDisposable
{
    private const string Id = "newbie_01";
    private const string Password = "Newbie-Pass-01";
    private const string Transaction = "tx-1";

    private readonly TitleRig _rig = new();
    private readonly RegistrationViewPresenter _form;

    public RegistrationViewPresenterTests()
    {
        // The title has to be open first, since the form is opened through it.
        _rig.OpenTitle();
        _form = _rig.OpenView<RegistrationViewPresenter>(static t => t.OpenRegistration());
    }

    public void Dispose() => _rig.Dispose();

    private RegistrationView View => _form.View!;

    private RegistrationViewStore Store => _form.Store!;

    private RegistrationView.InputItem Input => View.Input;

    private ScriptedApi<IAuthApi> AuthApi => _rig.Services.AuthApi;

    /// <summary>
    /// Plays a user typing and leaving the box: the text is set silently and the end of editing is
    /// raised by hand, so the form hears exactly one event.
    /// </summary>
    private void Leave(RegistrationCommonInputItem? item, string text) => _rig.Host.Run(() =>
    {
        item!.InputField!.SetTextWithoutNotify(text);
        item.InputField.OnEndEdit.Invoke(text);
    });

    /// <summary>
    /// Waits for the work the form has started, up to the 20,000 limit. No pending work counts as
    /// settled, so this returns at once after a step that started nothing.
    /// </summary>
    private void Settle() => _rig.Host.RunUntil(() => _form.Pending is null || _form.Pending.IsCompleted, 20_000);

    private void Press(ICommonButton? button) => _rig.Host.Run(((CommonButton)button!).Press);

    /// <summary>Agrees (or declines) through the dialog, read to its end.</summary>
    private void Agree(bool privacy, string choice = "同意する")
    {
        (privacy ? Store.PrivacyPolicyStore : Store.TermsOfServiceStore)!.UntilScrollEnd = true;
        // The flag set above stands for the text having been scrolled to its end. Without it the
        // form ignores an agreement, so it must be in place before the dialog is answered.
        Press(privacy ? View.PrivacyPolicyButton : View.AgreementButton);
        _rig.Answer<ConfirmationDialog>(choice);
        Settle();
    }

    /// <summary>
    /// Fills every field with a value that passes its rule. The toggle at index 1 is the one stored
    /// as Female and sent as "female". Without the agreements the form is valid but cannot reach
    /// the confirmation page.
    /// </summary>
    private void FillValid(bool agreements = true)
    {
        Leave(Input.VelunaId, Id);
        Leave(Input.Password, Password);
        Leave(Input.RePassword, Password);
        Leave(Input.Email, "newbie@example.jp");
        _rig.Host.Run(() =>
        {
            // As the picker leaves it.
            Input.Birthday!.SetTextWithoutNotify("1990/04/07");
            // Setting the text above tells nobody, so the form learns the date only from this
            // call.
            Input.Birthday.OnEndEditAction!("1990/04/07");
        });
        Leave(Input.PhoneNumber, "09011112222");
        Leave(Input.Name, "ニュービー");
        _rig.Host.Run(() => Input.Gender!.ToggleItems[1].Toggle.IsOn = true);
        if (!agreements) return;
        Agree(privacy: false);
        Agree(privacy: true);
    }

    /// <summary>
    /// Two steps are enough for the checks and the page change. A request started here may still be
    /// running afterwards, so tests that reach the API wait for its outcome themselves.
    /// </summary>
    private void Accept()
    {
        Press(View.AcceptButton);
        _rig.Step(2);
    }

    private static bool Tinted(BaseRegistrationInputItem? item) => item!.BoxImage!.Color == ColorConstants.AttentionField.ToColor();

    /// <summary>
    /// Null means no message is showing, which keeps a hidden message apart from a visible one with
    /// empty text.
    /// </summary>
    private static string? Message(BaseRegistrationInputItem? item) => item!.Attention!.IsShown ? item.Attention.Text!.Text : null;

    [Fact]
    public void The_form_opens_on_its_input_page_with_no_marks_and_the_accept_button_saying_confirm()
    {
        Assert.False(Store.Confirmation);
        Assert.False(Store.EndInput);
        Assert.Equal("確認", View.AcceptButton!.Text!.Text);
        Assert.Equal("新規登録", View.Texts.Title!.Text);
        Assert.All(Input.Items, item => Assert.False(item.IsStatusShown));
        Assert.All(Input.Items, item => Assert.Null(Message(item)));
        Assert.False(View.RippleAnimation!.ActiveSelf);
        Assert.All(Input.Gender!.ToggleItems, option => Assert.False(option.Toggle.IsOn));
    }

    public enum Missing
    {
        Nothing,
        VelunaId,
        Email,
        Name,
        Gender,
        Terms,
        Privacy,
        /// <summary>
        /// These two are left out together, and the ripple still appears, because it waits for
        /// neither of them.
        /// </summary>
        BirthdayAndPhone,
    }

    [Theory]
    [InlineData(Missing.Nothing, true)]
    [InlineData(Missing.VelunaId, false)]
    [InlineData(Missing.Email, false)]
    [InlineData(Missing.Name, false)]
    [InlineData(Missing.Gender, false)]
    [InlineData(Missing.Terms, false)]
    [InlineData(Missing.Privacy, false)]
    [InlineData(Missing.BirthdayAndPhone, true)]
    public void The_ripple_shows_once_every_required_input_and_both_agreements_are_there(Missing missing, bool complete)
    {
        // The ripple asks only whether something was entered, not whether it is valid: the two
        // passwords here differ and the email is a single letter, yet the form counts as complete.
        if (missing != Missing.VelunaId) Leave(Input.VelunaId, "  x ");
        Leave(Input.Password, "p");
        Leave(Input.RePassword, "q");
        if (missing != Missing.Email) Leave(Input.Email, "e");
        if (missing != Missing.Name) Leave(Input.Name, "n");
        if (missing != Missing.BirthdayAndPhone)
        {
            _rig.Host.Run(() => Input.Birthday!.OnEndEditAction!("2000/01/01"));
            Leave(Input.PhoneNumber, "0");
        }
        if (missing != Missing.Gender) _rig.Host.Run(() => Input.Gender!.ToggleItems[0].Toggle.IsOn = true);
        if (missing != Missing.Terms) Agree(privacy: false);
        if (missing != Missing.Privacy) Agree(privacy: true);

        Assert.Equal(complete, Store.EndInput);
        Assert.Equal(complete, View.RippleAnimation!.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_field_ticks_it_when_its_rule_passes_and_otherwise_only_takes_the_tick_away()
    {
        // Two characters fail the rule. Leaving the field then gives neither tick nor message, but
        // the store takes the value all the same.
        Leave(Input.VelunaId, "ab");
        Assert.False(Input.VelunaId!.IsStatusShown);
        Assert.Null(Message(Input.VelunaId));
        Assert.Equal("ab", Store.VelunaId);

        Leave(Input.VelunaId, "abcd");
        Assert.True(Input.VelunaId.IsStatusShown);

        // A message of the full check stays when the field is left still at fault.
        Leave(Input.VelunaId, "ab");
        // Accepting runs the full check, which is the step that writes messages and tints boxes;
        // leaving a field does not.
        Accept();
        Assert.Equal(StringConstants.ValidationCheck.Attention.MoreThanWord, Message(Input.VelunaId));
        // The entry is still too short, so the earlier message and tint must survive. Clearing
        // them here would make the field look corrected.
        Leave(Input.VelunaId, "a");
        Assert.Equal(StringConstants.ValidationCheck.Attention.MoreThanWord, Message(Input.VelunaId));
        Assert.True(Tinted(Input.VelunaId));
    }

    /// <summary>
    /// One good field, one bad field and the rest untouched show that the check does not stop at
    /// the first fault: the good one gets its tick while the others each get their own message in
    /// the same pass.
    /// </summary>
    [Fact]
    public void Accepting_an_incomplete_form_checks_every_field_and_plays_no_burst()
    {
        Leave(Input.VelunaId, "ok_id");
        Leave(Input.Email, "not an address");

        Accept();

        Assert.False(Store.Confirmation);
        Assert.False(View.DecisionAnimation!.ActiveSelf);
        Assert.True(Input.VelunaId!.IsStatusShown);
        Assert.Null(Message(Input.VelunaId));
        Assert.Equal("入力欄が空欄です", Message(Input.Password));
        Assert.Equal("メールアドレスを入力してください", Message(Input.Email));
        // An untouched birthday is refused as a bad date by this check, although the ripple does
        // not wait for one.
        Assert.Equal("不正な年月日です", Message(Input.Birthday));
        Assert.Equal("項目が未選択です", Message(Input.Gender));
        // The gender fault is tinted on each option's own graphic, so all of the options have to
        // be looked at.
        Assert.All(Input.Gender!.ToggleItems, o => Assert.Equal(ColorConstants.AttentionField.ToColor(), o.Toggle.TargetGraphic!.Color));
        Assert.Empty(AuthApi.Calls);
    }

    [Fact]
    public void A_valid_form_goes_to_the_confirmation_page_and_back_keeps_every_value()
    {
        FillValid();
        // Makes the password visible beforehand, so a confirmation page that merely flipped the
        // visibility would mask it again and fail below.
        _rig.Host.Run(() => Input.Password!.SwitchVisible());

        Accept();

        Assert.True(Store.Confirmation);
        Assert.True(View.DecisionAnimation!.ActiveSelf);
        Assert.Equal("登録", View.AcceptButton!.Text!.Text);
        // The first accept only turns the page; nothing may be sent until the user has confirmed.
        Assert.Empty(AuthApi.Calls);
        Assert.False(Input.VelunaId!.InputField!.Interactable);
        Assert.Equal(ColorConstants.VelunaWhite.ToColor(), Input.VelunaId.InputField.TextComponent!.Color);
        Assert.False(Input.Password!.VisualizeButton!.SceneObject.ActiveSelf);
        Assert.Equal(Veluna.Platform.UI.ContentType.Standard, Input.Password.InputField!.ContentType);
        // The ticks belong to the input page and are gone here, even though every field passed.
        Assert.All(Input.Items, item => Assert.False(item.IsStatusShown));
        // Only the chosen gender's label is left.
        Assert.Equal([false, true, false], Input.Gender!.ToggleItems.Select(o => o.Text.SceneObject.ActiveSelf));

        // The back button depends on the page: from the confirmation page it returns to the input
        // page, and from there the next press leaves for the login view.
        Press(View.BackButton);

        Assert.False(Store.Confirmation);
        Assert.Equal("確認", View.AcceptButton.Text.Text);
        Assert.True(Input.VelunaId.InputField.Interactable);
        Assert.Equal((Id, "1990/04/07"), (Input.VelunaId.InputField.Text, Input.Birthday!.FieldButton!.Text!.Text));
        Assert.Equal((Id, Password, GenderType.Female), (Store.VelunaId, Store.Password, Store.Gender));

        Press(View.BackButton);
        Assert.IsType<LoginViewPresenter>(Assert.Single(_rig.Title!.ActivePresenters));
        // The store still holds the entries after the form has been left.
        Assert.Equal(Id, Store.VelunaId);
    }

    private string? AgreementNote => View.AgreementAttention!.IsShown ? View.AgreementAttention.Text!.Text : null;

    // Whether the rect lies inside the form's scrolling viewport.
    private bool InView(Veluna.Platform.Core.Transform part)
    {
        // Falls back to the scroll area itself when no separate viewport is set.
        var view = ((Veluna.Platform.UI.RectTransform)(View.ScrollRect!.Viewport ?? View.ScrollRect.Transform)).GetWorldBounds();
        var shown = ((Veluna.Platform.UI.RectTransform)part).GetWorldBounds();
        // Only the vertical extent counts, and the part must lie wholly inside. One unit of slack
        // at either edge keeps float rounding from failing the check.
        return shown.Y >= view.Y - 1 && shown.YMax <= view.YMax + 1;
    }

    /// <summary>
    /// Covers neither agreement, only the terms, and only the privacy policy. Both together would
    /// go on to the confirmation page.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_form_valid_but_not_agreed_stays_on_its_input_page_and_says_so_at_the_agreements(bool terms, bool privacy)
    {
        FillValid(agreements: false);
        if (terms) Agree(privacy: false);
        if (privacy) Agree(privacy: true);
        // Moves the list to where the agreements are out of sight. The assertion below proves
        // that, so finding them in view later can only come from the form's own scrolling.
        _rig.Host.Run(() => View.ScrollRect!.VerticalNormalizedPosition = 1f);
        _rig.Step(2);
        Assert.False(InView(View.AgreementAttention!.Transform.Parent!));

        Accept();
        // Gives the scroll movement time to finish before the position is read.
        _rig.Host.StepSeconds(0.5);

        Assert.False(Store.Confirmation);
        Assert.Equal("確認", View.AcceptButton!.Text!.Text);
        Assert.Equal(StringConstants.ValidationCheck.Attention.NotAgreementAny, AgreementNote);
        Assert.True(InView(View.AgreementAttention!.Transform.Parent!), "the agreements are not scrolled into view");
        Assert.All(Input.Items, item => Assert.Null(Message(item)));
        Assert.Empty(AuthApi.Calls);

        // Agreeing to what is missing takes the note away, and the form goes on.
        if (!terms) Agree(privacy: false);
        if (!privacy) Agree(privacy: true);
        // The note goes as soon as the second agreement is given, without another accept.
        Assert.Null(AgreementNote);
        Accept();
        Assert.True(Store.Confirmation);
    }

    [Fact]
    public void An_agreement_withdrawn_on_the_confirmation_page_brings_the_input_page_back_with_the_note()
    {
        FillValid();
        Accept();
        Assert.True(Store.Confirmation);

        // Declining does not turn the page by itself. The accept that follows looks at the
        // agreements again before sending, so a form that was once complete cannot be submitted
        // without them.
        Agree(privacy: false, "同意しない");
        Accept();

        Assert.False(Store.Confirmation);
        Assert.Equal(StringConstants.ValidationCheck.Attention.NotAgreementAny, AgreementNote);
        Assert.True(Input.VelunaId!.InputField!.Interactable);
        Assert.Empty(AuthApi.Calls);
    }

    [Theory]
    [InlineData(false, "同意する", true)]
    [InlineData(true, "同意する", true)]
    [InlineData(false, "同意しない", false)]
    public void An_agreement_follows_the_choice_in_its_dialog(bool privacy, string choice, bool agreed)
    {
        Agree(privacy, choice);

        // The store's flag and the visible check mark are compared separately, since one could
        // change without the other.
        Assert.Equal(agreed, privacy ? Store.AgreedPrivacyPolicy : Store.AgreedTermsOfService);
        Assert.Equal(agreed, (privacy ? View.PrivacyPolicyItem : View.TermsOfServiceItem)!.IsChecked);
    }

    [Fact]
    public void The_privacy_policy_agreed_without_its_text_read_to_the_end_changes_nothing()
    {
        var dialog = Store.PrivacyPolicyStore!;
        Press(View.PrivacyPolicyButton);
        _rig.WaitDialog<ConfirmationDialog>("同意する");
        // Answers through the dialog's store instead of its button, so that the choice can arrive
        // while the text counts as unread. Close is set last, when the other two values are
        // already in place.
        _rig.Host.Run(() =>
        {
            dialog.UntilScrollEnd = false;
            dialog.ButtonState = 1;
            dialog.Close = true;
        });
        Settle();

        Assert.False(Store.AgreedPrivacyPolicy);
        Assert.False(View.PrivacyPolicyItem!.IsChecked);
    }

    [Fact]
    public void A_help_button_opens_its_fields_panel_and_the_confirmation_page_closes_it()
    {
        var menu = Input.Info_ID!;
        Press(Input.VelunaId!.HelpButton);
        // The panel opens over several frames; its state and height are read once the animation
        // has ended.
        _rig.Host.RunUntil(() => !menu.IsAnimating, 2_000);

        Assert.True(menu.IsExpanded);
        Assert.Equal(StringConstants.Registration.Infomation.VelunaId, menu.InfoText!.Text);
        Assert.True(menu.LayoutElement!.PreferredHeight > 0);
        // Index 5 has no help panel, and the lookup answers null for it, so callers have to allow
        // for that.
        Assert.Null(Input.GetAccordionMenu(5));

        FillValid();
        Accept();
        // Turning to the confirmation page starts the closing animation, and the height reaches 0
        // only at its end.
        _rig.Host.RunUntil(() => !menu.IsAnimating, 2_000);
        Assert.False(menu.IsExpanded);
        Assert.Equal(0, menu.LayoutElement.PreferredHeight);
    }

    /// <summary>
    /// Builds an answer as the API layer would report it. Statuses below 400 are successes; from
    /// 400 up the result is a protocol error that still carries the body, because the form reads
    /// the reason for a 400 from the body's message.
    /// </summary>
    private static ApiResult<IPostAuthSignupResponse> Signup(int status, IPostAuthSignupResponse? body) => status < 400
        ? Reply.Ok(body, status)
        : new(StatusCodeTypes.ProtocolError, (ResponseCodeTypes)status, default, body, $"HTTP/1.1 {status}", new HttpRequestException("status"), null);

    public enum Answer
    {
        Created,
        AlreadySent,
        EmailTaken,
        PeerIdTaken,
        UnknownRefusal,
        ServerError,
        Lost,
        CreatedUnreadable,
    }

    [Theory]
    [InlineData(Answer.Created, true, true, null, null)]
    [InlineData(Answer.AlreadySent, true, true, null, null)]
    [InlineData(Answer.EmailTaken, false, false, "Email", null)]
    [InlineData(Answer.PeerIdTaken, false, false, "VelunaId", null)]
    [InlineData(Answer.UnknownRefusal, false, false, null, "通信エラーが発生しました (code:400)")]
    [InlineData(Answer.ServerError, false, true, null, "通信エラーが発生しました (code:500)")]
    [InlineData(Answer.Lost, false, true, null, StringConstants.Login.Attention.Unreachable)]
    [InlineData(Answer.CreatedUnreadable, false, true, null, "ローカルのエラーが発生しました DeserializeError")]
    public void The_sign_up_answer_opens_the_code_dialog_only_when_a_code_was_sent(Answer answer, bool dialog, bool confirmation, string? field,
        string? message)
    {
        FillValid();
        Accept();
        // Three answers share status 400 and differ only in their message. The first two name a
        // taken email or ID and lead to that field; any other text, such as "something else", ends
        // in the general error with code:400.
        AuthApi.On(nameof(IAuthApi.PostAuthSignup), _ => answer switch
        {
            Answer.Created => Signup(201, new PostAuthSignup201Response { transaction_id = Transaction, expired_at = 9 }),
            Answer.AlreadySent => Signup(202, new PostAuthSignup202Response { transaction_id = Transaction, expired_at = 9 }),
            Answer.EmailTaken => Signup(400, new PostAuthSignup400Response { message = "Email already use" }),
            Answer.PeerIdTaken => Signup(400, new PostAuthSignup400Response { message = "Veluna Id Already Use" }),
            Answer.UnknownRefusal => Signup(400, new PostAuthSignup400Response { message = "something else" }),
            Answer.ServerError => Signup(500, null),
            Answer.Lost => Reply.Lost<IPostAuthSignupResponse>(),
            _ => Reply.Undecodable<IPostAuthSignupResponse>(201),
        });

        Accept();
        // The outcomes end at different points: an error dialog must be answered with OK, a sent
        // code leaves the code dialog open, and a refused field needs only the pending work to
        // finish.
        if (message is not null)
        {
            var told = _rig.Answer<CommonSmallDialog>("OK");
            Assert.Equal(StringConstants.Registration.Attention.SignupFailed + "\n" + message, told.Store!.Content);
        }
        else if (dialog)
        {
            _rig.Host.RunUntil(() => _form.CodeDialog is not null, 5_000);
        }
        else
        {
            Settle();
        }

        Assert.Equal(dialog, _rig.HasDialog<OneTimeCodeDialog>());
        // The transaction ID is kept only when a code was sent; the later register and resend
        // calls need it.
        Assert.Equal(dialog ? Transaction : null, Store.TransactionId);
        // A 400 returns to the input page, where the entries can be changed. After a 500, a lost
        // connection or an unreadable answer the confirmation page stays.
        Assert.Equal(confirmation, Store.Confirmation);
        Assert.Equal(field == "Email" ? StringConstants.ServerError.Attention.EmailAlreadyUse : null, Message(Input.Email));
        Assert.Equal(field == "VelunaId" ? StringConstants.ServerError.Attention.IdAlreadyUse : null, Message(Input.VelunaId));
        // Single also proves that the sign-up was sent just once. Only the first nine arguments
        // are compared, in the order of the call, ending with the two agreements.
        var sent = AuthApi.Calls.Single(c => c.Method == nameof(IAuthApi.PostAuthSignup)).Args;
        Assert.Equal(["newbie@example.jp", Password, "ニュービー", Id, "1990/04/07", "09011112222", "female", true, true], sent.Take(9));
    }

    /// <summary>
    /// Takes the form through both pages to an open code dialog. The first accept turns the page
    /// and the second sends, so the answer is scripted between them.
    /// </summary>
    private OneTimeCodeDialog OpenCodeDialog()
    {
        FillValid();
        Accept();
        AuthApi.On(nameof(IAuthApi.PostAuthSignup), _ => Signup(201, new PostAuthSignup201Response { transaction_id = Transaction }));
        Accept();
        _rig.Host.RunUntil(() => _form.CodeDialog is not null, 5_000);
        _rig.Step(2);
        return _form.CodeDialog!;
    }

    /// <summary>
    /// Puts the code into the dialog's store and raises the end of editing, without typing into the
    /// boxes. Pass false for settle when the flow will stop at a message dialog, which the test
    /// must answer before the pending work can end.
    /// </summary>
    private void EnterCode(OneTimeCodeDialog dialog, string code, bool settle = true)
    {
        _rig.Host.Run(() =>
        {
            dialog.Store!.PinCode = code;
            dialog.Store.OnEndEdit!(code);
        });
        if (settle) Settle();
    }

    /// <summary>
    /// Statuses 400 and 401 share the wrong-code message, while 410 reports an expired code and 429
    /// asks the user to wait.
    /// </summary>
    [Theory]
    [InlineData(400, "入力したコードが間違っています")]
    [InlineData(401, "入力したコードが間違っています")]
    [InlineData(410, "入力された認証コードの有効期限が切れています")]
    [InlineData(429, "時間を空けて再度お試し下さい")]
    public void A_refused_code_tints_the_boxes_and_says_why_and_the_dialog_waits_for_another(int status, string message)
    {
        var dialog = OpenCodeDialog();
        AuthApi.On(nameof(IAuthApi.PostAuthSignupRegister), _ => Reply.Plain(status));

        EnterCode(dialog, "1234");

        Assert.Equal("1234", Store.PinCode);
        Assert.Equal([Id, Transaction, "1234"], AuthApi.Calls.Last().Args.Take(3));
        Assert.Equal(message, ((AttentionField)dialog.Attention!).Text!.Text);
        Assert.True(((AttentionField)dialog.Attention).IsShown);
        Assert.All(dialog.CodeField!.BackgroundImages, cell => Assert.Equal(ColorConstants.AttentionField.ToColor(), cell.Color));
        Assert.True(_rig.HasDialog<OneTimeCodeDialog>());
        // A refused code ends the chain before the login, and the dialog stays open so that
        // another code can be entered.
        Assert.DoesNotContain(AuthApi.Calls, c => c.Method == nameof(IAuthApi.PostAuthLogin));
    }

    /// <summary>
    /// Scripts an accepted code followed by the given login answer. Both update stamps get the same
    /// value, so neither the local user data nor the server's is newer than the other.
    /// </summary>
    private void Registers(ApiResult<PostAuthLogin200Response> login)
    {
        AuthApi.On(nameof(IAuthApi.PostAuthSignupRegister), _ => Reply.Plain(200));
        AuthApi.On(nameof(IAuthApi.PostAuthLogin), _ => login);
        DatabaseManager.Instance.UserDatabase.UpdateAt = 5;
        DatabaseManager.Instance.AppDatabase.ServerUserDataUpdatedAt = 5;
    }

    [Fact]
    public void A_good_code_registers_logs_in_closes_the_dialog_saves_the_login_cache_and_reloads()
    {
        var dialog = OpenCodeDialog();
        Registers(Reply.Ok(new PostAuthLogin200Response { uuid = "0f8e2c4a-1b3d-4e5f-8a6b-7c9d0e1f2a3b", token = "a", refresh_token = "r" }));

        EnterCode(dialog, "5678");
        // The reload and the closing of the dialog are awaited together, because the pending work
        // may be done before both have happened.
        _rig.Host.RunUntil(() => _rig.Services.Reloads == 1 && !_rig.HasDialog<OneTimeCodeDialog>(), 10_000);

        Assert.Equal([nameof(IAuthApi.PostAuthSignup), nameof(IAuthApi.PostAuthSignupRegister), nameof(IAuthApi.PostAuthLogin)],
            AuthApi.Calls.Select(c => c.Method));
        // The login uses the ID and password typed into the form, and the same pair must end up in
        // the cache.
        Assert.Equal([Id, Password], AuthApi.Calls.Last().Args.Take(2));
        Assert.False(_rig.HasDialog<OneTimeCodeDialog>());
        Assert.Equal((Id, Password), (_rig.ReadCache()!.VelunaId, _rig.ReadCache()!.Password));
    }

    [Fact]
    public void A_login_that_fails_after_the_registration_closes_the_dialog_says_so_and_returns_to_the_login_view()
    {
        var dialog = OpenCodeDialog();
        Registers(Reply.Status<PostAuthLogin200Response>(401));

        // The failed login opens a message that has to be answered first, so settling waits until
        // after the OK.
        EnterCode(dialog, "5678", settle: false);
        var told = _rig.Answer<CommonSmallDialog>("OK");
        Settle();

        Assert.Equal(StringConstants.Registration.Attention.LoginFailed, told.Store!.Content);
        Assert.False(_rig.HasDialog<OneTimeCodeDialog>());
        Assert.IsType<LoginViewPresenter>(Assert.Single(_rig.Title!.ActivePresenters));
        Assert.Equal(0, _rig.Services.Reloads);
        // The account exists by now, but without a login there must be no saved cache and no
        // reload; the user is left at the login view.
        Assert.False(File.Exists(_rig.CacheFile));
    }

    [Theory]
    [InlineData(200, false, null)]
    [InlineData(500, true, "通信に失敗しました")]
    public void A_resend_restarts_the_countdown_or_says_it_failed(int status, bool usable, string? message)
    {
        var dialog = OpenCodeDialog();
        // The resend button starts out locked and opens when its countdown has run out, so
        // pressing it earlier would prove nothing.
        _rig.Host.RunUntil(() => dialog.ResendButton!.Interactable, 20_000);
        AuthApi.On(nameof(IAuthApi.PostAuthSignupResend), _ => Reply.Plain(status));

        Press(dialog.ResendButton);
        Settle();
        _rig.Step(2);

        Assert.Equal([Id, Transaction, Password], AuthApi.Calls.Last().Args.Take(3));
        // A successful resend locks the button again for a new countdown. A failed one leaves it
        // usable and shows the reason.
        Assert.Equal(usable, dialog.ResendButton!.Interactable);
        var attention = (AttentionField)dialog.Attention!;
        Assert.Equal(message is not null, attention.IsShown);
        if (message is not null) Assert.Equal(message, attention.Text!.Text);
    }
}
