using System.Text.Json.Serialization;

namespace Veluna.Domain.Core;

public interface IUUID
{
    ulong High { get; }
    ulong Low { get; }
}

/// <summary>A 128-bit identifier of no particular version; converts to and from <see cref="UUIDV4"/> and <see cref="UUIDV7"/>.</summary>
[JsonConverter(typeof(UuidJsonConverter))]
public readonly struct UUID : IUUID
{
    private readonly ulong _high;
    private readonly ulong _low;

    public UUID(ulong high, ulong low)
    {
        _high = high;
        _low = low;
    }

    public ulong High => _high;
    public ulong Low => _low;

    public static UUID FromString(string? text)
    {
        UuidText.ParseLenient(text, out ulong high, out ulong low);
        return new UUID(high, low);
    }

    public static bool TryParse(ReadOnlySpan<char> text, out UUID value)
    {
        bool ok = UuidText.TryParse(text, out ulong high, out ulong low);
        value = new UUID(high, low);
        return ok;
    }

    public static bool TryParse(string? text, out UUID value) => TryParse(text.AsSpan(), out value);

    public static implicit operator UUIDV4(UUID value) => new(value._high, value._low);
    public static implicit operator UUIDV7(UUID value) => new(value._high, value._low);
}
