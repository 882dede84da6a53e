using System.Text;

namespace Veluna.AppCore.Extensions;

/// <summary>The percent-encoding of text placed in a URL, shared by request queries and outgoing links.</summary>
public static class UrlEscaping
{
    /// <summary>Percent-encodes every UTF-8 byte outside the unreserved set of RFC 3986, with upper-case digits.</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && IsUnreserved(text[i]))
            i++;
        if (i == text.Length)
            return text;
        var builder = StringBuilderCache.Acquire(text.Length * 3);
        builder.Append(text, 0, i);
        AppendEscaped(builder, text.AsSpan(i));
        return StringBuilderCache.GetStringAndRelease(builder);
    }

    internal static void AppendEscaped(StringBuilder builder, ReadOnlySpan<char> text)
    {
        Span<byte> bytes = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (IsUnreserved(c))
            {
                builder.Append(c);
                continue;
            }
            int length;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                length = Encoding.UTF8.GetBytes(text.Slice(i, 2), bytes);
                i++;
            }
            else
            {
                // A lone surrogate has no UTF-8 form; the encoder writes the replacement character.
                length = Encoding.UTF8.GetBytes(text.Slice(i, 1), bytes);
            }
            for (int b = 0; b < length; b++)
            {
                builder.Append('%');
                builder.Append(HexUpper[bytes[b] >> 4]);
                builder.Append(HexUpper[bytes[b] & 0xF]);
            }
        }
    }

    private const string HexUpper = "0123456789ABCDEF";

    private static bool IsUnreserved(char c) =>
        char.IsAsciiLetterOrDigit(c) || c == '-' || c == '.' || c == '_' || c == '~';
}
