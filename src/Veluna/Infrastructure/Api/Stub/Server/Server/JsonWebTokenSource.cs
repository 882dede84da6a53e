using System.Security.Cryptography;
using System.Text;
using Veluna.AppCore;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub.Server.Server;

/// <summary>The parts of an access token: a header and a payload of expiry and user id.</summary>
public sealed class JsonWebTokenSource
{
    public Header HeaderBlock = new();
    public Payload PayloadBlock = new();

    public sealed class Header
    {
        public string alg = "HS256";
        public string typ = "JWT";
    }

    public sealed class Payload
    {
        /// <summary>Expiry, Unix ms.</summary>
        public long exp;
        public string uuid = "";
    }

    /// <summary>
    /// Standard Base64 of the header's and of the payload's compact JSON, joined by ".", then "." and the URL-safe,
    /// unpadded HMAC-SHA256 of those two under <paramref name="key"/> (43 characters), so no token can be made
    /// without the server's key.
    /// </summary>
    public string ToText(byte[] key)
    {
        string head = string.Concat(RecordJson.Serialize(HeaderBlock).StringToBase64(), ".", RecordJson.Serialize(PayloadBlock).StringToBase64());
        byte[] signature = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(head));
        string third = Convert.ToBase64String(signature).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return string.Concat(head, ".", third);
    }
}
