using Veluna.AppCore;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.LocalPeer;

namespace Veluna.EndToEnd;

/// <summary>Drive lines for the account screens, for the runs that go through them on their way.</summary>
internal static class AccountScripts
{
    /// <summary>Opens the named agreement of the registration form, agrees to it and is back on the form.</summary>
    private static string Agree(string item) => $"""
        tap-name {item}
        wait-text 同意する
        wait-idle
        scroll ContentScroll 0
        tap-text 同意する
        wait-gone 同意しない
        wait-idle
        """;

    /// <summary>From the title with the id and password typed into the login card, up to the tap on LOGIN.</summary>
    public static string TypedLogin(string id, string password) => $"""
        wait-text LOGIN
        wait-idle
        tap-name Id
        type "{id}"
        tap-name Password
        type "{password}"
        """;

    /// <summary>
    /// Has the peer's mail go to a file per purpose in <paramref name="folder"/>, for scripts to type from; written
    /// whole, so a script never reads half a code. Returns where each purpose's code lands.
    /// </summary>
    public static Func<OneTimeCodePurpose, string> KeepCodes(LocalPeerHost peer, string folder)
    {
        string Where(OneTimeCodePurpose purpose) => Path.Combine(folder, purpose + ".code");
        peer.Codes.Sent += code =>
        {
            var path = Where(code.Purpose);
            File.WriteAllText(path + ".tmp", code.Code);
            File.Move(path + ".tmp", path, overwrite: true);
        };
        return Where;
    }

    /// <summary>
    /// From the title through the registration form and the one-time code (typed from <paramref name="codeFile"/>)
    /// to the title that logs the new user in with one tap; the form and the code dialog are shot on the way.
    /// </summary>
    public static string Register(string id, string password, string mail, string name, string codeFile, string formShot, string codeShot) => $"""
        wait-text LOGIN
        wait-idle
        tap-text {StringConstants.Login.Input.NewAccount}
        wait-text {StringConstants.Registration.Title}
        wait-idle
        tap-name RegistrationVelunaIdInput
        type "{id}"
        tap-name RegistrationPasswordInput
        type "{password}"
        tap-name RegistrationRePasswordInput
        type "{password}"
        tap-name RegistrationEmailInput
        type "{mail}"
        reveal RegistrationBirthdayButton
        tap-name RegistrationBirthdayButton
        wait-text {StringConstants.Login.Birthday.Content}
        wait-idle
        tap-text OK
        wait-gone {StringConstants.Login.Birthday.Content}
        wait-idle
        reveal RegistrationPhoneNumberInput
        tap-name RegistrationPhoneNumberInput
        type "09011112222"
        reveal RegistrationNameInput
        tap-name RegistrationNameInput
        type "{name}"
        reveal RegistrationGenderOption1
        tap-name RegistrationGenderOption1
        reveal PrivacyPolicyItem
        {Agree("TermsOfServiceItem")}
        {Agree("PrivacyPolicyItem")}
        scroll Scroll 1
        wait 40
        shot {formShot}
        tap-name AcceptButton
        wait-text {StringConstants.Registration.Button.Registration}
        wait-idle
        tap-name AcceptButton
        wait-text {StringConstants.Dialog.OneTimeCode.Title}
        wait-idle
        wait 10
        shot {codeShot}
        type-file {codeFile}
        wait-text {StringConstants.Login.Cache.Button}
        wait-idle
        expect-text "{name} さん"
        """;
    /// <summary>
    /// From the login card through the password recovery with the code from <paramref name="codeFile"/> (the filled
    /// request is shot) and back to the login card, which logs in with the new password.
    /// </summary>
    public static string RecoverPassword(string id, string mail, string newPassword, string codeFile, string requestShot) => $"""
        wait-text LOGIN
        wait-idle
        tap-text {StringConstants.Login.Input.ForgetAccount}
        wait-text {StringConstants.ForgetAccount.Id.Title}
        wait-idle
        tap-text {StringConstants.ForgetAccount.Headers[1]}
        wait-text {StringConstants.ForgetAccount.Password.Title}
        wait-idle
        tap-name PasswordMailInput
        type "{mail}"
        tap-name PasswordVelunaIdInput
        type "{id}"
        tap 270 60
        wait 20
        shot {requestShot}
        tap-name AcceptButton
        wait-text {StringConstants.ForgetAccount.Code.Title}
        wait-idle
        tap-name InputCodeField
        type-file {codeFile}
        wait-text {StringConstants.ForgetAccount.ResetPassword.Title}
        wait-idle
        tap-name NewPasswordInput
        type "{newPassword}"
        tap-name NewRePasswordInput
        type "{newPassword}"
        tap-name AcceptButton
        wait-text おつかれさまでした
        wait-idle
        tap-text {StringConstants.ForgetAccount.Return}
        {TypedLogin(id, newPassword)}
        tap-text LOGIN
        wait-text {StringConstants.Login.Cache.Button}
        wait-idle
        """;

    /// <summary>
    /// From the title's one-tap login through the account's deletion back to the login card, where the deleted
    /// account's login is refused.
    /// </summary>
    public static string DeleteAccount(string id, string password, string mail) => $"""
        wait-text {StringConstants.Login.Cache.Button}
        wait-idle
        tap-name MenuButton
        wait-text {StringConstants.TitleMenu.DeleteAccount}
        wait-idle
        tap-text {StringConstants.TitleMenu.DeleteAccount}
        wait-text {StringConstants.DeleteAccount.Title}
        wait-idle
        tap-name DeleteVelunaIdInput
        type "{id}"
        tap-name DeletePasswordInput
        type "{password}"
        tap-name DeleteEmailInput
        type "{mail}"
        reveal Agreement0
        tap-name Agreement0
        tap-name AcceptButton
        wait-text {StringConstants.DeleteAccount.ConfirmationDialog.ConfirmButtonSources[1].Text}
        wait-idle
        tap-text {StringConstants.DeleteAccount.ConfirmationDialog.ConfirmButtonSources[1].Text} 1
        wait-text またいつでも遊びにきてくださいね
        wait-idle
        tap-text {StringConstants.DeleteAccount.ToLogin}
        wait-text LOGIN
        wait-idle
        wait-gone {StringConstants.Login.Cache.Button}
        {TypedLogin(id, password)}
        tap-text LOGIN
        wait-text "(code:401)"
        """;
}
