namespace Veluna.Domain.Logic;

/// <summary>The gender choice of the registration form; the toggles' index, none while nothing is chosen.</summary>
public enum GenderType
{
    None = -1,
    Male = 0,
    Female = 1,
    Secret = 2,
}

/// <summary>How an account deletion ended.</summary>
public enum DeleteUserResult
{
    /// <summary>The server turned the id, password and e-mail address down: the account is as it was.</summary>
    Refused = 0,

    /// <summary>The server deleted the account, but this device's user file or login cache is still there.</summary>
    LocalDataLeft = 1,

    Deleted = 2,

    /// <summary>The request did not reach the server: the account is as it was.</summary>
    Unreachable = 3,

    /// <summary>The server answered with a failure of its own: the account is as it was.</summary>
    Failed = 4,
}

/// <summary>What the login check reads of the login form.</summary>
public interface ILoginForm
{
    string? VelunaId { get; }

    string? Password { get; }
}

/// <summary>What the registration checks and the account creation read of the registration form.</summary>
public interface IRegistrationForm
{
    string? VelunaId { get; }

    string? Password { get; }

    string? RePassword { get; }

    string? Email { get; }

    /// <summary>"yyyy/MM/dd".</summary>
    string? Birthday { get; }

    string? PhoneNumber { get; }

    string? Name { get; }

    GenderType Gender { get; }

    /// <summary>"male", "female", "secret", or the empty text while none is chosen.</summary>
    string GenderName { get; }

    bool AgreedTermsOfService { get; }

    bool AgreedPrivacyPolicy { get; }
}

/// <summary>What the title menu's checks read of its form.</summary>
public interface ITitleMenuForm
{
    string? VelunaId { get; }

    string? Password { get; }

    string? NewPassword { get; }

    string? RePassword { get; }

    string? Email { get; }
}
