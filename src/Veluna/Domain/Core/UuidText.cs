/*
 * Converts identifiers between their two 64-bit words and the 36-character text, and orders them.
 * The high word supplies the first three groups and the low word the last two, in formatting and
 * in both parsers alike. ParseLenient throws only on short text and computes digits
 * arithmetically, while TryParse checks length, dashes and digits and reports failure by its
 * result. The generic overloads wrap these and build the caller's type through FromWords.
 */
using System.Runtime.CompilerServices;

namespace Veluna.Domain.Core;

/// <summary>Text form shared by the identifier types: 8-4-4-4-12 lower-case hexadecimal.</summary>
internal static class UuidText
{
    public const int Length = 36;

    /// <summary>
    /// string.Create supplies a span of exactly Length characters, so the length check in the span
    /// overload cannot fail here; the words travel as state, which lets the lambda be static and
    /// capture nothing.
    /// </summary>
    public static string Format(ulong high, ulong low) =>
        string.Create(Length, (high, low), static (span, words) => Format(span, words.high, words.low));

    public static void Format(Span<char> dst, ulong high, ulong low)
    {
        if (dst.Length < Length) throw new ArgumentException("Destination is shorter than 36 characters.", nameof(dst));
        // WriteHex fills whatever slice it gets, so the slice length sets the number of digits,
        // leading zeros included. A high word of 0x0123456789ABCDEF gives 01234567-89ab-cdef, and
        // a low word of 0x8123456789ABCDEF gives 8123-456789abcdef.
        WriteHex(dst.Slice(0, 8), high >> 32);
        dst[8] = '-';
        WriteHex(dst.Slice(9, 4), (high >> 16) & 0xFFFF);
        dst[13] = '-';
        WriteHex(dst.Slice(14, 4), high & 0xFFFF);
        dst[18] = '-';
        WriteHex(dst.Slice(19, 4), low >> 48);
        dst[23] = '-';
        WriteHex(dst.Slice(24, 12), low & 0xFFFF_FFFF_FFFFUL);
    }

    /// <summary>False, writing nothing, when the destination is shorter than 36 characters.</summary>
    public static bool TryFormat(Span<char> dst, ulong high, ulong low, out int charsWritten)
    {
        if (dst.Length < Length)
        {
            charsWritten = 0;
            return false;
        }
        Format(dst, high, low);
        charsWritten = Length;
        return true;
    }

    /// <summary>
    /// Gives one text per value in the same order; an empty array gives an empty array.
    /// </summary>
    public static string[] ToStrings<T>(T[] values) where T : struct, IUUID
    {
        ArgumentNullException.ThrowIfNull(values);
        var texts = new string[values.Length];
        for (int i = 0; i < values.Length; i++) texts[i] = Format(values[i].High, values[i].Low);
        return texts;
    }

    private static ReadOnlySpan<byte> Digits => "0123456789abcdef"u8;

    // Last digit first, four bits at a time; a table lookup keeps random digits free of branches.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteHex(Span<char> dst, ulong value)
    {
        ReadOnlySpan<byte> digits = Digits;
        for (int i = dst.Length - 1; i >= 0; i--)
        {
            dst[i] = (char)digits[(int)(value & 0xF)];
            value >>= 4;
        }
    }

    public static T ParseLenient<T>(ReadOnlySpan<char> text)
        where T : struct, IUuidWords<T>
    {
        ParseLenient(text, out ulong high, out ulong low);
        return T.FromWords(high, low);
    }

    /// <summary>The identifier, or the empty one with false.</summary>
    public static bool TryParse<T>(ReadOnlySpan<char> text, out T value)
        where T : struct, IUuidWords<T>
    {
        bool ok = TryParse(text, out ulong high, out ulong low);
        value = T.FromWords(high, low);
        return ok;
    }

    /// <summary>
    /// Lenient parse for stored text: the separator positions are not read, letters of either case are accepted,
    /// other characters give meaningless digits, and anything past 36 characters is ignored.
    /// </summary>
    public static void ParseLenient(ReadOnlySpan<char> text, out ulong high, out ulong low)
    {
        if (text.Length < Length)
        {
            throw new ArgumentOutOfRangeException(nameof(text), text.Length,
                "An identifier text needs 36 characters.");
        }
        // The slices step over positions 8, 13, 18 and 23, where the dashes belong, and match
        // those in Format.
        ulong r1 = ReadLenient(text.Slice(0, 8));
        ulong r2 = ReadLenient(text.Slice(9, 4));
        ulong r3 = ReadLenient(text.Slice(14, 4));
        ulong r4 = ReadLenient(text.Slice(19, 4));
        ulong r5 = ReadLenient(text.Slice(24, 12));
        // The groups fill separate bit ranges: 32, 16 and 16 bits in the high word, then 16 and 48
        // in the low word.
        high = (r1 << 32) | (r2 << 16) | r3;
        low = (r4 << 48) | r5;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ReadLenient(ReadOnlySpan<char> run)
    {
        ulong n = 0;
        foreach (char c in run)
        {
            // Bit 6 is set for ASCII letters and clear for digits, so only letters gain 9. '7'
            // (0x37) gives 7 + 0, while 'a' (0x61) and 'A' (0x41) both give 1 + 9 = 10.
            n = (n << 4) | (uint)((c & 15) + 9 * (c >> 6));
        }
        return n;
    }

    /// <summary>Strict parse for text from outside: exactly 36 characters, dashes in place, hexadecimal digits.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out ulong high, out ulong low)
    {
        // Both words are zeroed first and assigned again only after each group has passed, so a
        // failed parse never delivers part of an identifier.
        high = 0;
        low = 0;
        // The length test must come first, since the index reads after it rely on 36 characters. A
        // null string arrives as an empty span and fails here.
        if (text.Length != Length || text[8] != '-' || text[13] != '-' || text[18] != '-' || text[23] != '-')
        {
            return false;
        }
        if (!TryReadHex(text.Slice(0, 8), out ulong r1) || !TryReadHex(text.Slice(9, 4), out ulong r2)
            || !TryReadHex(text.Slice(14, 4), out ulong r3) || !TryReadHex(text.Slice(19, 4), out ulong r4)
            || !TryReadHex(text.Slice(24, 12), out ulong r5))
        {
            return false;
        }
        high = (r1 << 32) | (r2 << 16) | r3;
        low = (r4 << 48) | r5;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryReadHex(ReadOnlySpan<char> run, out ulong value)
    {
        ulong n = 0;
        // Collects the bits of each looked-up value so that validity is tested once after the loop
        // instead of at each character.
        uint bad = 0;
        ReadOnlySpan<byte> values = HexValues;
        foreach (char c in run)
        {
            // The table has 128 entries, so the range test keeps the lookup within it and marks
            // non-ASCII characters as bad.
            uint d = c < 128 ? values[c] : 0xFFu;
            bad |= d;
            n = (n << 4) | (d & 0xF);
        }
        value = n;
        // Valid digits are at most 15 and can never set a bit above the lowest four, whereas one
        // 0xFF does. "3g" collects 3 | 0xFF = 0xFF and fails.
        return bad < 16;
    }

    // Digit value of each ASCII character, 0xFF for characters that are not hexadecimal digits.
    private static ReadOnlySpan<byte> HexValues =>
    [
        0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
        0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
        0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
        0xFF, 10, 11, 12, 13, 14, 15, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
        0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
        0xFF, 10, 11, 12, 13, 14, 15, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
        0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
    ];

    /// <summary>Unsigned order of the high word, then the low word; always -1, 0 or +1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Compare(ulong aHigh, ulong aLow, ulong bHigh, ulong bLow)
    {
        // EntityTable's binary search tests for exactly 1, so a larger positive result would send
        // it the wrong way. Comparing also avoids the wraparound that subtracting unsigned words
        // would bring.
        if (aHigh != bHigh) return aHigh > bHigh ? 1 : -1;
        if (aLow != bLow) return aLow > bLow ? 1 : -1;
        return 0;
    }
}
