/*
 * Checks how RegistrationValidationCheckLogic judges a whole sign-up form, its single fields and
 * each typed character. IsInputComplete gives a code for each field, zero meaning accepted,
 * together with a bit mask in which a failing field sets the bit of its index. Tests start from
 * Form.Valid() and spoil one or two fields. The host is built before the logic and supplies a
 * fixed clock, since the birthday check depends on the device's date.
 */
using Veluna.Domain.Logic;
using Veluna.AppCore.Startup;

namespace Veluna.Tests.Domain.Logic;

public sealed class RegistrationValidationCheckLogicTests : IDisposable
{
    // The device's clock at noon of 2026-03-15: its date is the same in every zone the machine may be in.
    private readonly Veluna.Platform.Hosting.HeadlessHost _host = TestApp.Host(outside: new AppOverrides
    {
        Clock = new FixedClock(new DateTimeOffset(2026, 3, 15, 12, 0, 0, TimeSpan.Zero)),
    });

    private readonly RegistrationValidationCheckLogic _logic = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Internal and not private because LoginLogicTests also builds its sign-up request from it.
    /// </summary>
    internal sealed class Form : IRegistrationForm
    {
        public string? VelunaId { get; set; }
        public string? Password { get; set; }
        public string? RePassword { get; set; }
        public string? Email { get; set; }
        public string? Birthday { get; set; }
        public string? PhoneNumber { get; set; }
        public string? Name { get; set; }
        public GenderType Gender { get; set; } = GenderType.None;
        /// <summary>
        /// None has no arm of its own and falls to the last one, which gives an empty string.
        /// </summary>
        public string GenderName => Gender switch { GenderType.Male => "male", GenderType.Female => "female", GenderType.Secret => "secret", _ => "" };
        public bool AgreedTermsOfService { get; set; }
        public bool AgreedPrivacyPolicy { get; set; }

        /// <summary>
        /// Returns a new object on each call, so a test may change fields freely. Both consents
        /// stay false and the form still passes IsInputComplete, so that check does not cover them.
        /// </summary>
        public static Form Valid() => new()
        {
            VelunaId = "new_user",
            Password = "Abcdefg1.x",
            RePassword = "Abcdefg1.x",
            Email = "new@peer.veluna.test",
            Birthday = "2000/01/31",
            PhoneNumber = "09012345678",
            Name = "ミカ",
            Gender = GenderType.Female,
        };
    }

    [Fact]
    public void An_empty_form_fails_every_field()
    {
        var (flags, codes) = _logic.IsInputComplete(new Form());

        // 255 is eight set bits, one for each code in the list. The 2 at index 4 is what the
        // birthday rule gives for null; the other fields report 1 when empty.
        Assert.Equal(255, flags);
        Assert.Equal([1, 1, 1, 1, 2, 1, 1, 1], codes);
    }

    [Fact]
    public void A_complete_form_passes()
    {
        var (flags, codes) = _logic.IsInputComplete(Form.Valid());

        Assert.Equal(0, flags);
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0], codes);
    }

    /// <summary>
    /// With a password present, a difference gives 7 even where the repetition is itself malformed:
    /// "x" is too short yet yields 7, not 2. Without a password there is nothing to compare, so the
    /// repetition is judged by the password rule alone: "abc" gives 2 and a well-formed one gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("Abcdefg1.x", "Abcdefg1.y", 7)]
    [InlineData("Abcdefg1.x", "x", 7)]
    [InlineData("Abcdefg1.x", null, 7)]
    [InlineData(null, "abc", 2)]
    [InlineData("", "Abcdefg1.x", 0)]
    public void The_repetition_differing_from_a_present_password_is_a_mismatch_whatever_its_shape(string? password, string? repetition, int code)
    {
        var form = Form.Valid();
        form.Password = password;
        form.RePassword = repetition;

        var (flags, codes) = _logic.IsInputComplete(form);

        Assert.Equal(code, codes[2]);
        // Index 2 in the codes is bit 1 << 2 = 4 in the flags, and the two must agree.
        Assert.Equal(code != 0, (flags & 4) != 0);
    }

    [Fact]
    public void The_field_checks_follow_their_rules()
    {
        var form = Form.Valid();
        Assert.True(_logic.IsStateCheckVelunaId(form) && _logic.IsStateCheckPassword(form) && _logic.IsStateCheckRePassword(form)
            && _logic.IsStateCheckEmail(form) && _logic.IsStateCheckPhoneNumber(form) && _logic.IsStateCheckName(form)
            && _logic.IsStateCheckGender(form));
        // Differs from the password only in the case of the last letter and still meets the
        // password rule, so only an exact, case-sensitive comparison can refuse it.
        form.RePassword = "Abcdefg1.X";
        form.Gender = GenderType.None;
        Assert.False(_logic.IsStateCheckRePassword(form));
        Assert.False(_logic.IsStateCheckGender(form));
    }

    /// <summary>
    /// A refused character comes back as '\0'. Letters count only in their ASCII form, so 'あ' is
    /// dropped although it is a letter.
    /// </summary>
    [Theory]
    [InlineData('a', 'a')]
    [InlineData('Z', 'Z')]
    [InlineData('7', '7')]
    [InlineData('_', '_')]
    [InlineData('-', '-')]
    [InlineData('@', '\0')]
    [InlineData(' ', '\0')]
    [InlineData('あ', '\0')]
    [InlineData('\n', '\0')]
    public void The_id_filter(char added, char kept) => Assert.Equal(kept, _logic.OnValidateInputVelunaId("", 0, added));

    /// <summary>
    /// Being printable is not enough: '~' and '?' are kept while '#' is dropped.
    /// </summary>
    [Theory]
    [InlineData('a', 'a')]
    [InlineData('~', '~')]
    [InlineData('?', '?')]
    [InlineData('#', '\0')]
    [InlineData(' ', '\0')]
    [InlineData('\n', '\0')]
    public void The_password_filter(char added, char kept) => Assert.Equal(kept, _logic.OnValidateInputPassword("", 0, added));

    /// <summary>
    /// A hyphen may be typed into the phone field even though the phone rule later refuses
    /// "090-1234-5678".
    /// </summary>
    [Fact]
    public void The_email_and_phone_filters_keep_everything()
    {
        Assert.Equal('@', _logic.OnValidateInputEmail("", 0, '@'));
        Assert.Equal('-', _logic.OnValidateInputPhoneNumber("", 0, '-'));
    }
}
