using System.Globalization;
using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.Service.App;

namespace Veluna.Domain.Logic;

/// <summary>Which end of a length range a text missed.</summary>
public enum LengthMiss
{
    None = 0,
    TooShort = 1,
    TooLong = 2,
}

/// <summary>
/// The rules every title form checks its inputs with. Each rule turns one text into a code, 0 meaning valid; the
/// screens choose the messages, except the login check, which writes its own.
/// </summary>
/// <remarks>
/// The patterns end in \z rather than $: $ also matches before a final line break, which would let "abcd\n" pass as
/// an id.
/// </remarks>
public partial class ValidationCheckLogic
{
    public const int VelunaIdMinLength = 4;
    public const int VelunaIdMaxLength = 20;
    public const int PasswordMinLength = 10;
    public const int PasswordMaxLength = 20;
    public const int NameMinLength = 1;
    public const int NameMaxLength = 20;

    /// <summary>The symbols a password may use, one of which it needs.</summary>
    public const string PasswordSpecials = ".:;!@$%~&?+_-";

    private readonly Pattern _pattern = new();

    protected Pattern Patterns => _pattern;

    /// <summary>Null, empty, or white space only (the ideographic space included).</summary>
    public static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);

    /// <summary>0 valid, 1 blank, 2 not 4 to 20 characters, 3 a character other than ASCII letters, digits, "_" and "-".</summary>
    public int ValidationCheckVelunaId(string? text)
    {
        if (IsBlank(text)) return 1;
        if (!_pattern.VelunaId.Size.IsMatch(text!)) return 2;
        if (!_pattern.VelunaId.Validation.IsMatch(text!)) return 3;
        return 0;
    }

    /// <summary>0 valid, 1 blank, 2 not 10 to 20 characters, 3 no capital, 4 no small letter, 5 no digit, 6 no symbol.</summary>
    public int ValidationCheckPassword(string? text)
    {
        if (IsBlank(text)) return 1;
        var regexes = _pattern.Password.Regexes;
        for (var i = 0; i < regexes.Count; i++)
        {
            if (!regexes[i].IsMatch(text!)) return i + 2;
        }
        return 0;
    }

    /// <summary>0 valid, 1 blank or not an e-mail address.</summary>
    public int ValidationCheckEmail(string? text) => !IsBlank(text) && _pattern.Email.Validation.IsMatch(text!) ? 0 : 1;

    /// <summary>
    /// 0 valid, 1 not of the form yyyy/MM/dd, 2 empty or no calendar date, 3 a date from tomorrow on (the device's
    /// local date).
    /// </summary>
    public int ValidationCheckBirthday(string? text)
    {
        if (!string.IsNullOrEmpty(text) && !_pattern.Birthday.Validation.IsMatch(text)) return 1;
        if (!DateTime.TryParseExact(text, "yyyy/MM/dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return 2;
        // Today on the device's clock and in its zone.
        if (date >= DateTimeService.DeviceClock.GetLocalNow().Date.AddDays(1)) return 3;
        return 0;
    }

    /// <summary>0 valid, 1 blank or not eleven digits of a mobile number (0, 7 to 9, 0, eight digits).</summary>
    public int ValidationCheckPhoneNumber(string? text) => !IsBlank(text) && _pattern.PhoneNumber.Validation.IsMatch(text!) ? 0 : 1;

    /// <summary>0 valid, 1 blank, 2 not 1 to 20 characters.</summary>
    public int ValidationCheckName(string? text)
    {
        if (IsBlank(text)) return 1;
        return _pattern.Name.Size.IsMatch(text!) ? 0 : 2;
    }

    /// <summary>1 while no gender is chosen, else 0.</summary>
    public int ValidationCheckGender(GenderType gender) => gender == GenderType.None ? 1 : 0;

    /// <summary>Which bound a text outside <paramref name="min"/> to <paramref name="max"/> UTF-16 units missed.</summary>
    public static LengthMiss MissedBound(string? text, int min, int max)
    {
        var length = text?.Length ?? 0;
        return length < min ? LengthMiss.TooShort : length > max ? LengthMiss.TooLong : LengthMiss.None;
    }

    /// <summary>
    /// The login form's check: true when the id or the password fails. <paramref name="attention"/> is the id's
    /// message when the id fails, otherwise the password's; <paramref name="result"/> flags each failing field.
    /// </summary>
    public bool CheckErrorValidation(ILoginForm store, out string attention, out (bool VelunaId, bool Password) result)
    {
        attention = "";
        result = (false, false);
        var velunaId = store.VelunaId;
        var idCode = ValidationCheckVelunaId(velunaId);
        if (idCode != 0)
        {
            attention = idCode switch
            {
                1 => StringConstants.Login.Attention.VelunaIdIsNull,
                2 => MissedBound(velunaId, VelunaIdMinLength, VelunaIdMaxLength) == LengthMiss.TooShort
                    ? StringConstants.Login.Attention.VelunaIdTooShort
                    : StringConstants.Login.Attention.VelunaIdTooLong,
                3 => StringConstants.Login.Attention.BadInputString,
                _ => StringConstants.Login.Attention.AnyExceptionLogin,
            };
            result.VelunaId = true;
        }
        var password = store.Password;
        var passwordCode = ValidationCheckPassword(password);
        if (passwordCode != 0)
        {
            result.Password = true;
            if (idCode == 0)
            {
                attention = passwordCode switch
                {
                    1 => StringConstants.Login.Attention.PasswordIsNull,
                    2 => MissedBound(password, PasswordMinLength, PasswordMaxLength) == LengthMiss.TooShort
                        ? StringConstants.Login.Attention.PasswordTooShort
                        : StringConstants.Login.Attention.PasswordTooLong,
                    3 => StringConstants.Login.Attention.MoreThanUpper,
                    4 => StringConstants.Login.Attention.MoreThanLower,
                    5 => StringConstants.Login.Attention.MoreThanDigit,
                    6 => StringConstants.Login.Attention.MoreThanSpecial,
                    _ => StringConstants.Login.Attention.AnyExceptionLogin,
                };
            }
        }
        return result.VelunaId || result.Password;
    }

    /// <summary>The compiled patterns of the rules.</summary>
    public sealed class Pattern
    {
        public Pattern()
        {
            VelunaId = new VelunaIdRegex();
            Password = new PasswordRegex();
            Email = new EmailRegex();
            Birthday = new BirthdayRegex();
            PhoneNumber = new PhoneNumberRegex();
            Name = new NameRegex();
        }

        public VelunaIdRegex VelunaId { get; }

        public PasswordRegex Password { get; }

        public EmailRegex Email { get; }

        public BirthdayRegex Birthday { get; }

        public PhoneNumberRegex PhoneNumber { get; }

        public NameRegex Name { get; }
    }

    public sealed class VelunaIdRegex
    {
        public Regex Size { get; } = VelunaIdSize();

        public Regex Validation { get; } = VelunaIdCharacters();
    }

    public sealed class PasswordRegex
    {
        public const string Specials = PasswordSpecials;

        /// <summary>Length, a capital, a small letter, a digit, a symbol: tried in this order.</summary>
        public IReadOnlyList<Regex> Regexes { get; } = [PasswordSize(), PasswordUpper(), PasswordLower(), PasswordDigit(), PasswordSymbol()];

        /// <summary>One character a password may hold.</summary>
        public Regex Validation { get; } = PasswordCharacter();
    }

    public sealed class EmailRegex
    {
        public Regex Validation { get; } = EmailAddress();
    }

    public sealed class BirthdayRegex
    {
        public Regex Validation { get; } = BirthdayForm();
    }

    public sealed class PhoneNumberRegex
    {
        public Regex Validation { get; } = MobileNumber();
    }

    public sealed class NameRegex
    {
        public Regex Size { get; } = NameSize();
    }

    [GeneratedRegex(@"^.{4,20}\z")]
    private static partial Regex VelunaIdSize();

    [GeneratedRegex(@"^[a-zA-Z0-9_-]+\z")]
    private static partial Regex VelunaIdCharacters();

    [GeneratedRegex(@"^.{10,20}\z")]
    private static partial Regex PasswordSize();

    [GeneratedRegex("[A-Z]")]
    private static partial Regex PasswordUpper();

    [GeneratedRegex("[a-z]")]
    private static partial Regex PasswordLower();

    [GeneratedRegex("[0-9]")]
    private static partial Regex PasswordDigit();

    [GeneratedRegex("[.:;!@$%~&?+_-]")]
    private static partial Regex PasswordSymbol();

    [GeneratedRegex("[A-Za-z0-9.:;!@$%~&?+_-]")]
    private static partial Regex PasswordCharacter();

    [GeneratedRegex(@"^[a-zA-Z0-9.!#$%&'*+\/=?^_`{|}~-]+@[a-zA-Z0-9](?:[a-zA-Z0-9-]{0,61}[a-zA-Z0-9])?(?:\.[a-zA-Z0-9](?:[a-zA-Z0-9-]{0,61}[a-zA-Z0-9])?)*\z")]
    private static partial Regex EmailAddress();

    [GeneratedRegex(@"^[0-9]{4}/[0-9]{2}/[0-9]{2}\z")]
    private static partial Regex BirthdayForm();

    [GeneratedRegex(@"^0[7-9]0[0-9]{8}\z")]
    private static partial Regex MobileNumber();

    [GeneratedRegex(@"^.{1,20}\z")]
    private static partial Regex NameSize();
}
