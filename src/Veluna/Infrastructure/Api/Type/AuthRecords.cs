/*
 * Gives the sign-in, sign-up, account-help and withdrawal calls their JSON bodies. The longer
 * procedures run in steps: a first answer hands out a transaction_id with an expired_at, and a
 * later request sends a transaction_id back with a pin_code. The data sits in public fields, which
 * System.Text.Json handles only when fields are included, and renaming one changes the wire
 * format. Nothing is validated here.
 */
namespace Veluna.Infrastructure.Api.Type;

// Wire records of the health checks and the authentication group. Field names are the JSON keys.

public sealed class PostAuthLoginRequest
{
    public string? veluna_id;
    public string? password;
}

public sealed class PostAuthRefreshRequest
{
    public string? uuid;
    public string? refresh_token;
}

public sealed class PostAuthSignupRequest
{
    public string? e_mail;
    public string? password;
    public string? name;
    public string? veluna_id;
    public string? birthday;
    public string? phone_number;
    public string? gender;
    /// <summary>
    /// Both consents are plain bools, so an unset one is false and cannot be told from a refusal.
    /// </summary>
    public bool is_agreed_tos;
    public bool is_agreed_pp;
}

public sealed class PostAuthSignupResendRequest
{
    public string? veluna_id;
    public string? transaction_id;
    public string? password;
}

public sealed class PostAuthSignupRegisterRequest
{
    public string? veluna_id;
    public string? transaction_id;
    public string? pin_code;
}

public sealed class PostAuthHelpIdRequest
{
    public string? e_mail;
    public string? birthday;
}

public sealed class PostAuthHelpIdRegisterRequest
{
    public string? transaction_id;
    public string? pin_code;
}

public sealed class PostAuthHelpPasswordRequest
{
    public string? e_mail;
    public string? veluna_id;
}

public sealed class PostAuthHelpPasswordRegisterRequest
{
    public string? transaction_id;
    public string? pin_code;
}

/// <summary>
/// The new password travels with the transaction_id and pin_code again, so the caller has to keep
/// both after the register step.
/// </summary>
public sealed class PostAuthHelpPasswordResetRequest
{
    public string? transaction_id;
    public string? pin_code;
    public string? password;
}

public sealed class PostAuthWithdrawRequest
{
    public string? veluna_id;
    public string? password;
    public string? e_mail;
}

public sealed class PostAuthWithdrawRegisterRequest
{
    public string? transaction_id;
    public string? pin_code;
}

public sealed class PostAuthLogin200Response
{
    public string? uuid;
    public string? token;
    public string? refresh_token;
}

/// <summary>
/// Unlike the login answer this has no uuid; the caller keeps the one it sent in the refresh
/// request.
/// </summary>
public sealed class PostAuthRefresh200Response
{
    public string? token;
    public string? refresh_token;
}

/// <summary>Common type of the sign-up answers; callers tell them apart by type.</summary>
public interface IPostAuthSignupResponse
{
}

public sealed class PostAuthSignup201Response : IPostAuthSignupResponse
{
    public string? transaction_id;
    public long expired_at;
}

/// <summary>
/// Has the same fields as the 201 answer but stays a type of its own, because the type is what
/// separates the two outcomes.
/// </summary>
public sealed class PostAuthSignup202Response : IPostAuthSignupResponse
{
    public string? transaction_id;
    public long expired_at;
}

/// <summary>
/// Carries no transaction_id although it shares the interface, so test the type before going on to
/// the PIN step.
/// </summary>
public sealed class PostAuthSignup400Response : IPostAuthSignupResponse
{
    public string? message;
}

public sealed class PostAuthHelpId200Response
{
    public string? transaction_id;
    public long expired_at;
}

public sealed class PostAuthHelpIdRegister200Response
{
    public string? veluna_id;
}

public sealed class PostAuthHelpPassword200Response
{
    public string? transaction_id;
    public long expired_at;
}

public sealed class PostAuthHelpPasswordRegister200Response
{
    public string? transaction_id;
    public long expired_at;
}

public sealed class PostAuthWithdraw200Response
{
    public string? transaction_id;
    public long expired_at;
}
