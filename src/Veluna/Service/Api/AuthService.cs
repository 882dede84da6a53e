using Veluna.Domain.Data;

namespace Veluna.Service.Api;

/// <summary>The session's tokens as the REST client needs them; the session service fills the rest.</summary>
public static partial class AuthService
{
    /// <summary>The access token of the last login or refresh, or null before any.</summary>
    public static string? GetAccessToken() => DatabaseManager.Instance.UserDatabase.Session.AccessToken;
}
