using System.Text.Json;
using Veluna.Infrastructure.Api.Type;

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
        var first = token.IndexOf('.');
        if (first < 0)
        {
            return false;
        }
        var rest = token.AsSpan(first + 1);
        var second = rest.IndexOf('.');
        var piece = second < 0 ? rest : rest[..second];
        if (!TryDecodeBase64(piece, out var bytes))
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            payload = doc.RootElement.Deserialize<JsonWebToken>(RecordJson.Options);
            payload.iss ??= "";
            payload.uuid ??= "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            payload = default;
            return false;
        }
    }

    // Either alphabet, with the "=" padding the token leaves out restored.
    private static bool TryDecodeBase64(ReadOnlySpan<char> piece, out byte[] bytes)
    {
        bytes = [];
        if (piece.Length % 4 == 1)
        {
            return false;
        }
        var padded = new char[piece.Length + (4 - piece.Length % 4) % 4];
        for (var i = 0; i < piece.Length; i++)
        {
            padded[i] = piece[i] switch
            {
                '-' => '+',
                '_' => '/',
                var c => c,
            };
        }
        padded.AsSpan(piece.Length).Fill('=');
        var buffer = new byte[padded.Length / 4 * 3];
        if (!Convert.TryFromBase64Chars(padded, buffer, out var written))
        {
            return false;
        }
        bytes = buffer[..written];
        return true;
    }
}
