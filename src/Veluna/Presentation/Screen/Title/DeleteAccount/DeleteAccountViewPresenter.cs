using Veluna.AppCore;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Title.Registration;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Title.DeleteAccount;

/// <summary>
/// The deletion form's logic. The accept button checks the three inputs and the ticks, asks once more, and then
/// deletes the account on the server and everything of it on this device. Once the server has deleted it, the
/// device is cleaned up whatever else happens, and the way out is a reload, so the title never offers the deleted
/// account again.
/// </summary>
public sealed class DeleteAccountViewPresenter : BaseViewPresenter<TitleScreen, DeleteAccountView, DeleteAccountViewStore>
{
    private readonly List<Agreements> _agreements = [];
    private readonly RegistrationValidationCheckLogic _logic;
    private readonly LoginLogic _loginLogic = new();
    private bool _deleted;

    public DeleteAccountViewPresenter()
    {
        _logic = new RegistrationValidationCheckLogic();
    }

    /// <summary>The last task the accept button started, for tests.</summary>
    public Task? Pending { get; private set; }

    public IReadOnlyList<Agreements> AgreementBoxes => _agreements;

    protected override Task Initialize(CancellationToken cancellationToken)
    {
        SetUp();
        return Task.CompletedTask;
    }

    public void SetUp()
    {
        if (View is not { } view || Store is not { } store) return;
        _agreements.Clear();
        store.Agreements = [];
        view.Input.VelunaId?.SetOnEndEdit(OnValueChangedVelunaId);
        view.Input.VelunaId?.SetOnValidateInput(_logic.OnValidateInputVelunaId);
        view.Input.Password?.SetOnEndEdit(OnValueChangedPassword);
        view.Input.Password?.SetOnValidateInput(_logic.OnValidateInputPassword);
        TellRefused(view.Input.VelunaId, RegistrationValidationCheckLogic.RefusedVelunaIdMessage);
        TellRefused(view.Input.Password, RegistrationValidationCheckLogic.RefusedPasswordMessage);
        view.Input.Email?.SetOnEndEdit(OnValueChangedEmail);
        for (var i = 0; i < view.AgreementButton.Count; i++)
        {
            var box = new Agreements(view.AgreementButton[i], view.AgreementImage[i], view.AgreementsCheckImageList);
            view.AgreementButton[i].OnClick.AddListener(OnClickAgreement);
            _agreements.Add(box);
            store.Agreements.Add(false);
        }
        view.AttentionFieldAgreement?.Clear();
        view.AcceptButton.Button?.OnClick.AddListener(OnClickAcceptButton);
        view.BackButton?.OnClick.AddListener(OnClickBackButton);
        view.ToLoginButton?.OnClick.AddListener(OnClickToLoginButton);
        ResetValues();
    }

    private static void TellRefused(RegistrationCommonInputItem? item, Func<string, string> message) =>
        item?.InputField?.OnInputRefused.AddListener(refused => item.SetAttention(message(refused)));

    /// <summary>Empties the three inputs and the ticks and hides every message; the texts kept in the store stay.</summary>
    public void ResetValues()
    {
        if (View is not { } view || Store is not { } store) return;
        view.InputFieldVelunaId?.SetTextWithoutNotify("");
        view.InputFieldPassword?.SetTextWithoutNotify("");
        view.InputFieldEmail?.SetTextWithoutNotify("");
        HideAttentions(view);
        foreach (var item in Items(view))
        {
            item?.SetSuccess();
            item?.HideStatusImage();
        }
        foreach (var box in _agreements) box.ResetStatus();
        for (var i = 0; i < store.Agreements.Count; i++) store.Agreements[i] = false;
        view.AcceptButton.Animation?.Stop();
    }

    private static BaseRegistrationInputItem?[] Items(DeleteAccountView view) => [view.Input.VelunaId, view.Input.Password, view.Input.Email];

    private static void HideAttentions(DeleteAccountView view)
    {
        view.AttentionFieldVelunaId?.Clear();
        view.AttentionFieldPassword?.Clear();
        view.AttentionFieldEmail?.Clear();
        view.AttentionFieldAgreement?.Clear();
    }

    public void OnValueChangedVelunaId(string text) => OnValueChanged(text, static (s, t) => s.VelunaId = t, View?.Input.VelunaId,
        t => _logic.ValidationCheckVelunaId(t) == 0);

    public void OnValueChangedPassword(string text) => OnValueChanged(text, static (s, t) => s.Password = t, View?.Input.Password,
        t => _logic.ValidationCheckPassword(t) == 0);

    public void OnValueChangedEmail(string text) => OnValueChanged(text, static (s, t) => s.Email = t, View?.Input.Email,
        t => _logic.ValidationCheckEmail(t) == 0);

    // Leaving an input keeps its text and updates the ripple; a valid text gets its tick, an invalid one only loses it.
    private void OnValueChanged(string text, Action<DeleteAccountViewStore, string> keep, BaseRegistrationInputItem? item, Func<string, bool> valid)
    {
        if (Store is not { } store) return;
        keep(store, text);
        OnValueChangedInternal();
        if (valid(text)) item?.SetSuccess();
        else item?.HideStatusImage();
    }

    /// <summary>The ripple plays while the three kept texts hold something and every box is ticked.</summary>
    public void OnValueChangedInternal()
    {
        if (View is not { } view || Store is not { } store) return;
        var ripple = view.AcceptButton.Animation;
        var complete = !ValidationCheckLogic.IsBlank(store.VelunaId) && !ValidationCheckLogic.IsBlank(store.Password)
            && !ValidationCheckLogic.IsBlank(store.Email) && IsAllCheckAgreements();
        if (complete) ripple?.Play();
        else ripple?.Stop();
        store.InputComplete = complete;
    }

    public bool IsAllCheckAgreements() => _agreements.Count(static a => a.GetStatus()) == _agreements.Count;

    public void OnClickAgreement()
    {
        if (View is not { } view || Store is not { } store) return;
        for (var i = 0; i < _agreements.Count && i < store.Agreements.Count; i++) store.Agreements[i] = _agreements[i].GetStatus();
        if (IsAllCheckAgreements()) view.AttentionFieldAgreement?.Clear();
        OnValueChangedInternal();
    }

    public void OnClickBackButton()
    {
        ResetValues();
        Screen?.OpenTop();
    }

    /// <summary>After a deletion the title starts again, so it cannot offer the deleted account; before one, back to the login view.</summary>
    public void OnClickToLoginButton()
    {
        if (_deleted)
        {
            Start(AppLogic.Reload());
            return;
        }
        Screen?.OpenTop();
        View?.ViewInput();
        View?.HiddenApproved();
    }

    public void OnClickAcceptButton()
    {
        if (View is not { } view) return;
        HideAttentions(view);
        var validId = ValidationCheckVelunaId(view.InputFieldVelunaId?.Text);
        var validPassword = ValidationCheckPassword(view.InputFieldPassword?.Text);
        var validEmail = ValidationCheckEmail(view.InputFieldEmail?.Text);
        if (!IsAllCheckAgreements())
        {
            view.AttentionFieldAgreement?.Set(StringConstants.ValidationCheck.Attention.NotAgreementAny);
            return;
        }
        if (validId && validPassword && validEmail) Start(DeleteUserDataDialog());
    }

    private void Start(Task work)
    {
        Pending = work;
        work.Forget();
    }

    public bool ValidationCheckVelunaId(string? text) => Check(View?.Input.VelunaId, _logic.ValidationCheckVelunaId(text) switch
    {
        0 => null,
        1 => StringConstants.DeleteAccount.Attention.VelunaIdIsNull,
        2 => StringConstants.DeleteAccount.Attention.VelunaIdWordRange,
        3 => StringConstants.DeleteAccount.Attention.BadInputString,
        _ => StringConstants.DeleteAccount.Attention.AnyExceptionLogin,
    });

    public bool ValidationCheckPassword(string? text) => Check(View?.Input.Password, _logic.ValidationCheckPassword(text) switch
    {
        0 => null,
        1 => StringConstants.DeleteAccount.Attention.PasswordIsNull,
        2 => StringConstants.DeleteAccount.Attention.PasswordWordRange,
        3 => StringConstants.DeleteAccount.Attention.MoreThanUpper,
        4 => StringConstants.DeleteAccount.Attention.MoreThanLower,
        5 => StringConstants.DeleteAccount.Attention.MoreThanDigit,
        6 => StringConstants.DeleteAccount.Attention.MoreThanSpecial,
        _ => StringConstants.DeleteAccount.Attention.AnyExceptionLogin,
    });

    public bool ValidationCheckEmail(string? text) =>
        Check(View?.Input.Email, _logic.ValidationCheckEmail(text) == 0 ? null : StringConstants.ValidationCheck.Attention.IsNotMatchEmail);

    private static bool Check(BaseRegistrationInputItem? item, string? message)
    {
        if (message is null) item?.SetSuccess();
        else item?.SetAttention(message);
        return message is null;
    }

    /// <summary>Asks once more; the second button deletes with what the inputs hold now.</summary>
    public async Task DeleteUserDataDialog()
    {
        var ask = new CommonSmallDialogStore
        {
            Content = StringConstants.DeleteAccount.ConfirmationDialog.Contents[0],
            ButtonSources = StringConstants.DeleteAccount.ConfirmationDialog.ConfirmButtonSources,
            EnableCloseButton = false,
        };
        await ShowDialog(ask);
        if (ask.ButtonState != 1 || View is not { } view) return;
        await DeleteUserData(view.InputFieldVelunaId?.Text ?? "", view.InputFieldPassword?.Text ?? "", view.InputFieldEmail?.Text ?? "", ViewToken,
            () =>
            {
                view.HiddenInput();
                view.ViewApproved();
                ResetValues();
            });
    }

    /// <summary>
    /// Deletes the account. A refusal says the id, password and e-mail address do not go together, a server out of
    /// reach or failing says so, and each leaves the form as it was. Once the server has deleted it, the downloaded
    /// content, the master data, the user file and the login cache go too; when any of that stays, the person is told
    /// so and the title starts again.
    /// </summary>
    public async Task DeleteUserData(string velunaId, string password, string email, CancellationToken cancellationToken, Action? onComplete)
    {
        var result = await _loginLogic.DeleteUser(velunaId, password, email, cancellationToken);
        if (result is DeleteUserResult.Refused or DeleteUserResult.Unreachable or DeleteUserResult.Failed)
        {
            await ShowMessage(result switch
            {
                DeleteUserResult.Refused => StringConstants.DeleteAccount.ConfirmationDialog.RefusedContents,
                DeleteUserResult.Unreachable => StringConstants.Login.Attention.Unreachable,
                _ => StringConstants.DeleteAccount.ConfirmationDialog.FailedContents,
            });
            return;
        }
        _deleted = true;
        var (cleared, _) = await AddressableService.ClearCache(CancellationToken.None);
        await MasterService.TryDeleteMaster();
        var cacheGone = await AuthService.TryDeleteLocalLoginCacheData();
        var userGone = await UserService.TryDeleteLocalUserData();
        if (result == DeleteUserResult.LocalDataLeft || !cleared || !cacheGone || !userGone)
        {
            await ShowMessage(StringConstants.DeleteAccount.ConfirmationDialog.LocalDataLeftContents);
            await AppLogic.Reload();
            return;
        }
        onComplete?.Invoke();
    }

    private CancellationToken ViewToken => View is { } view && EngineObject.IsAlive(view) ? view.DestroyCancellationToken : new CancellationToken(true);

    private static Task ShowDialog(CommonSmallDialogStore store) =>
        ScreenNavigator.Instance?.OpenDialogWaitForClose<CommonSmallDialog>(store) ?? Task.CompletedTask;

    private static Task ShowMessage(string content) => ShowDialog(new CommonSmallDialogStore
    {
        Content = content,
        ButtonSources = StringConstants.DeleteAccount.ConfirmationDialog.OkButtonSources,
        EnableCloseButton = false,
    });

    /// <summary>One box to tick: its button flips it, its image shows it.</summary>
    public sealed class Agreements
    {
        private readonly IReadOnlyList<Sprite> _sprites;
        private bool _status;

        public Agreements(CommonButton button, Image image, IReadOnlyList<Sprite> sprites)
        {
            AgreementButton = button;
            AgreementImage = image;
            _sprites = sprites;
            ShowSprite(1);
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(SwitchStatus);
        }

        public CommonButton AgreementButton { get; }

        public Image AgreementImage { get; }

        /// <summary>The picture of the state it leaves (0, ticked, when it becomes ticked), then the flip.</summary>
        public void SwitchStatus()
        {
            ShowSprite(_status ? 1 : 0);
            _status = !_status;
        }

        public bool GetStatus() => _status;

        public void ResetStatus()
        {
            _status = false;
            ShowSprite(1);
        }

        private void ShowSprite(int index)
        {
            if ((uint)index < (uint)_sprites.Count) AgreementImage.Sprite = _sprites[index];
        }
    }
}
