using Veluna.Domain.Logic;
using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Title.Login;

/// <summary>The login form's values: what was typed, or what the login cache held.</summary>
public sealed class LoginViewStore : BaseViewStore<TitleScreen, LoginView, LoginViewStore>, ILoginForm
{
    private string _velunaId = "";
    private string _password = "";

    public string VelunaId { get => _velunaId; set => _velunaId = value ?? ""; }

    public string Password { get => _password; set => _password = value ?? ""; }

    string? ILoginForm.VelunaId => _velunaId;

    string? ILoginForm.Password => _password;
}
