/*
 * Keeps the registration form's state in memory as properties over private fields, which other
 * code reads and writes. Setters store what they are given without checking it, and writing one
 * member updates no other field. A caller that changes an input must therefore also refresh
 * EndInput, Error and Confirmation where they depend on it. GenderName is the exception, being
 * worked out from Gender at each read.
 */
using Veluna.Domain.Logic;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Dialog.Common;

namespace Veluna.Presentation.Screen.Title.Registration;

/// <summary>The registration form's values, from one opening of the title to the next reload.</summary>
public sealed class RegistrationViewStore : BaseViewStore<TitleScreen, RegistrationView, RegistrationViewStore>, IRegistrationForm
{
    /// <summary>
    /// Null until first written, which is distinct from an input emptied to ""; readers have to
    /// allow for both.
    /// </summary>
    private string? _velunaId;
    private string? _password;
    private string? _rePassword;
    private string? _email;
    private string? _birthday;
    private string? _phoneNumber;
    private string? _name;
    private GenderType _gender = GenderType.None;
    private bool _readAgreement;
    private bool _readPrivacyPolicy;
    /// <summary>
    /// Stored, not computed from the inputs, so it keeps its last value even if an input is cleared
    /// afterwards.
    /// </summary>
    private bool _endInput;
    private bool _confirmation;
    private string? _error;
    private string? _errorTarget;
    /// <summary>
    /// Starts empty, and the setter turns null into an empty array, so it can be looped over before
    /// any dialogs are assigned.
    /// </summary>
    private CommonMiddleDialogStore[] _dialogStores = [];
    private ConfirmationDialogStore? _agreementStore;
    private ConfirmationDialogStore? _privacyPolicyStore;
    private string? _transactionId;
    private string? _pinCode;

    public string? VelunaId { get => _velunaId; set => _velunaId = value; }

    public string? Password { get => _password; set => _password = value; }

    /// <summary>
    /// Not compared with Password here, so a differing repetition is stored as it is.
    /// </summary>
    public string? RePassword { get => _rePassword; set => _rePassword = value; }

    public string? Email { get => _email; set => _email = value; }

    /// <summary>"yyyy/MM/dd".</summary>
    public string? Birthday { get => _birthday; set => _birthday = value; }

    public string? PhoneNumber { get => _phoneNumber; set => _phoneNumber = value; }

    public string? Name { get => _name; set => _name = value; }

    public GenderType Gender { get => _gender; set => _gender = value; }

    /// <summary>
    /// GenderType.Female gives "female"; None, or a value without its own arm, gives "" instead of
    /// throwing.
    /// </summary>
    public string GenderName => _gender switch
    {
        GenderType.Male => "male",
        GenderType.Female => "female",
        GenderType.Secret => "secret",
        _ => "",
    };

    public bool AgreedTermsOfService { get => _readAgreement; set => _readAgreement = value; }

    public bool AgreedPrivacyPolicy { get => _readPrivacyPolicy; set => _readPrivacyPolicy = value; }

    /// <summary>Every required input is present.</summary>
    public bool EndInput { get => _endInput; set => _endInput = value; }

    /// <summary>The confirmation page is showing.</summary>
    public bool Confirmation { get => _confirmation; set => _confirmation = value; }

    public string? Error { get => _error; set => _error = value; }

    /// <summary>
    /// Set independently of Error, so clearing one leaves the other in place.
    /// </summary>
    public string? ErrorTarget { get => _errorTarget; set => _errorTarget = value; }

    /// <summary>The help dialogs: id, password, repetition, e-mail, birthday, phone, name.</summary>
    public CommonMiddleDialogStore[] DialogStores { get => _dialogStores; set => _dialogStores = value ?? []; }

    /// <summary>The terms of service to agree to, with "同意しない" (0) and "同意する" (1).</summary>
    public ConfirmationDialogStore? TermsOfServiceStore { get => _agreementStore; set => _agreementStore = value; }

    /// <summary>The privacy policy to agree to, with the same two buttons.</summary>
    public ConfirmationDialogStore? PrivacyPolicyStore { get => _privacyPolicyStore; set => _privacyPolicyStore = value; }

    public string? TransactionId { get => _transactionId; set => _transactionId = value; }

    /// <summary>
    /// Kept when TransactionId changes, so a new transaction does not reset it.
    /// </summary>
    public string? PinCode { get => _pinCode; set => _pinCode = value; }
}
