using System.Text.Json.Serialization;
using Veluna.Platform.Core;

namespace Veluna.Domain.Core;

[JsonConverter(typeof(UuidJsonConverter))]
public readonly struct UUIDV7 : IUUID, IEquatable<UUIDV7>, IComparable<UUIDV7>
{
    private readonly ulong _high;
    private readonly ulong _low;

    public UUIDV7(ulong high, ulong low)
    {
        _high = high;
        _low = low;
    }

    public static UUIDV7 Empty => default;

    public ulong High => _high;
    public ulong Low => _low;

    /// <summary>Lenient parse for text this client stored itself; throws when the text is shorter than 36 characters.</summary>
    public static UUIDV7 FromString(string? text)
    {
        UuidText.ParseLenient(text, out ulong high, out ulong low);
        return new UUIDV7(high, low);
    }

    /// <summary>Validating parse for text from the server or the user.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out UUIDV7 value)
    {
        bool ok = UuidText.TryParse(text, out ulong high, out ulong low);
        value = new UUIDV7(high, low);
        return ok;
    }

    public static bool TryParse(string? text, out UUIDV7 value) => TryParse(text.AsSpan(), out value);

    public static string[] ToStrings(UUIDV7[] values) => UuidText.ToStrings(values);

    public bool TryFormat(Span<char> destination, out int charsWritten) =>
        UuidText.TryFormat(destination, _high, _low, out charsWritten);

    public override string ToString() => UuidText.Format(_high, _low);

    public bool Equals(UUIDV7 other) => _high == other._high && _low == other._low;
    public override bool Equals(object? obj) => obj is UUIDV7 other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_high, _low);
    public int CompareTo(UUIDV7 other) => UuidText.Compare(_high, _low, other._high, other._low);

    public static bool operator ==(UUIDV7 left, UUIDV7 right) => left.Equals(right);
    public static bool operator !=(UUIDV7 left, UUIDV7 right) => !left.Equals(right);

    public static implicit operator UUID(UUIDV7 value) => new(value._high, value._low);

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
