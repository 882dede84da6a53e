using System.Text.Json;
using Veluna.AppCore;
using Veluna.AppCore.Json;
using Veluna.AppCore.Extensions;

namespace Veluna.Domain.Data;

/// <summary>The payload members of the access token, read as they are.</summary>
public struct JsonWebToken
{
    /// <summary>Expiry in Unix milliseconds.</summary>
    public long exp;
    public string? iss;
    public string? uuid;
}

/// <summary>Tokens of the signed-in user with the decoded access-token payload; never saved.</summary>
public sealed class SessionDatabase
{
    private string? _accessToken;
    private string? _refreshToken;
    private JsonWebToken _jsonWebToken;

    public string? AccessToken => _accessToken;
    public string? RefreshToken => _refreshToken;
    public JsonWebToken JsonWebToken => _jsonWebToken;

    /// <summary>
    /// Stores a new token pair with its payload. The payload is decoded before anything is stored; a token whose
    /// payload does not decode is stored with an empty payload (expiry 0), so the next expiry check refreshes
    /// instead of trusting the previous token's expiry. Returns whether the payload decoded.
    /// </summary>
    public bool SetNewToken(string? accessToken, string? refreshToken)
    {
        var decoded = TryDecodePayload(accessToken, out var payload);
        _accessToken = accessToken;
        _refreshToken = refreshToken;
        _jsonWebToken = decoded ? payload : default;
        return decoded;
    }

    internal static bool TryDecodePayload(string? token, out JsonWebToken payload)
    {
        payload = default;
        if (token is null)
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(token.Base64ToString());
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            payload = doc.RootElement.Deserialize<JsonWebToken>(RecordJson.Options);
            payload.iss ??= "";
            payload.uuid ??= "";
            return true;
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
        {
            payload = default;
            return false;
        }
    }
}
