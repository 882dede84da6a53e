/*
 * Keeps seven account form strings behind plain properties and implements ITitleMenuForm, so that
 * code working with that interface can take this store. A setter stores its value as given, with
 * no trimming, check or change notice. The fields start as null, which stays distinct from an
 * empty string, so a reader has to expect both.
 */
using Veluna.Domain.Logic;
using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Title.Menu;

/// <summary>The title menu's account form values, read by its checks; nothing of the menu writes them yet.</summary>
public sealed class TitleMenuViewStore : BaseViewStore<TitleScreen, TitleMenuView, TitleMenuViewStore>, ITitleMenuForm
{
    private string? _velunaId;
    private string? _password;
    private string? _newPassword;
    private string? _rePassword;
    private string? _email;
    private string? _acceptCode;
    private string? _transactionId;

    public string? VelunaId { get => _velunaId; set => _velunaId = value; }

    public string? Password { get => _password; set => _password = value; }

    public string? NewPassword { get => _newPassword; set => _newPassword = value; }

    public string? RePassword { get => _rePassword; set => _rePassword = value; }

    public string? Email { get => _email; set => _email = value; }

    public string? AcceptCode { get => _acceptCode; set => _acceptCode = value; }

    public string? TransactionId { get => _transactionId; set => _transactionId = value; }
}
