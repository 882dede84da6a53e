using Veluna.AppCore;

namespace Veluna.Domain.Logic;

/// <summary>The registration form's checks: each field live, the whole form before sending, and the typing filters.</summary>
public sealed class RegistrationValidationCheckLogic : ValidationCheckLogic
{
    /// <summary>The repetition's code when it differs from a password that is there.</summary>
    public const int RePasswordMismatch = 7;

    /// <summary>
    /// The whole form: one code per field in form order (id, password, repetition, e-mail, birthday, phone, name,
    /// gender) and a flag word with one bit per failing field, 0 when every field is valid.
    /// </summary>
    public (int Flags, List<int> Codes) IsInputComplete(IRegistrationForm store)
    {
        var codes = new List<int>(8);
        var flags = 0;
        void Add(int code)
        {
            if (code != 0) flags |= 1 << codes.Count;
            codes.Add(code);
        }
        Add(ValidationCheckVelunaId(store.VelunaId));
        Add(ValidationCheckPassword(store.Password));
        Add(!IsBlank(store.Password) && !string.Equals(store.Password, store.RePassword, StringComparison.Ordinal)
            ? RePasswordMismatch
            : ValidationCheckPassword(store.RePassword));
        Add(ValidationCheckEmail(store.Email));
        Add(ValidationCheckBirthday(store.Birthday));
        Add(ValidationCheckPhoneNumber(store.PhoneNumber));
        Add(ValidationCheckName(store.Name));
        Add(ValidationCheckGender(store.Gender));
        return (flags, codes);
    }

    /// <summary>Whether both the terms of service and the privacy policy were agreed to; the form is not complete without them.</summary>
    public bool IsStateCheckAgreements(IRegistrationForm store) => store.AgreedTermsOfService && store.AgreedPrivacyPolicy;

    public bool IsStateCheckVelunaId(IRegistrationForm store) => ValidationCheckVelunaId(store.VelunaId) == 0;

    public bool IsStateCheckPassword(IRegistrationForm store) => ValidationCheckPassword(store.Password) == 0;

    public bool IsStateCheckRePassword(IRegistrationForm store) =>
        ValidationCheckPassword(store.RePassword) == 0 && string.Equals(store.RePassword, store.Password, StringComparison.Ordinal);

    public bool IsStateCheckEmail(IRegistrationForm store) => ValidationCheckEmail(store.Email) == 0;

    public bool IsStateCheckPhoneNumber(IRegistrationForm store) => ValidationCheckPhoneNumber(store.PhoneNumber) == 0;

    public bool IsStateCheckName(IRegistrationForm store) => ValidationCheckName(store.Name) == 0;

    public bool IsStateCheckGender(IRegistrationForm store) => store.Gender >= 0;

    /// <summary>Keeps ASCII letters, digits, "_" and "-"; refuses anything else with the zero character.</summary>
    public char OnValidateInputVelunaId(string text, int index, char added) =>
        Patterns.VelunaId.Validation.IsMatch(new ReadOnlySpan<char>(in added)) ? added : '\0';

    /// <summary>Keeps ASCII letters, digits and the password symbols.</summary>
    public char OnValidateInputPassword(string text, int index, char added) =>
        Patterns.Password.Validation.IsMatch(new ReadOnlySpan<char>(in added)) ? added : '\0';

    public char OnValidateInputEmail(string text, int index, char added) => added;

    /// <summary>What the id filter says about characters it refused: spaces are named, anything else gets the allowed set.</summary>
    public static string RefusedVelunaIdMessage(string refused) => HasSpace(refused)
        ? StringConstants.ValidationCheck.Attention.CanNotUsedSpace
        : StringConstants.ValidationCheck.Attention.CanNotUsedIdCharacter;

    /// <summary>The same for the password filter, which every password field of the title uses.</summary>
    public static string RefusedPasswordMessage(string refused) => HasSpace(refused)
        ? StringConstants.ValidationCheck.Attention.CanNotUsedSpace
        : StringConstants.ValidationCheck.Attention.CanNotUsedPasswordCharacter;

    private static bool HasSpace(string text)
    {
        foreach (var c in text)
            if (char.IsWhiteSpace(c)) return true;
        return false;
    }

    public char OnValidateInputPhoneNumber(string text, int index, char added) => added;
}
