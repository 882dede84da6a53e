using System.Text.Json.Serialization;
using Veluna.Platform.Core;

namespace Veluna.Domain.Core;

[JsonConverter(typeof(UuidJsonConverter))]
public readonly struct UUIDV4 : IUUID, IEquatable<UUIDV4>, IComparable<UUIDV4>
{
    private readonly ulong _high;
    private readonly ulong _low;

    public UUIDV4(ulong high, ulong low)
    {
        _high = high;
        _low = low;
    }

    public static UUIDV4 Empty => default;

    public ulong High => _high;
    public ulong Low => _low;

    /// <summary>Lenient parse for text this client stored itself; throws when the text is shorter than 36 characters.</summary>
    public static UUIDV4 FromString(string? text)
    {
        UuidText.ParseLenient(text, out ulong high, out ulong low);
        return new UUIDV4(high, low);
    }

    /// <summary>Validating parse for text from the server or the user.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out UUIDV4 value)
    {
        bool ok = UuidText.TryParse(text, out ulong high, out ulong low);
        value = new UUIDV4(high, low);
        return ok;
    }

    public static bool TryParse(string? text, out UUIDV4 value) => TryParse(text.AsSpan(), out value);

    public static string[] ToStrings(UUIDV4[] values) => UuidText.ToStrings(values);

    public bool TryFormat(Span<char> destination, out int charsWritten) =>
        UuidText.TryFormat(destination, _high, _low, out charsWritten);

    public override string ToString() => UuidText.Format(_high, _low);

    public bool Equals(UUIDV4 other) => _high == other._high && _low == other._low;
    public override bool Equals(object? obj) => obj is UUIDV4 other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_high, _low);
    public int CompareTo(UUIDV4 other) => UuidText.Compare(_high, _low, other._high, other._low);

    public static bool operator ==(UUIDV4 left, UUIDV4 right) => left.Equals(right);
    public static bool operator !=(UUIDV4 left, UUIDV4 right) => !left.Equals(right);

    public static implicit operator UUID(UUIDV4 value) => new(value._high, value._low);

    public static UUIDV4 CreateNew()
    {
        uint r1 = (uint)EngineRandom.Range(int.MinValue, int.MaxValue);
        uint r2 = (uint)EngineRandom.Range(int.MinValue, int.MaxValue);
        ulong high = ((ulong)r1 << 32) | ((r2 & 0xFFFF0FFFu) | 0x4000u);
        return new UUIDV4(high, UuidRandom.DrawLowWord());
    }

    public static UUIDV4 CreateNew(int seed) => UuidRandom.WithSeed(seed, 0, static _ => CreateNew());
}
