/*
 * Checks the form validation of the title menu in its id, password and password-reset modes. Each
 * mode looks at two inputs and returns a code for each, zero meaning accepted, plus flags in which
 * the first input counts 1 and the second 2.
 */
using Veluna.Domain.Logic;

namespace Veluna.Tests.Domain.Logic;

public sealed class TitleMenuValidationCheckLogicTests
{
    private readonly TitleMenuValidationCheckLogic _logic = new();

    private sealed record Form(string? VelunaId = null, string? Password = null, string? NewPassword = null, string? RePassword = null,
        string? Email = null) : ITitleMenuForm;

    [Fact]
    public void The_id_mode_checks_the_address_and_the_password()
    {
        // Both inputs missing gives 1 + 2 = 3. In the next case the address passes and the
        // password lacks a special character, code 6, so only the second bit is left.
        Expect(3, [1, 1], _logic.IsInputCompleteModeId(new Form()));
        Expect(2, [0, 6], _logic.IsInputCompleteModeId(new Form(Email: "a@b.c", Password: "Abcdefgh12")));
    }

    [Fact]
    public void The_password_mode_checks_the_address_and_the_id()
    {
        Expect(1, [1, 0], _logic.IsInputCompleteModePassword(new Form(VelunaId: "peer_alice")));
    }

    /// <summary>
    /// A missing new password is reported alone, as the repetition is compared only when there is
    /// one. "short" against "other" fails on both counts: length code 2 and a mismatch, so flags 1
    /// + 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1, 1, 0)]
    [InlineData(null, "Abcdefg1.x", 1, 1, 0)]
    [InlineData("Abcdefg1.x", "Abcdefg1.x", 0, 0, 0)]
    [InlineData("Abcdefg1.x", "Abcdefg1.y", 2, 0, 1)]
    [InlineData("short", "other", 3, 2, 1)]
    public void The_reset_mode_compares_the_repetition_with_a_present_new_password(string? newPassword, string? repetition,
        int flags, int passwordCode, int mismatch)
    {
        Expect(flags, [passwordCode, mismatch], _logic.IsInputCompleteModePasswordReset(new Form(NewPassword: newPassword, RePassword: repetition)));
    }

    private static void Expect(int flags, int[] codes, (int Flags, List<int> Codes) result)
    {
        Assert.Equal(flags, result.Flags);
        Assert.Equal(codes, result.Codes);
    }
}
