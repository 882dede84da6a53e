using System.Text;

namespace Veluna.AppCore.Extensions;

public static class EncodingExtensions
{
    public static readonly IReadOnlyList<string> Base64Paddings = ["=", "==", "==="];

    /// <summary>
    /// Decodes the payload (second dot-separated piece) of a web token as UTF-8 text; either Base64 alphabet.
    /// A text without a payload piece or with bad Base64 throws <see cref="FormatException"/>.
    /// </summary>
    public static string Base64ToString(this string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        string[] pieces = token.Split('.');
        if (pieces.Length < 2) throw new FormatException("The token has no payload piece.");
        string payload = pieces[1];
        if (payload.Length % 4 != 0) payload += Base64Paddings[3 - payload.Length % 4];
        payload = payload.Replace('-', '+').Replace('_', '/');
        return Encoding.UTF8.GetString(Convert.FromBase64String(payload));
    }

    public static string StringToBase64(this string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
