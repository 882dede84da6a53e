using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Title.ForgetAccount;

/// <summary>
/// The recovery screen's state: which steps have been reached, as flags that are only ever added (but the tab's),
/// and what was typed and answered on each tab.
/// </summary>
public sealed class ForgetAccountViewStore : BaseViewStore<TitleScreen, ForgetAccountView, ForgetAccountViewStore>
{
    /// <summary>The steps reached; the page on screen is worked out from them.</summary>
    [Flags]
    public enum PageTypes
    {
        None = 0,

        /// <summary>The password tab is the active one (clear: the id tab).</summary>
        PageSwitch = 1,

        /// <summary>The id tab has been open (from the start).</summary>
        ForgetId = 2,

        ForgetPassword = 4,

        /// <summary>A code was asked for, on either tab.</summary>
        Code = 8,

        IdResult = 16,

        /// <summary>The password tab's code was accepted.</summary>
        PasswordReset = 32,

        ResetResult = 64,
    }

    private PageTypes _page = PageTypes.ForgetId;
    private IdField _id = new();
    private PasswordField _password = new();

    public PageTypes Page { get => _page; set => _page = value; }

    public IdField Id => _id;

    public PasswordField Password => _password;

    /// <summary>Back to the id tab's first step with nothing typed.</summary>
    public void ResetValues()
    {
        _page = PageTypes.ForgetId;
        _id = new IdField();
        _password = new PasswordField();
    }

    /// <summary>The forgotten-id tab: the e-mail and birthday typed, the code, and what the server answered.</summary>
    public sealed class IdField
    {
        public string? Email { get; set; }

        /// <summary>"yyyy/MM/dd".</summary>
        public string? Birthday { get; set; }

        public string? Code { get; set; }

        public string? TransactionId { get; set; }

        public long ExpiredAt { get; set; }

        public string? VelunaId { get; set; }
    }

    /// <summary>The forgotten-password tab: the e-mail and id typed, the code, the new password and the two transactions.</summary>
    public sealed class PasswordField
    {
        public string? Email { get; set; }

        public string? VelunaId { get; set; }

        public string? Code { get; set; }

        public string? NewPassword { get; set; }

        public string? NewRePassword { get; set; }

        /// <summary>The code request's transaction, sent with the code.</summary>
        public string? CodeTransactionId { get; set; }

        /// <summary>The code check's transaction, sent with the new password.</summary>
        public string? PasswordTransactionId { get; set; }

        public long ExpiredAt { get; set; }
    }
}
