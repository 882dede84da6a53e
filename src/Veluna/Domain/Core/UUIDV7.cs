using System.Text.Json.Serialization;
using Veluna.Platform.Core;

namespace Veluna.Domain.Core;

[JsonConverter(typeof(UuidJsonConverter))]
public readonly record struct UUIDV7(ulong High, ulong Low) : IUuidWords<UUIDV7>, IComparable<UUIDV7>
{
    public static UUIDV7 Empty => default;

    /// <summary>Lenient parse for text this client stored itself; throws when the text is shorter than 36 characters.</summary>
    public static UUIDV7 FromString(string? text) => UuidText.ParseLenient<UUIDV7>(text);

    /// <summary>Validating parse for text from the server or the user.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out UUIDV7 value) => UuidText.TryParse(text, out value);

    public static bool TryParse(string? text, out UUIDV7 value) => UuidText.TryParse(text.AsSpan(), out value);

    public static string[] ToStrings(UUIDV7[] values) => UuidText.ToStrings(values);

    public bool TryFormat(Span<char> destination, out int charsWritten) =>
        UuidText.TryFormat(destination, High, Low, out charsWritten);

    public override string ToString() => UuidText.Format(High, Low);

    public int CompareTo(UUIDV7 other) => UuidText.Compare(High, Low, other.High, other.Low);

    static UUIDV7 IUuidWords<UUIDV7>.FromWords(ulong high, ulong low) => new(high, low);

    public static implicit operator UUID(UUIDV7 value) => new(value.High, value.Low);

    /// <summary>A new identifier for the device's current UTC time (not corrected by the server offset).</summary>
    public static UUIDV7 CreateNew() => CreateNewFromUnix(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    public static UUIDV7 CreateNewFromUnix(long unixMilliseconds)
    {
        uint r1 = (uint)EngineRandom.Range(0, 4095);
        ulong high = ((ulong)unixMilliseconds << 16) | 0x7000u | r1;
        return new UUIDV7(high, UuidRandom.DrawLowWord());
    }

    public static UUIDV7 CreateNew(int seed) => UuidRandom.WithSeed(seed, 0, static _ => CreateNew());

    public static UUIDV7 CreateNewFromUnix(int seed, long unixMilliseconds) =>
        UuidRandom.WithSeed(seed, unixMilliseconds, static t => CreateNewFromUnix(t));
}
