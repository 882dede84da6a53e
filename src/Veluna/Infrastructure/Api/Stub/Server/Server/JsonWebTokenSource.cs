using System.Security.Cryptography;
using Veluna.AppCore.Extensions;
using Veluna.AppCore.Json;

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
    /// Standard Base64 of the header's and of the payload's compact JSON, joined by ".", then "." and 256 fresh
    /// random bits in URL-safe unpadded Base64 (43 characters): the server knows a token only by its whole text,
    /// so nobody can make one from the readable parts, and two tokens never coincide.
    /// </summary>
    public string ToText()
    {
        Span<byte> random = stackalloc byte[32];
        RandomNumberGenerator.Fill(random);
        string third = Convert.ToBase64String(random).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return string.Concat(RecordJson.Serialize(HeaderBlock).StringToBase64(), ".", RecordJson.Serialize(PayloadBlock).StringToBase64(), ".", third);
    }
}
