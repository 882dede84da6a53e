using System.Text;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Api;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Title.Registration;
using Veluna.Service.Api;
using PageTypes = Veluna.Presentation.Screen.Title.ForgetAccount.ForgetAccountViewStore.PageTypes;

namespace Veluna.Presentation.Screen.Title.ForgetAccount;

/// <summary>
/// The recovery screen's logic. Either tab asks the server to send a code to the account's phone; the id tab then
/// shows the id, the password tab asks for a new password and sets it. Each refusal is a line on the page it came
/// from; nothing is retried. Leaving the screen starts it afresh.
/// </summary>
public sealed class ForgetAccountViewPresenter : BaseViewPresenter<TitleScreen, ForgetAccountView, ForgetAccountViewStore>
{
    private readonly RegistrationValidationCheckLogic _logic;

    public ForgetAccountViewPresenter()
    {
        _logic = new RegistrationValidationCheckLogic();
    }

    /// <summary>The last request started, for tests.</summary>
    public Task? Pending { get; private set; }

    protected override Task Initialize(CancellationToken cancellationToken)
    {
        if (View is { } view) InitializeCallback(view);
        return Task.CompletedTask;
    }

    private void InitializeCallback(ForgetAccountView view)
    {
        view.Header?.SetOnValueChanged(OnValueChangedHeader);
        view.IdField.Mail?.SetOnValueChangedListener(text => WithStore(s => s.Id.Email = text));
        view.IdField.Birthday?.SetOnEndEdit(text => WithStore(s => s.Id.Birthday = text));
        view.PasswordField.Mail?.SetOnValueChangedListener(text => WithStore(s => s.Password.Email = text));
        view.PasswordField.VelunaId?.SetOnValueChangedListener(text => WithStore(s => s.Password.VelunaId = text));
        view.PasswordField.VelunaId?.SetOnValidateInput(_logic.OnValidateInputVelunaId);
        TellRefused(view.PasswordField.VelunaId, view.Attentions.Password, RegistrationValidationCheckLogic.RefusedVelunaIdMessage);
        // The new password takes what the login and the registration take, so a reset never sets one that cannot be typed there.
        view.ResetPasswordField.Password?.SetOnValidateInput(_logic.OnValidateInputPassword);
        view.ResetPasswordField.RePassword?.SetOnValidateInput(_logic.OnValidateInputPassword);
        TellRefused(view.ResetPasswordField.Password, view.Attentions.ResetPassword, RegistrationValidationCheckLogic.RefusedPasswordMessage);
        TellRefused(view.ResetPasswordField.RePassword, view.Attentions.ResetPassword, RegistrationValidationCheckLogic.RefusedPasswordMessage);
        view.CodeField.Field?.SetOnEndEdit(OnEndEditCode);
        view.CodeField.LinkListener?.SetClickListener(_ => SwitchTips(view.CodeField.Tips, StringConstants.ForgetAccount.Id.Code.Tips));
        view.ResetPasswordField.LinkListener?.SetClickListener(_ => SwitchTips(view.ResetPasswordField.Tips, StringConstants.ForgetAccount.Password.Tips));
        view.ResetPasswordField.Password?.SetOnValueChangedListener(text => WithStore(s => s.Password.NewPassword = text));
        view.ResetPasswordField.RePassword?.SetOnValueChangedListener(text => WithStore(s => s.Password.NewRePassword = text));
        view.AcceptButton?.OnClick.AddListener(OnClickAcceptButton);
        view.RetrunToTitleButton?.OnClick.AddListener(OnClickReturnToTitleButton);
        view.CloseButton?.OnClick.AddListener(OnClickReturnToTitleButton);
    }

    private static void TellRefused(ForgetInputItem? item, AttentionField? attention, Func<string, string> message) =>
        item?.InputField?.OnInputRefused.AddListener(refused =>
        {
            item.SetInputFieldBgColor(ColorConstants.AttentionField.ToColor());
            attention?.Set(message(refused));
        });

    private void WithStore(Action<ForgetAccountViewStore> change)
    {
        if (Store is { } store) change(store);
    }

    private static void SwitchTips(Common.UICompnent.SmallTips? tips, string text)
    {
        if (tips is null) return;
        tips.SetContent(new StringBuilder(text));
        tips.FixSize();
        tips.SwitchActive();
    }

    /// <summary>Leaving the screen empties it, so the next showing starts on the id tab's first page.</summary>
    public override void Hide()
    {
        if (View is { } view && Store is { } store)
        {
            view.ResetValues();
            store.ResetValues();
            view.SetViewParts(PageTypes.ForgetId);
        }
        base.Hide();
    }

    public void OnClickReturnToTitleButton() => Screen?.OpenTop();

    /// <summary>
    /// The tab the header slid to. Each tab comes back to the furthest page it reached, except a code page, which
    /// starts again from the tab's first page with the code emptied.
    /// </summary>
    public void OnValueChangedHeader(int index)
    {
        if (View is not { } view || Store is not { } store) return;
        var old = store.Page;
        if (index != 0)
        {
            store.Page = old | PageTypes.PageSwitch | PageTypes.ForgetPassword;
            if (old.HasFlag(PageTypes.ResetResult)) view.SetViewParts(PageTypes.ResetResult);
            else if (old.HasFlag(PageTypes.PasswordReset)) view.SetViewParts(PageTypes.PasswordReset);
            else
            {
                if (old.HasFlag(PageTypes.Code)) ResetCode(view);
                view.SetViewParts(PageTypes.ForgetPassword);
            }
            return;
        }
        store.Page = (old & ~PageTypes.PageSwitch) | PageTypes.ForgetId;
        if (old.HasFlag(PageTypes.IdResult))
        {
            view.SetViewParts(PageTypes.IdResult);
            return;
        }
        if (old.HasFlag(PageTypes.Code)) ResetCode(view);
        view.SetViewParts(PageTypes.ForgetId);
    }

    private static void ResetCode(ForgetAccountView view)
    {
        view.CodeField.Field?.ResetSelectedPosition();
        view.ClearAttentionCodeError();
    }

    public void OnClickAcceptButton() => Start(Accept());

    private async Task Accept()
    {
        if (Store is not { } store) return;
        var page = store.Page;
        if (page.HasFlag(PageTypes.PageSwitch))
        {
            if (page.HasFlag(PageTypes.PasswordReset)) await ProcessResetPassword(store);
            else if (page.HasFlag(PageTypes.ForgetPassword)) await ProcessForgetPassword(store);
            return;
        }
        if (page.HasFlag(PageTypes.ForgetId)) await ProcessForgetId(store);
    }

    /// <summary>The code field's whole code, sent for the tab that asked for it.</summary>
    public void OnEndEditCode(string code)
    {
        if (Store is not { } store) return;
        var page = store.Page;
        if (page.HasFlag(PageTypes.PageSwitch) && page.HasFlag(PageTypes.ForgetPassword))
        {
            store.Password.Code = code;
            Start(ProcessCodePassword(store));
        }
        else if (!page.HasFlag(PageTypes.PageSwitch) && page.HasFlag(PageTypes.ForgetId))
        {
            store.Id.Code = code;
            Start(ProcessCodeId(store));
        }
    }

    private void Start(Task work)
    {
        Pending = work;
        work.Forget();
    }

    private CancellationToken ViewToken => View is { } view && EngineObject.IsAlive(view) ? view.DestroyCancellationToken : new CancellationToken(true);

    public async Task ProcessForgetId(ForgetAccountViewStore store)
    {
        if (View is not { } view) return;
        view.ClearAttentionIdError();
        // Checked here as the registration form checks them: an empty form is not worth a request.
        if (Unfinished(view.Attentions.Id, MailMessage(store.Id.Email), c => view.IdField.Mail?.SetInputFieldBgColor(c),
            BirthdayMessage(store.Id.Birthday), c => view.IdField.Birthday?.SetColor(c))) return;
        var result = await AuthService.HelpId(store.Id.Email ?? "", store.Id.Birthday ?? "", CancellationToken.None);
        if (result.IsError || result.Response is not { } answer)
        {
            view.SetAttentionIdError(StringConstants.ForgetAccount.Id.Attention);
            return;
        }
        store.Id.TransactionId = answer.transaction_id;
        store.Id.ExpiredAt = answer.expired_at;
        store.Page |= PageTypes.Code;
        view.SetViewParts(PageTypes.Code);
    }

    public async Task ProcessForgetPassword(ForgetAccountViewStore store)
    {
        if (View is not { } view) return;
        view.ClearAttentionPasswordError();
        if (Unfinished(view.Attentions.Password, MailMessage(store.Password.Email), c => view.PasswordField.Mail?.SetInputFieldBgColor(c),
            VelunaIdMessage(store.Password.VelunaId), c => view.PasswordField.VelunaId?.SetInputFieldBgColor(c))) return;
        var result = await AuthService.HelpPassword(store.Password.Email ?? "", store.Password.VelunaId ?? "", CancellationToken.None);
        if (result.IsError || result.Response is not { } answer)
        {
            view.SetAttentionPasswordError(StringConstants.ForgetAccount.Password.Attention);
            return;
        }
        store.Password.CodeTransactionId = answer.transaction_id;
        store.Password.ExpiredAt = answer.expired_at;
        store.Page |= PageTypes.Code;
        view.SetViewParts(PageTypes.Code);
    }

    public async Task ProcessCodeId(ForgetAccountViewStore store)
    {
        if (View is not { } view) return;
        view.ClearAttentionCodeError();
        var result = await AuthService.HelpIdRegister(store.Id.TransactionId ?? "", store.Id.Code ?? "", ViewToken);
        if (result.IsError || result.Response is not { } answer)
        {
            view.SetAttentionCodeError(CodeMessage(result.ResponseCode));
            return;
        }
        view.SetViewParts(PageTypes.IdResult);
        store.Page |= PageTypes.IdResult;
        store.Id.VelunaId = answer.veluna_id;
        if (view.IdResultField.Content is { } content)
            content.Text = string.Format(StringConstants.ForgetAccount.IdResult.Content, MaskAddress(store.Id.Email));
        if (view.IdResultField.Result is { } shown) shown.Text = answer.veluna_id ?? "";
    }

    public async Task ProcessCodePassword(ForgetAccountViewStore store)
    {
        if (View is not { } view) return;
        view.ClearAttentionCodeError();
        var result = await AuthService.HelpPasswordRegister(store.Password.CodeTransactionId ?? "", store.Password.Code ?? "", ViewToken);
        if (result.IsError || result.Response is not { } answer)
        {
            view.SetAttentionCodeError(CodeMessage(result.ResponseCode));
            return;
        }
        view.SetViewParts(PageTypes.PasswordReset);
        store.Page |= PageTypes.PasswordReset;
        store.Password.PasswordTransactionId = answer.transaction_id;
        store.Password.ExpiredAt = answer.expired_at;
    }

    private static Platform.Core.Color Attention => ColorConstants.AttentionField.ToColor();

    /// <summary>
    /// Tints each of a page's two inputs whose rule failed and says the first one's message; true when either failed.
    /// </summary>
    private static bool Unfinished(AttentionField? attention, string? firstMessage, Action<Platform.Core.Color> tintFirst,
        string? secondMessage, Action<Platform.Core.Color> tintSecond)
    {
        if (firstMessage is null && secondMessage is null) return false;
        if (firstMessage is not null) tintFirst(Attention);
        if (secondMessage is not null) tintSecond(Attention);
        attention?.Set(firstMessage ?? secondMessage!);
        return true;
    }

    private string? MailMessage(string? mail) =>
        _logic.ValidationCheckEmail(mail) == 0 ? null : StringConstants.ValidationCheck.Attention.IsNotMatchEmail;

    /// <summary>An empty birthday asks for one; a chosen date the rule refuses says why, as on the registration form.</summary>
    private string? BirthdayMessage(string? birthday)
    {
        if (string.IsNullOrEmpty(birthday)) return StringConstants.ForgetAccount.Attention.BirthdayIsNull;
        var code = _logic.ValidationCheckBirthday(birthday);
        return code == 0 ? null : RegistrationViewPresenter.BirthdayMessage(code);
    }

    private string? VelunaIdMessage(string? velunaId) => _logic.ValidationCheckVelunaId(velunaId) switch
    {
        0 => null,
        1 => StringConstants.Login.Attention.VelunaIdIsNull,
        2 => StringConstants.Login.Attention.VelunaIdWordRange,
        3 => StringConstants.Login.Attention.BadInputString,
        _ => StringConstants.Login.Attention.AnyExceptionLogin,
    };

    /// <summary>
    /// The code page's message for a refusal's HTTP status. The server refuses a wrong code with 401; 400 says the
    /// same.
    /// </summary>
    public static string CodeMessage(ResponseCodeTypes status) => status switch
    {
        ResponseCodeTypes.BadRequest or ResponseCodeTypes.Authorization => StringConstants.ForgetAccount.Code.Attention,
        ResponseCodeTypes.TimeOut => StringConstants.ForgetAccount.Code.TimeOut,
        _ => StringConstants.ForgetAccount.Code.LimitOver,
    };

    /// <summary>
    /// Checks the new password and its repetition and sets it. Two different texts say so first; a text that breaks
    /// the password rule marks the new password alone.
    /// </summary>
    public async Task ProcessResetPassword(ForgetAccountViewStore store)
    {
        if (View is not { } view) return;
        view.ClearAttentionResetPasswordError();
        var password = store.Password.NewPassword ?? "";
        if (!string.Equals(password, store.Password.NewRePassword ?? "", StringComparison.Ordinal))
        {
            view.ResetPasswordSetColor(true, true);
            view.SetAttentionResetPasswordError(StringConstants.ValidationCheck.Attention.IsNotMatchPassword);
            return;
        }
        var code = _logic.ValidationCheckPassword(password);
        if (code != 0)
        {
            view.ResetPasswordSetColor(true, false);
            view.SetAttentionResetPasswordError(RegistrationViewPresenter.PasswordMessage(code, password));
            return;
        }
        if (!await AuthService.HelpPasswordReset(store.Password.PasswordTransactionId ?? "", store.Password.Code ?? "", password, ViewToken))
        {
            view.ResetPasswordSetColor(true, true);
            view.SetAttentionResetPasswordError(StringConstants.ForgetAccount.ResetPassword.Attention);
            return;
        }
        view.SetViewParts(PageTypes.ResetResult);
        store.Page |= PageTypes.ResetResult;
    }

    /// <summary>
    /// The address with all but its first two characters before the "@" as asterisks; an address whose "@" comes
    /// before its third character, or that has none, is shown as it is.
    /// </summary>
    public static string MaskAddress(string? email)
    {
        var address = email ?? "";
        var at = address.IndexOf('@', StringComparison.Ordinal);
        if (at <= 1) return address;
        return string.Concat(address.AsSpan(0, 2), new string('*', at - 2), address.AsSpan(at));
    }
}
