using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Title.Registration;

/// <summary>
/// The new-account form's logic. Typing shows no message: a field's tick follows its rule when the field is left,
/// and the messages come from the full check when the accept button is pressed. A complete, checked form goes to
/// the confirmation page; accepting that sends the sign-up, and the code the user then receives registers the
/// account, logs in, saves the login cache and reloads to the title. Handlers return at once and go on on the main
/// thread.
/// </summary>
public sealed class RegistrationViewPresenter : BaseViewPresenter<TitleScreen, RegistrationView, RegistrationViewStore>
{
    public const float EffectVolume = 0.8f;
    public const float ScrollTopSeconds = 0.3f;

    /// <summary>The local peer names a taken login id so; the operator's servers say <see cref="StringConstants.ServerError.Text.ErrorVelunaId"/>.</summary>
    public const string PeerVelunaIdTaken = "Veluna Id Already Use";

    private readonly RegistrationValidationCheckLogic _logic;
    private Tween? _scrollTween;

    public RegistrationViewPresenter()
    {
        _logic = new RegistrationValidationCheckLogic();
    }

    /// <summary>The last handler task started (a press, an agreement, a code), for tests.</summary>
    public Task? Pending { get; private set; }

    /// <summary>The code dialog of the running press, for tests.</summary>
    public OneTimeCodeDialog? CodeDialog { get; private set; }

    protected override Task Initialize(CancellationToken cancellationToken)
    {
        if (View is not { } view || Store is not { } store) return Task.CompletedTask;
        InitializeCallback(view);
        view.Input.InitializeAccordionMenus();
        if (store.Confirmation) SetConfirmScreen(view, store);
        else SetInputScreen(view, store);
        ValidationCheck(view, store);
        return Task.CompletedTask;
    }

    private void InitializeCallback(RegistrationView view)
    {
        SetVelunaId(view);
        SetPassword(view);
        SetRePassword(view);
        SetEmail(view);
        SetBirthday(view);
        SetPhoneNumber(view);
        SetName(view);
        SetGender(view);
        view.AgreementButton?.OnClick.AddListener(OnClickAgreementButton);
        view.PrivacyPolicyButton?.OnClick.AddListener(OnClickPrivacyPolicyButton);
        view.AcceptButton?.OnClick.AddListener(OnClickAcceptButton);
        view.BackButton?.OnClick.AddListener(OnClickBackButton);
    }

    public void SetVelunaId(RegistrationView view) =>
        WireText(view, view.Input.VelunaId, CONTENTS_INDEX.VELUNA_ID, _logic.OnValidateInputVelunaId, static (s, t) => s.VelunaId = t,
            _logic.IsStateCheckVelunaId, RegistrationValidationCheckLogic.RefusedVelunaIdMessage);

    public void SetPassword(RegistrationView view) =>
        WireText(view, view.Input.Password, CONTENTS_INDEX.PASSWORD, _logic.OnValidateInputPassword, static (s, t) => s.Password = t,
            _logic.IsStateCheckPassword, RegistrationValidationCheckLogic.RefusedPasswordMessage);

    public void SetRePassword(RegistrationView view) =>
        WireText(view, view.Input.RePassword, null, _logic.OnValidateInputPassword, static (s, t) => s.RePassword = t,
            _logic.IsStateCheckRePassword, RegistrationValidationCheckLogic.RefusedPasswordMessage);

    public void SetEmail(RegistrationView view) =>
        WireText(view, view.Input.Email, null, _logic.OnValidateInputEmail, static (s, t) => s.Email = t, _logic.IsStateCheckEmail);

    public void SetPhoneNumber(RegistrationView view) =>
        WireText(view, view.Input.PhoneNumber, null, _logic.OnValidateInputPhoneNumber, static (s, t) => s.PhoneNumber = t,
            _logic.IsStateCheckPhoneNumber);

    public void SetName(RegistrationView view) =>
        WireText(view, view.Input.Name, CONTENTS_INDEX.NAME, null, static (s, t) => s.Name = t, _logic.IsStateCheckName);

    public void SetBirthday(RegistrationView view)
    {
        if (view.Input.Birthday is not { } item) return;
        item.OnEndEditAction = text =>
        {
            if (Store is not { } store) return;
            store.Birthday = text;
            ValidationCheck(view, store);
        };
        item.HideStatusImage();
    }

    public void SetGender(RegistrationView view)
    {
        if (view.Input.Gender is not { } item) return;
        item.SetOnEndEdit(index =>
        {
            if (Store is not { } store) return;
            store.Gender = (GenderType)index;
            ValidationCheck(view, store);
            if (_logic.IsStateCheckGender(store)) item.SetSuccess();
        });
    }

    // Leaving a field stores its text and updates the all-filled check; the tick follows the field's rule, but a
    // message shown by the last full check stays until the next one.
    private void WireText(RegistrationView view, RegistrationCommonInputItem? item, CONTENTS_INDEX? help, Func<string, int, char, char>? filter,
        Action<RegistrationViewStore, string> keep, Func<IRegistrationForm, bool> check, Func<string, string>? refusal = null)
    {
        if (item is null) return;
        if (help is { } index) item.HelpButton?.OnClick.AddListener(() => ShowInfoText((int)index));
        if (filter is not null) item.SetOnValidateInput(filter);
        if (refusal is not null) item.InputField?.OnInputRefused.AddListener(refused => item.SetAttention(refusal(refused)));
        item.SetOnEndEdit(text =>
        {
            if (Store is not { } store) return;
            keep(store, text);
            ValidationCheck(view, store);
            if (check(store)) item.SetSuccess();
            else item.HideStatusImage();
        });
        item.HideStatusImage();
    }

    /// <summary>
    /// Whether every required input is there (the id, both passwords, the e-mail, the name, a gender and both
    /// agreements; the birthday and the phone number are left to the full check); the ripple shows exactly then.
    /// </summary>
    public void ValidationCheck(RegistrationView view, RegistrationViewStore store)
    {
        var complete = !ValidationCheckLogic.IsBlank(store.VelunaId) && !ValidationCheckLogic.IsBlank(store.Password)
            && !ValidationCheckLogic.IsBlank(store.RePassword) && !ValidationCheckLogic.IsBlank(store.Email)
            && !ValidationCheckLogic.IsBlank(store.Name) && store.Gender != GenderType.None && store.AgreedTermsOfService
            && store.AgreedPrivacyPolicy;
        if (!ValidationCheckLogic.IsBlank(store.ErrorTarget))
        {
            var (value, item, message) = store.Error switch
            {
                StringConstants.ServerError.Text.ErrorVelunaId => (store.VelunaId, (BaseRegistrationInputItem?)view.Input.VelunaId,
                    StringConstants.ServerError.Attention.IdAlreadyUse),
                StringConstants.ServerError.Text.ErrorEmail => (store.Email, view.Input.Email, StringConstants.ServerError.Attention.EmailAlreadyUse),
                _ => (null, null, ""),
            };
            if (item is not null && string.Equals(store.ErrorTarget, value, StringComparison.Ordinal))
            {
                item.SetAttention(message);
                store.EndInput = false;
                view.RippleAnimation?.SetActive(false);
                return;
            }
        }
        store.EndInput = complete;
        view.RippleAnimation?.SetActive(complete);
    }

    /// <summary>
    /// The full check of every field and of the two agreements: each failing row shows its message, and a missing
    /// agreement says so under the agreement rows; the first row at fault is scrolled into view. Only a form that
    /// passes it all goes to the confirmation page; one that fails there comes back to the input page.
    /// </summary>
    public void ProcessValidationLocal(RegistrationView view, RegistrationViewStore store)
    {
        var (flags, codes) = _logic.IsInputComplete(store);
        var agreed = _logic.IsStateCheckAgreements(store);
        var items = Rows(view);
        if (flags == 0 && agreed)
        {
            foreach (var item in items) item?.SetSuccess();
            view.AgreementAttention?.Clear();
            view.RippleAnimation?.SetActive(true);
            SetConfirmScreen(view, store);
            return;
        }
        if (store.Confirmation) SetInputScreen(view, store);
        view.RippleAnimation?.SetActive(false);
        RectTransform? first = null;
        for (var i = 0; i < items.Length; i++)
        {
            if ((flags & (1 << i)) != 0)
            {
                items[i]?.SetAttention(FieldMessage(i, codes[i], store));
                first ??= items[i]?.RectTransformOf();
            }
            else
            {
                items[i]?.SetSuccess();
            }
        }
        ShowAgreementAttention(view, store);
        // The agreements with their note come into view whole.
        if (!agreed) first ??= view.AgreementAttention?.Transform.Parent as RectTransform;
        if (first is not null) ScrollIntoView(view, first);
    }

    // The note stays while an agreement is missing and goes once both are given.
    private void ShowAgreementAttention(RegistrationView view, RegistrationViewStore store)
    {
        if (view.AgreementAttention is not { } note) return;
        if (_logic.IsStateCheckAgreements(store)) note.Clear();
        else note.Set(StringConstants.ValidationCheck.Attention.NotAgreementAny);
    }

    private static BaseRegistrationInputItem?[] Rows(RegistrationView view)
    {
        var input = view.Input;
        return [input.VelunaId, input.Password, input.RePassword, input.Email, input.Birthday, input.PhoneNumber, input.Name, input.Gender];
    }

    /// <summary>
    /// The message for a field's rule code, fields in form order; a code outside the field's table gives the empty
    /// text. A length outside the bounds says which bound it missed.
    /// </summary>
    public static string FieldMessage(int field, int code, IRegistrationForm store)
    {
        return field switch
        {
            0 => code switch
            {
                1 => Texts.IsNull,
                2 => Length(store.VelunaId, ValidationCheckLogic.VelunaIdMinLength, ValidationCheckLogic.VelunaIdMaxLength),
                3 => Texts.CanNotUsedCharacter,
                _ => "",
            },
            1 => PasswordMessage(code, store.Password),
            2 => code == RegistrationValidationCheckLogic.RePasswordMismatch ? Texts.IsNotMatchPassword : PasswordMessage(code, store.RePassword),
            3 => Texts.IsNotMatchEmail,
            4 => BirthdayMessage(code),
            5 => Texts.IsNotMatchMobilePhoneNumber,
            6 => code switch
            {
                1 => Texts.IsNull,
                2 => Texts.IsNotMatchNamingRule,
                _ => "",
            },
            7 => Texts.NotSelected,
            _ => "",
        };
    }

    /// <summary>The birthday rule's message for <paramref name="code"/>; the empty text for a code it does not give.</summary>
    public static string BirthdayMessage(int code) => code switch
    {
        1 => Texts.IsNotMatchDate,
        2 => Texts.NotFoundDate,
        3 => Texts.CanNotUsedFutureDate,
        _ => "",
    };

    /// <summary>The password rule's message for <paramref name="code"/>; the empty text for a code it does not give.</summary>
    public static string PasswordMessage(int code, string? password) => code switch
    {
        1 => Texts.IsNull,
        2 => Length(password, ValidationCheckLogic.PasswordMinLength, ValidationCheckLogic.PasswordMaxLength),
        3 => Texts.MoreThanUpper,
        4 => Texts.MoreThanLower,
        5 => Texts.MoreThanDigit,
        6 => Texts.MoreThanSpecial,
        _ => "",
    };

    private static string Length(string? text, int min, int max) =>
        ValidationCheckLogic.MissedBound(text, min, max) == LengthMiss.TooLong ? Texts.LessThanWord : Texts.MoreThanWord;

    private static class Texts
    {
        public const string IsNull = StringConstants.ValidationCheck.Attention.IsNull;
        public const string MoreThanWord = StringConstants.ValidationCheck.Attention.MoreThanWord;
        public const string LessThanWord = StringConstants.ValidationCheck.Attention.LessThanWord;
        public const string CanNotUsedCharacter = StringConstants.ValidationCheck.Attention.CanNotUsedCharacter;
        public const string MoreThanUpper = StringConstants.ValidationCheck.Attention.MoreThanUpper;
        public const string MoreThanLower = StringConstants.ValidationCheck.Attention.MoreThanLower;
        public const string MoreThanDigit = StringConstants.ValidationCheck.Attention.MoreThanDigit;
        public const string MoreThanSpecial = StringConstants.ValidationCheck.Attention.MoreThanSpecial;
        public const string IsNotMatchPassword = StringConstants.ValidationCheck.Attention.IsNotMatchPassword;
        public const string IsNotMatchEmail = StringConstants.ValidationCheck.Attention.IsNotMatchEmail;
        public const string IsNotMatchDate = StringConstants.ValidationCheck.Attention.IsNotMatchDate;
        public const string NotFoundDate = StringConstants.ValidationCheck.Attention.NotFoundDate;
        public const string CanNotUsedFutureDate = StringConstants.ValidationCheck.Attention.CanNotUsedFutureDate;
        public const string IsNotMatchMobilePhoneNumber = StringConstants.ValidationCheck.Attention.IsNotMatchMobilePhoneNumber;
        public const string IsNotMatchNamingRule = StringConstants.ValidationCheck.Attention.IsNotMatchNamingRule;
        public const string NotSelected = StringConstants.ValidationCheck.Attention.NotSelected;
    }

    public void SetInputScreen(RegistrationView view, RegistrationViewStore store)
    {
        store.Confirmation = false;
        foreach (var item in Rows(view)) item?.ShowForm();
        if (view.AcceptButton?.Text is { } label) label.Text = StringConstants.Registration.Button.Confirmation;
    }

    public void SetConfirmScreen(RegistrationView view, RegistrationViewStore store)
    {
        view.Input.CollapseAllAccordions();
        ScrollToTop(view);
        store.Confirmation = true;
        foreach (var item in Rows(view)) item?.HideForm();
        if (view.AcceptButton?.Text is { } label) label.Text = StringConstants.Registration.Button.Registration;
    }

    private void ScrollToTop(RegistrationView view)
    {
        if (view.ScrollRect is { } scroll) ScrollTo(scroll, 1f);
    }

    // Lays the column out with its new messages first, so the row is revealed where it now stands.
    private void ScrollIntoView(RegistrationView view, RectTransform row)
    {
        if (view.ScrollRect is not { Content: { } content } scroll) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var from = scroll.VerticalNormalizedPosition;
        ScrollRect.RevealInParents(row);
        var to = scroll.VerticalNormalizedPosition;
        scroll.VerticalNormalizedPosition = from;
        ScrollTo(scroll, to);
    }

    private void ScrollTo(ScrollRect scroll, float position)
    {
        TerminateService.KillAndClear(ref _scrollTween);
        _scrollTween = TweenManager.For(scroll.Engine)
            .To(() => scroll.VerticalNormalizedPosition, value => scroll.VerticalNormalizedPosition = value, position, ScrollTopSeconds)
            .SetLink(scroll.SceneObject);
    }

    public void OnClickBackButton()
    {
        if (View is not { } view || Store is not { } store) return;
        if (store.Confirmation) SetInputScreen(view, store);
        else Screen?.OpenTop();
    }

    /// <summary>Opens or closes the help panel of a field; an index without a panel does nothing.</summary>
    public void ShowInfoText(int index)
    {
        if (View?.Input.GetAccordionMenu(index) is not { } menu) return;
        menu.ToggleAccordion(index switch
        {
            (int)CONTENTS_INDEX.VELUNA_ID => StringConstants.Registration.Infomation.VelunaId,
            (int)CONTENTS_INDEX.PASSWORD => StringConstants.Registration.Infomation.Password,
            (int)CONTENTS_INDEX.NAME => StringConstants.Registration.Infomation.Name,
            _ => "",
        });
    }

    /// <summary>The help dialog of a field, waited for until it closes.</summary>
    public async Task ShowMessageDialog(int index)
    {
        if (Store is not { } store || (uint)index >= (uint)store.DialogStores.Length) return;
        var dialog = store.DialogStores[index];
        dialog.Close = false;
        await ShowDialog<CommonMiddleDialog>(dialog);
    }

    public void OnClickAgreementButton() => Start(Agreement(privacy: false));

    public void OnClickPrivacyPolicyButton() => Start(Agreement(privacy: true));

    // Closing the dialog without a choice keeps the last choice: its button index is not reset before it opens.
    private async Task Agreement(bool privacy)
    {
        if (Store is not { } store) return;
        var dialog = privacy ? store.PrivacyPolicyStore : store.TermsOfServiceStore;
        if (dialog is null) return;
        dialog.Close = false;
        await ShowDialog<ConfirmationDialog>(dialog);
        if (View is not { } view) return;
        bool agreed;
        switch (dialog.ButtonState)
        {
            case 0:
                agreed = false;
                break;
            case 1 when !privacy || dialog.UntilScrollEnd:
                agreed = true;
                break;
            default:
                return;
        }
        if (privacy)
        {
            store.AgreedPrivacyPolicy = agreed;
            view.PrivacyPolicyItem?.ChangeActiveImage(agreed);
        }
        else
        {
            store.AgreedTermsOfService = agreed;
            view.TermsOfServiceItem?.ChangeActiveImage(agreed);
        }
        if (view.AgreementAttention is { IsShown: true }) ShowAgreementAttention(view, store);
        ValidationCheck(view, store);
    }

    public void OnClickAcceptButton() => Start(Accept());

    private void Start(Task work)
    {
        Pending = work;
        work.Forget();
    }

    private CancellationToken ViewToken => View is { } view && EngineObject.IsAlive(view) ? view.DestroyCancellationToken : new CancellationToken(true);

    /// <summary>
    /// One press of the accept button: the full check until the form is complete and confirmed, then the sign-up and,
    /// once a code was sent, the code dialog until it closes.
    /// </summary>
    public async Task Accept()
    {
        if (View is not { } view || Store is not { } store) return;
        var token = ViewToken;
        if (!store.EndInput)
        {
            ProcessValidationLocal(view, store);
            return;
        }
        view.DecisionAnimationActivate(true);
        if (!store.Confirmation)
        {
            ProcessValidationLocal(view, store);
            return;
        }
        var press = new Press(new LoginLogic());
        var result = await press.Logic.CreateUser(store, token);
        if (!await TakeSignup(view, store, result)) return;
        var dialogStore = new OneTimeCodeDialogStore { ResendText = StringConstants.Dialog.OneTimeCode.Resend };
        if (ScreenNavigator.Instance is not { } navigator) return;
        press.Dialog = await navigator.OpenDialog<OneTimeCodeDialog>(dialogStore);
        press.Store = dialogStore;
        CodeDialog = press.Dialog;
        dialogStore.OnEndEdit = code => Start(RegisterCode(press, code, token));
        dialogStore.OnResend = () => Start(Resend(press, token));
        await dialogStore.WaitForClose();
        press.Dialog?.Dispose();
        if (ReferenceEquals(CodeDialog, press.Dialog)) CodeDialog = null;
    }

    /// <summary>
    /// True when the answer sent a code and its transaction is kept. A refused form goes back to the input page
    /// with the field the server named; any other failure says what went wrong and leaves the form as it is.
    /// </summary>
    private async Task<bool> TakeSignup(RegistrationView view, RegistrationViewStore store, ApiResult<IPostAuthSignupResponse> result)
    {
        switch (result.Response)
        {
            case PostAuthSignup201Response { transaction_id: { Length: > 0 } created } when result.IsSuccess:
                store.TransactionId = created;
                return true;
            case PostAuthSignup202Response { transaction_id: { Length: > 0 } again } when result.IsSuccess:
                store.TransactionId = again;
                return true;
        }
        if (result.ResponseCode == ResponseCodeTypes.BadRequest)
        {
            SetInputScreen(view, store);
            var message = (result.Response as PostAuthSignup400Response)?.message;
            if (SetAttentionMessage(message)) return false;
        }
        await ShowMessage(StringConstants.Registration.Attention.SignupFailed + "\n" + TitleMessages.RequestFailed(result.Unit()));
        return false;
    }

    /// <summary>The code handler: register with the code, then log in, close the dialog and save the cache before the reload.</summary>
    private async Task RegisterCode(Press press, string code, CancellationToken token)
    {
        if (Store is not { } store || press.Store is not { } dialogStore) return;
        press.Dialog?.CodeSetColor(false);
        store.PinCode = dialogStore.PinCode;
        var registered = await AuthService.SignupRegister(store.VelunaId ?? "", store.TransactionId ?? "", store.PinCode ?? "", token);
        if (registered.IsError)
        {
            press.Dialog?.CodeSetColor(true);
            press.Dialog?.Attention?.Set(registered.ResponseCode switch
            {
                ResponseCodeTypes.TimeOut => StringConstants.Dialog.OneTimeCode.Attention.TimeOut,
                ResponseCodeTypes.LimitOver => StringConstants.Dialog.OneTimeCode.Attention.LimitOver,
                _ => StringConstants.Dialog.OneTimeCode.Attention.WrongCode,
            });
            return;
        }
        var login = await press.Logic.Login(store.VelunaId ?? "", store.Password ?? "", token);
        dialogStore.Close = true;
        if (login.IsError)
        {
            // The account exists now; the login view is where the user tries again.
            await ShowMessage(StringConstants.Registration.Attention.LoginFailed);
            Screen?.OpenTop();
            return;
        }
        SoundManager.Instance?.SE.Play2D(SoundConstants.FileName.auth_success, EffectVolume, -1);
        Start(UpdateLoginCacheAndReload(token));
    }

    private async Task Resend(Press press, CancellationToken token)
    {
        if (Store is not { } store) return;
        var resent = await AuthService.SignupResend(store.VelunaId ?? "", store.TransactionId ?? "", store.Password ?? "", token);
        if (resent.IsSuccess) press.Dialog?.ResendTimerStart(token);
        else press.Dialog?.Attention?.Set(StringConstants.Dialog.OneTimeCode.Attention.Network);
    }

    /// <summary>Saves the login cache of the new account and reloads to the title, which then offers the one-tap login.</summary>
    public async Task UpdateLoginCacheAndReload(CancellationToken cancellationToken)
    {
        if (Store is not { } store) return;
        var logic = new LoginLogic();
        if (await logic.UpdateLoginUserCache(store.VelunaId ?? "", store.Password ?? "", cancellationToken))
        {
            await AppLogic.Reload();
            return;
        }
        // Registered and logged in, but the next title could not offer the one-tap login without the cache.
        await ShowMessage(StringConstants.Login.Attention.CacheNotSaved);
        Screen?.OpenTop();
    }

    /// <summary>Shows the field message for a server's text; true when the text named a field.</summary>
    public bool SetAttentionMessage(string? serverText)
    {
        if (View is not { } view) return false;
        var input = view.Input;
        var (item, message) = serverText switch
        {
            StringConstants.ServerError.Text.ErrorVelunaId or PeerVelunaIdTaken => ((BaseRegistrationInputItem?)input.VelunaId,
                StringConstants.ServerError.Attention.IdAlreadyUse),
            StringConstants.ServerError.Text.ErrorEmail => (input.Email, StringConstants.ServerError.Attention.EmailAlreadyUse),
            StringConstants.ServerError.Text.ErrorPhoneNumber => (input.PhoneNumber, StringConstants.ServerError.Attention.PhoneNumberAlreadyUse),
            StringConstants.ServerError.Text.ErrorTabooWordInName or StringConstants.ServerError.Text.ErrorNameIsTooLong => (input.Name,
                StringConstants.ValidationCheck.Attention.IsNotMatchNamingRule),
            _ => (null, ""),
        };
        if (item is null) return false;
        item.SetAttention(message);
        return true;
    }

    /// <summary>Shows the message of a server error a caller put into the store.</summary>
    public void ProcessValidationRemote(RegistrationView view, RegistrationViewStore store)
    {
        if (!ValidationCheckLogic.IsBlank(store.ErrorTarget) && !ValidationCheckLogic.IsBlank(store.Error)) SetAttentionMessage(store.ErrorTarget);
    }

    /// <summary>The sign-up with callbacks: the failure action on a refused form, the success action on a sent code.</summary>
    public async Task AuthenticationRequest(RegistrationView view, RegistrationViewStore store, Action? success, Action? failure)
    {
        var result = await new LoginLogic().CreateUser(store, CancellationToken.None);
        if (result.ResponseCode == ResponseCodeTypes.BadRequest)
        {
            SetInputScreen(view, store);
            failure?.Invoke();
            if (result.Response is PostAuthSignup400Response refused) SetAttentionMessage(refused.message);
        }
        if (result.IsSuccess) success?.Invoke();
    }

    private static Task ShowDialog<TDialog>(Common.Framework.Base.Dialog.IDialogStore store)
        where TDialog : Component, Common.Framework.Base.Dialog.IDialog, IViewFrontCarrier =>
        ScreenNavigator.Instance?.OpenDialogWaitForClose<TDialog>(store) ?? Task.CompletedTask;

    private static Task ShowMessage(string content) => ShowDialog<CommonSmallDialog>(new CommonSmallDialogStore
    {
        Title = StringConstants.Registration.Title,
        Content = content,
        ButtonSources = StringConstants.Registration.Attention.OkButtonSources,
        EnableCloseButton = false,
    });

    protected override void Dispose(bool disposing) => TerminateService.KillAndClear(ref _scrollTween);

    /// <summary>What one press of the accept button shares with the code and resend handlers it installs.</summary>
    private sealed class Press(LoginLogic logic)
    {
        public LoginLogic Logic { get; } = logic;

        public OneTimeCodeDialog? Dialog { get; set; }

        public OneTimeCodeDialogStore? Store { get; set; }
    }
}
