/*
 * Pins down the field rules of ValidationCheckLogic as tables of input and expected code, where 0
 * means accepted and the other numbers have a meaning of their own in each rule.
 * CheckErrorValidation builds on the id and password rules to produce one message and a pair of
 * error marks for the login form. The host is set up before the logic with a fixed clock, because
 * the birthday rule compares against the device's date.
 */
using Veluna.AppCore;
using Veluna.Domain.Logic;
using Veluna.AppCore.Startup;

namespace Veluna.Tests.Domain.Logic;

public sealed class ValidationCheckLogicTests : IDisposable
{
    /// <summary>
    /// Its Kind is Unspecified, which allows the zero offset given below; a Local value would throw
    /// on a machine whose own offset is not zero.
    /// </summary>
    private static readonly DateTime Today = new(2026, 3, 15);

    // The device's clock at noon of that day: its date is the same in every zone the machine may be in.
    private readonly Veluna.Platform.Hosting.HeadlessHost _host = TestApp.Host(outside: new AppOverrides
    {
        Clock = new FixedClock(new DateTimeOffset(Today.AddHours(12), TimeSpan.Zero)),
    });

    private readonly ValidationCheckLogic _logic = new();

    public void Dispose() => _host.Dispose();

    private sealed record LoginForm(string? VelunaId, string? Password) : ILoginForm;

    /// <summary>
    /// 1 is blank, including the ideographic space, 2 a length outside 4 to 20, and 3 a character
    /// that is not allowed, full-width letters among them. Both bounds are inclusive. A trailing
    /// newline gives 2 although five characters would be within the range.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("", 1)]
    [InlineData(" \u3000\t", 1)]
    [InlineData("abc", 2)]
    [InlineData("abcd", 0)]
    [InlineData("abcdefghij0123456789", 0)]
    [InlineData("abcdefghij0123456789x", 2)]
    [InlineData("ab cdef", 3)]
    [InlineData("user@01", 3)]
    [InlineData("peer_alice-2", 0)]
    [InlineData("ａｂｃｄ", 3)]
    [InlineData("abcd\n", 2)]
    public void The_id_rule(string? text, int code) => Assert.Equal(code, _logic.ValidationCheckVelunaId(text));

    /// <summary>
    /// The checks run in a fixed order: blank 1, length outside 10 to 20 gives 2, then missing
    /// upper case 3, lower case 4, digit 5 and special character 6. The 21 lower-case letters break
    /// several rules but report 2, as length comes first. An inner space is accepted here, though
    /// the registration form's filter does not let one be typed.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("   ", 1)]
    [InlineData("Abcdefgh12", 6)]
    [InlineData("Abcdefg1.x", 0)]
    [InlineData("abcdefg1.x", 3)]
    [InlineData("ABCDEFG1.X", 4)]
    [InlineData("Abcdefgh.x", 5)]
    [InlineData("Abcdefg1.x0123456789", 0)]
    [InlineData("Abcdefg1.x01234567890", 2)]
    [InlineData("abcdefghijklmnopqrstu", 2)]
    [InlineData("Abcdef1.x", 2)]
    [InlineData("Abc def1.x", 0)]
    [InlineData("Abcdefg1.x\n", 2)]
    public void The_password_rule_names_the_first_class_it_misses(string? text, int code) =>
        Assert.Equal(code, _logic.ValidationCheckPassword(text));

    /// <summary>
    /// There is a single error code. A domain without a dot passes, as in "a.b+c@x", but a domain
    /// part starting with a hyphen, an inner space or a trailing newline does not.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(" ", 1)]
    [InlineData("alice@peer.veluna.test", 0)]
    [InlineData("a.b+c@x", 0)]
    [InlineData("alice@", 1)]
    [InlineData("alice@-peer.test", 1)]
    [InlineData("alice peer@test", 1)]
    [InlineData("alice@peer.test\n", 1)]
    public void The_email_rule(string? text, int code) => Assert.Equal(code, _logic.ValidationCheckEmail(text));

    /// <summary>
    /// 1 is text not shaped like yyyy/MM/dd, 2 a well-shaped date that does not exist, and 3 a day
    /// after the device's date, so today itself passes. Null and the empty string give 2, while
    /// spaces give 1.
    /// </summary>
    [Theory]
    [InlineData("1998/4/01", 1)]
    [InlineData("1998/04/1", 1)]
    [InlineData("   ", 1)]
    [InlineData("1998/02/30", 2)]
    [InlineData("0000/01/01", 2)]
    [InlineData("", 2)]
    [InlineData(null, 2)]
    [InlineData("2026/03/15", 0)]
    [InlineData("2026/03/16", 3)]
    [InlineData("1998/04/01", 0)]
    [InlineData("1998/04/01\n", 1)]
    public void The_birthday_rule_reads_the_device_date(string? text, int code) => Assert.Equal(code, _logic.ValidationCheckBirthday(text));

    /// <summary>
    /// Accepts exactly eleven digits starting with 070, 080 or 090. "09112345678" has the right
    /// length but fails on its third digit.
    /// </summary>
    [Theory]
    [InlineData("09012345678", 0)]
    [InlineData("08012345678", 0)]
    [InlineData("07012345678", 0)]
    [InlineData("0901234567", 1)]
    [InlineData("06012345678", 1)]
    [InlineData("09112345678", 1)]
    [InlineData("090-1234-5678", 1)]
    [InlineData("", 1)]
    [InlineData("09012345678\n", 1)]
    public void The_phone_rule(string? text, int code) => Assert.Equal(code, _logic.ValidationCheckPhoneNumber(text));

    /// <summary>
    /// Twenty characters are the most allowed and the twenty-first gives 2. A name made only of
    /// ideographic spaces counts as blank.
    /// </summary>
    [Theory]
    [InlineData("あいうえおかきくけこさしすせそたちつてと", 0)]
    [InlineData("あいうえおかきくけこさしすせそたちつてとな", 2)]
    [InlineData("\u3000\u3000", 1)]
    [InlineData("ミカ", 0)]
    public void The_name_rule(string? text, int code) => Assert.Equal(code, _logic.ValidationCheckName(text));

    /// <summary>
    /// Each field gets its own mark, but there is one message and the id's comes first: "ab cd"
    /// with "bad" marks both and reports only the id's bad characters. The rules' single length
    /// code 2 is split here into a too-short and a too-long message.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true, StringConstants.Login.Attention.VelunaIdIsNull)]
    [InlineData("", "short", true, true, StringConstants.Login.Attention.VelunaIdIsNull)]
    [InlineData("abc", "Abcdefg1.x", true, false, StringConstants.Login.Attention.VelunaIdTooShort)]
    [InlineData("abcdefghij0123456789x", "Abcdefg1.x", true, false, StringConstants.Login.Attention.VelunaIdTooLong)]
    [InlineData("ab cd", "bad", true, true, StringConstants.Login.Attention.BadInputString)]
    [InlineData("peer_alice", "", false, true, StringConstants.Login.Attention.PasswordIsNull)]
    [InlineData("peer_alice", "Abc1.x", false, true, StringConstants.Login.Attention.PasswordTooShort)]
    [InlineData("peer_alice", "Abcdefg1.x01234567890", false, true, StringConstants.Login.Attention.PasswordTooLong)]
    [InlineData("peer_alice", "abcdefg1.x", false, true, StringConstants.Login.Attention.MoreThanUpper)]
    [InlineData("peer_alice", "ABCDEFG1.X", false, true, StringConstants.Login.Attention.MoreThanLower)]
    [InlineData("peer_alice", "Abcdefgh.x", false, true, StringConstants.Login.Attention.MoreThanDigit)]
    [InlineData("peer_alice", "Abcdefgh12", false, true, StringConstants.Login.Attention.MoreThanSpecial)]
    public void The_login_check_marks_each_failing_field_and_says_the_ids_message_first(string? id, string? password,
        bool idError, bool passwordError, string message)
    {
        // The return value is true when something is wrong, the opposite of a check that reports
        // validity.
        Assert.True(_logic.CheckErrorValidation(new LoginForm(id, password), out var attention, out var result));

        Assert.Equal((idError, passwordError), result);
        Assert.Equal(message, attention);
    }

    [Fact]
    public void A_valid_login_passes_the_check_with_no_message()
    {
        Assert.False(_logic.CheckErrorValidation(new LoginForm("peer_alice", "alice-Pass-0001"), out var attention, out var result));

        Assert.Equal((false, false), result);
        // No error leaves an empty string, not null.
        Assert.Equal("", attention);
    }

    /// <summary>
    /// Both bounds belong to the allowed range, so four characters with a minimum of 4 miss
    /// nothing. Null is measured as length zero and is therefore too short for a minimum of 1.
    /// </summary>
    [Theory]
    [InlineData("abc", 4, 20, LengthMiss.TooShort)]
    [InlineData("abcd", 4, 20, LengthMiss.None)]
    [InlineData("abcdefghij0123456789x", 4, 20, LengthMiss.TooLong)]
    [InlineData(null, 1, 20, LengthMiss.TooShort)]
    public void The_missed_bound_of_a_length(string? text, int min, int max, LengthMiss miss) =>
        Assert.Equal(miss, ValidationCheckLogic.MissedBound(text, min, max));

    [Fact]
    public void The_gender_rule_asks_for_a_choice()
    {
        Assert.Equal(1, _logic.ValidationCheckGender(GenderType.None));
        Assert.Equal(0, _logic.ValidationCheckGender(GenderType.Secret));
    }
}
