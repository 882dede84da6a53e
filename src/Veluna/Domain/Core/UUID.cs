using System.Text.Json.Serialization;

namespace Veluna.Domain.Core;

public interface IUUID
{
    ulong High { get; }
    ulong Low { get; }
}

/// <summary>An identifier type made from its two words; lets the parsers and the stored form serve every version.</summary>
internal interface IUuidWords<TSelf> : IUUID
    where TSelf : struct, IUuidWords<TSelf>
{
    static abstract TSelf FromWords(ulong high, ulong low);
}

/// <summary>A 128-bit identifier of no particular version; converts to and from <see cref="UUIDV4"/> and <see cref="UUIDV7"/>.</summary>
[JsonConverter(typeof(UuidJsonConverter))]
public readonly struct UUID : IUuidWords<UUID>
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

    public static UUID FromString(string? text) => UuidText.ParseLenient<UUID>(text);

    public static bool TryParse(ReadOnlySpan<char> text, out UUID value) => UuidText.TryParse(text, out value);

    public static bool TryParse(string? text, out UUID value) => UuidText.TryParse(text.AsSpan(), out value);

    static UUID IUuidWords<UUID>.FromWords(ulong high, ulong low) => new(high, low);

    public static implicit operator UUIDV4(UUID value) => new(value._high, value._low);
    public static implicit operator UUIDV7(UUID value) => new(value._high, value._low);
}
