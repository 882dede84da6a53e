/*
 * Puts text into the id and password fields of the login, registration, deletion and recovery
 * screens and checks what is kept and which message appears. The constructor opens the title; Row
 * then opens the screen a row name belongs to and returns its field with the matching attention
 * line. The theory takes its cases from Typings, whose row names must be ones that Row knows.
 */
using Veluna.AppCore;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Title;
using Veluna.Presentation.Screen.Title.DeleteAccount;
using Veluna.Presentation.Screen.Title.ForgetAccount;
using Veluna.Presentation.Screen.Title.Registration;

namespace Veluna.Tests.Presentation.Screen.Title;

/// <summary>
/// Every id and password field of the title takes the same characters, and a character it does not take is said
/// under the form instead of disappearing: a password set with a space on one screen could never be typed on another.
/// </summary>
public sealed class RefusedCharacterTests : IDisposable
{
    private const string Space = StringConstants.ValidationCheck.Attention.CanNotUsedSpace;
    private const string IdCharacters = StringConstants.ValidationCheck.Attention.CanNotUsedIdCharacter;
    private const string PasswordCharacters = StringConstants.ValidationCheck.Attention.CanNotUsedPasswordCharacter;

    private readonly TitleRig _rig = new();

    public RefusedCharacterTests() => _rig.OpenTitle();

    public void Dispose() => _rig.Dispose();

    /// <summary>The field of a screen's row, and the attention line that speaks for it.</summary>
    private (InputField Field, AttentionField Attention) Row(string row)
    {
        // The login's two fields share one attention line. In registration and deletion each item
        // has its own, and in the recovery screen the line belongs to the step, so both reset
        // fields speak through the same one.
        switch (row)
        {
            case "login id":
                return (_rig.LoginView.InputItem.Id!.InputField!, _rig.LoginView.InputItem.Attention!);
            case "login password":
                return (_rig.LoginView.InputItem.Password!.InputField!, _rig.LoginView.InputItem.Attention!);
        }
        // The prefix picks the screen and the rest of the name picks the field. The last arm of
        // each choice takes any other name: "registration repetition" gets there, and so would a
        // misspelt row.
        if (row.StartsWith("registration", StringComparison.Ordinal))
        {
            var input = _rig.OpenView<RegistrationViewPresenter>(static t => t.OpenRegistration()).View!.Input;
            RegistrationCommonInputItem item = row switch
            {
                "registration id" => input.VelunaId!,
                "registration password" => input.Password!,
                _ => input.RePassword!,
            };
            return (item.InputField!, item.Attention!);
        }
        if (row.StartsWith("deletion", StringComparison.Ordinal))
        {
            var input = _rig.OpenView<DeleteAccountViewPresenter>(static t => t.OpenDeleteAccount()).View!.Input;
            RegistrationCommonInputItem item = row == "deletion id" ? input.VelunaId! : input.Password!;
            return (item.InputField!, item.Attention!);
        }
        // Names that matched no screen above end here, so the recovery and reset rows need no
        // common prefix.
        var view = _rig.OpenView<ForgetAccountViewPresenter>(static t => t.OpenForgetAccount()).View!;
        return row switch
        {
            "recovery id" => (view.PasswordField.VelunaId!.InputField!, view.Attentions.Password!),
            "reset password" => (view.ResetPasswordField.Password!.InputField!, view.Attentions.ResetPassword!),
            _ => (view.ResetPasswordField.RePassword!.InputField!, view.Attentions.ResetPassword!),
        };
    }

    /// <summary>
    /// A full-width space, as in the registration id, is reported as a space, while the full-width
    /// "＃" is reported as a password character. The emoji is two UTF-16 units, and both must go, or
    /// half a pair would stay in the text.
    /// </summary>
    public static TheoryData<string, string, string, string> Typings() => new()
    {
        // row, typed, kept, said
        { "login id", "peer alice", "peeralice", Space },
        { "login id", "peer😀", "peer", IdCharacters },
        { "login password", "Alice Pass-0001", "AlicePass-0001", Space },
        { "login password", "Alice＃Pass-0001", "AlicePass-0001", PasswordCharacters },
        { "registration id", "new　comer", "newcomer", Space },
        { "registration password", "New Pass-0001", "NewPass-0001", Space },
        { "registration repetition", "New Pass-0001", "NewPass-0001", Space },
        { "deletion id", "peer😀alice", "peeralice", IdCharacters },
        { "deletion password", "Alice Pass-0001", "AlicePass-0001", Space },
        { "recovery id", "peer alice", "peeralice", Space },
        { "reset password", "New Pass-0001", "NewPass-0001", Space },
        { "reset repetition", "New Pass-0001", "NewPass-0001", Space },
    };

    [Theory]
    [MemberData(nameof(Typings))]
    public void A_character_a_field_does_not_take_is_left_out_and_said(string row, string typed, string kept, string said)
    {
        // Row opens the screen as a side effect, so it is called once and both results are kept.
        var (field, attention) = Row(row);

        // Insert brings the text in as one piece, as a paste does. Refused characters are taken
        // out of it and the rest is kept: "peer😀alice" becomes "peeralice".
        _rig.Host.Run(() => field.Insert(typed));

        Assert.Equal(kept, field.Text);
        // The row name is the failure message, which tells the cases apart in the test output.
        Assert.True(attention.IsShown, row);
        Assert.Equal(said, attention.Text!.Text);
    }

    [Fact]
    public void Characters_every_field_takes_say_nothing()
    {
        var (field, attention) = Row("reset password");

        // All of these characters must survive together; a single refused one would shorten the
        // text and show the attention line.
        _rig.Host.Run(() => field.Insert("Ne.w:;!@$%~&?+_-01aA"));

        Assert.Equal("Ne.w:;!@$%~&?+_-01aA", field.Text);
        Assert.False(attention.IsShown);
    }
}
