using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Core;
using Veluna.Platform.Input;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Title.ForgetAccount;
using Veluna.Presentation.Screen.Title.Registration;
using Veluna.Tests.Service.Api;

namespace Veluna.Tests.Presentation.Screen.Title;

/// <summary>
/// The title's forms filled as a person at a desktop does, once by tapping each field and the button and once by the
/// keyboard alone where it can (Tab from field to field, Enter for the form's button): both reach the same requests.
/// Choices that are no text field (a birthday picked, a gender, the agreements, a tab, the registration's last
/// button) are made the same way both times.
/// </summary>
public sealed class KeyboardFormTests
{
    private const string Id = "newbie_01";
    private const string Password = "Newbie-Pass-01";
    private const string Mail = "newbie@example.jp";

    public enum Form
    {
        Login,
        Registration,
        CodeDialog,
        Recovery,
    }

    [Theory]
    [InlineData(Form.Login, new[] { nameof(IAuthApi.PostAuthLogin) })]
    [InlineData(Form.Registration, new[] { nameof(IAuthApi.PostAuthSignup) })]
    [InlineData(Form.CodeDialog, new[] { nameof(IAuthApi.PostAuthSignup), nameof(IAuthApi.PostAuthSignupRegister) })]
    [InlineData(Form.Recovery,
        new[] { nameof(IAuthApi.PostAuthHelpPassword), nameof(IAuthApi.PostAuthHelpPasswordRegister), nameof(IAuthApi.PostAuthHelpPasswordReset) })]
    public void A_form_typed_with_tab_and_enter_reaches_the_requests_that_taps_reach(Form form, string[] requests)
    {
        var byTaps = Fill(form, keyboard: false);
        var byKeys = Fill(form, keyboard: true);

        Assert.Equal(requests, byTaps.Select(c => c.Method));
        Assert.Equal(byTaps, byKeys);
        Assert.True(byTaps[0].Args.Contains(Id) || byTaps[0].Args.Contains(Mail), byTaps[0].Args);
    }

    private static List<(string Method, string Args)> Fill(Form form, bool keyboard)
    {
        using var rig = new TitleRig();
        var hands = new Hands(rig, keyboard);
        var auth = rig.Services.AuthApi;
        Answer(auth);
        rig.OpenTitle();
        switch (form)
        {
            case Form.Login:
                var login = rig.LoginView.InputItem;
                hands.Fill(login.Id!.InputField!, Id, opens: true);
                hands.Fill(login.Password!.InputField!, "alice-Pass-0001");
                hands.Submit(login.LoginButton!);
                rig.Host.RunUntil(() => rig.Login.Pending is { IsCompleted: true }, 20_000);
                break;
            case Form.Registration or Form.CodeDialog:
                var registration = rig.OpenView<RegistrationViewPresenter>(static t => t.OpenRegistration());
                Register(rig, hands, registration);
                if (form == Form.Registration) break;
                rig.Host.RunUntil(() => registration.CodeDialog is not null, 5_000);
                rig.Step(2);
                // The dialog takes the keyboard as it opens: the code is typed at once.
                hands.Fill(registration.CodeDialog!.CodeField!.InputField!, "5678", opens: true);
                rig.Host.RunUntil(() => auth.Count(nameof(IAuthApi.PostAuthSignupRegister)) == 1, 5_000);
                rig.Host.RunUntil(() => registration.Pending is { IsCompleted: true }, 10_000);
                break;
            case Form.Recovery:
                var recovery = rig.OpenView<ForgetAccountViewPresenter>(static t => t.OpenForgetAccount());
                Recover(rig, hands, recovery);
                break;
        }
        return auth.Calls.Select(c => (c.Method, string.Join(", ", c.Args.Where(a => a is string or bool or int or long)))).ToList();
    }

    private static void Answer(ScriptedApi<IAuthApi> auth)
    {
        // Refusals where a success would go on to other screens: the request reached is what counts here.
        auth.On(nameof(IAuthApi.PostAuthLogin), _ => Reply.Status<PostAuthLogin200Response>(401));
        auth.On(nameof(IAuthApi.PostAuthSignup), _ => Reply.Ok<IPostAuthSignupResponse>(new PostAuthSignup201Response { transaction_id = "tx-1" }, 201));
        auth.On(nameof(IAuthApi.PostAuthSignupRegister), _ => Reply.Plain(400));
        auth.On(nameof(IAuthApi.PostAuthHelpPassword), _ => Reply.Ok(new PostAuthHelpPassword200Response { transaction_id = "tx-code" }));
        auth.On(nameof(IAuthApi.PostAuthHelpPasswordRegister),
            _ => Reply.Ok(new PostAuthHelpPasswordRegister200Response { transaction_id = "tx-reset", expired_at = 8 }));
        auth.On(nameof(IAuthApi.PostAuthHelpPasswordReset), _ => Reply.Plain(200));
    }

    private static void Register(TitleRig rig, Hands hands, RegistrationViewPresenter registration)
    {
        var view = registration.View!;
        var input = view.Input;
        rig.Host.Run(() =>
        {
            input.Birthday!.SetTextWithoutNotify("1990/04/07");
            input.Birthday.OnEndEditAction!("1990/04/07");
            input.Gender!.ToggleItems[1].Toggle.IsOn = true;
        });
        foreach (var privacy in new[] { false, true })
        {
            var store = privacy ? registration.Store!.PrivacyPolicyStore! : registration.Store!.TermsOfServiceStore!;
            store.UntilScrollEnd = true;
            rig.Host.Run(((CommonButton)(privacy ? view.PrivacyPolicyButton : view.AgreementButton)!).Press);
            rig.Answer<ConfirmationDialog>("同意する");
            rig.Host.RunUntil(() => registration.Pending is null || registration.Pending.IsCompleted, 10_000);
            rig.Step(2);
        }
        hands.Fill(input.VelunaId!.InputField!, Id, opens: true);
        hands.Fill(input.Password!.InputField!, Password);
        hands.Fill(input.RePassword!.InputField!, Password);
        hands.Fill(input.Email!.InputField!, Mail);
        hands.Fill(input.PhoneNumber!.InputField!, "09011112222");
        hands.Fill(input.Name!.InputField!, "ニュービー");
        hands.Submit(view.AcceptButton!);
        Assert.True(registration.Store!.Confirmation, "the form did not reach its confirmation page");
        // The confirmation page has no field left to type in: its button is tapped either way.
        hands.Tap(view.AcceptButton!);
        rig.Host.RunUntil(() => rig.Services.AuthApi.Count(nameof(IAuthApi.PostAuthSignup)) == 1, 5_000);
    }

    private static void Recover(TitleRig rig, Hands hands, ForgetAccountViewPresenter recovery)
    {
        var view = recovery.View!;
        rig.Host.Run(() => view.Header!.OnClickTabButton(1));
        rig.Host.RunUntil(() => view.Header!.Slide is null, 2_000);
        void Settle() => rig.Host.RunUntil(() => recovery.Pending is null || recovery.Pending.IsCompleted, 10_000);

        hands.Fill(view.PasswordField.Mail!.InputField!, Mail, opens: true);
        hands.Fill(view.PasswordField.VelunaId!.InputField!, Id);
        hands.Submit((Selectable)view.AcceptButton!);
        Settle();
        rig.Step(2);
        // The page with the typed field is gone: the code on the page in its place takes the keyboard.
        hands.Fill(view.CodeField.Field!.InputField!, "4321", opens: true);
        Settle();
        rig.Step(2);
        hands.Fill(view.ResetPasswordField.Password!.InputField!, "Fresh-Pass-0002", opens: true);
        hands.Fill(view.ResetPasswordField.RePassword!.InputField!, "Fresh-Pass-0002");
        hands.Submit((Selectable)view.AcceptButton!);
        Settle();
    }

    /// <summary>A person's hands on the headless window: the pointer, or the keyboard alone.</summary>
    private sealed class Hands(TitleRig rig, bool keyboard)
    {
        private HeadlessInput Input => rig.Host.Input;

        /// <summary>
        /// Taps the field, or reaches it with Tab, then types; the first field of a form, or of a page, that has just
        /// come up (<paramref name="opens"/>) has the keyboard already.
        /// </summary>
        public void Fill(InputField field, string text, bool opens = false)
        {
            if (keyboard && opens)
            {
                rig.Host.RunUntil(() => !UIInputGate.For(rig.Host.Engine).Blocked, 5_000);
                rig.Step();
                Assert.True(field.IsFocused, $"{field.SceneObject.Name} did not take the keyboard as it came up, but {UISystem.For(rig.Engine).Events.Selected?.Name ?? "nothing"}");
            }
            else if (keyboard)
            {
                Key(Veluna.Platform.Input.Key.Tab);
                Assert.True(field.IsFocused, $"Tab did not reach {field.SceneObject.Name}, but {UISystem.For(rig.Engine).Events.Selected?.Name ?? "nothing"}");
            }
            else
            {
                Tap(field);
            }
            Input.TypeText(text);
            rig.Step();
        }

        /// <summary>Taps the form's button, or presses Enter in the field being typed in.</summary>
        public void Submit(Selectable button)
        {
            if (keyboard) Key(Veluna.Platform.Input.Key.Enter);
            else Tap(button);
            rig.Step(2);
        }

        public void Tap(Selectable control)
        {
            var rt = (RectTransform)control.Transform;
            ScrollRect.RevealInParents(rt);
            rig.Host.RunUntil(() => !UIInputGate.For(rig.Host.Engine).Blocked, 5_000);
            rig.Step();
            Input.MovePointer(rt.GetWorldBounds().Center);
            rig.Step();
            Input.PressButton();
            rig.Step();
            Input.ReleaseButton();
            rig.Step();
        }

        private void Key(Key key)
        {
            rig.Host.RunUntil(() => !UIInputGate.For(rig.Host.Engine).Blocked, 5_000);
            Input.TapKey(key);
            rig.Step();
        }
    }
}
