/*
 * Holds a version 4 identifier as two 64-bit words and leaves parsing, formatting and ordering to
 * UuidText. New values come from the engine's global generator, and the seeded overload runs the
 * same creation inside UuidRandom.WithSeed, which restores the generator's state afterwards.
 */
using System.Text.Json.Serialization;
using Veluna.Platform.Core;

namespace Veluna.Domain.Core;

[JsonConverter(typeof(UuidJsonConverter))]
public readonly record struct UUIDV4(ulong High, ulong Low) : IUuidWords<UUIDV4>, IComparable<UUIDV4>
{
    public static UUIDV4 Empty => default;

    /// <summary>Lenient parse for text this client stored itself; throws when the text is shorter than 36 characters.</summary>
    public static UUIDV4 FromString(string? text) => UuidText.ParseLenient<UUIDV4>(text);

    /// <summary>Validating parse for text from the server or the user.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out UUIDV4 value) => UuidText.TryParse(text, out value);

    public static bool TryParse(string? text, out UUIDV4 value) => UuidText.TryParse(text.AsSpan(), out value);

    public static string[] ToStrings(UUIDV4[] values) => UuidText.ToStrings(values);

    public bool TryFormat(Span<char> destination, out int charsWritten) =>
        UuidText.TryFormat(destination, High, Low, out charsWritten);

    public override string ToString() => UuidText.Format(High, Low);

    public int CompareTo(UUIDV4 other) => UuidText.Compare(High, Low, other.High, other.Low);

    static UUIDV4 IUuidWords<UUIDV4>.FromWords(ulong high, ulong low) => new(high, low);

    public static implicit operator UUID(UUIDV4 value) => new(value.High, value.Low);

    public static UUIDV4 CreateNew()
    {
        // The high word is drawn before the low word; changing the order or number of draws
        // changes the identifier a given seed produces.
        uint r1 = (uint)EngineRandom.Range(int.MinValue, int.MaxValue);
        uint r2 = (uint)EngineRandom.Range(int.MinValue, int.MaxValue);
        // Clears bits 12 to 15 and sets them to version 4: r2 = 0x1234ABCD becomes 0x12344BCD.
        ulong high = ((ulong)r1 << 32) | ((r2 & 0xFFFF0FFFu) | 0x4000u);
        return new UUIDV4(high, UuidRandom.DrawLowWord());
    }

    public static UUIDV4 CreateNew(int seed) => UuidRandom.WithSeed(seed, 0, static _ => CreateNew());
}
