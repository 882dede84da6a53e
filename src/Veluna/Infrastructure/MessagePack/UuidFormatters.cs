/*
 * Stores an id as two unsigned 64-bit words and rebuilds it through the delegate given to the
 * formatter. One generic class serves both id types; the wire form does not say which one it
 * holds, so reader and writer must pick the same formatter.
 */
using MessagePack;
using MessagePack.Formatters;
using Veluna.Domain.Core;

namespace Veluna.Infrastructure.MessagePack;

/// <summary>An id as the array [high, low] of its two words.</summary>
public sealed class UuidFormatter<T>(Func<ulong, ulong, T> create) : IMessagePackFormatter<T>
    where T : struct, IUUID
{
    public void Serialize(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(2);
        writer.Write(value.High);
        writer.Write(value.Low);
    }

    public T Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        // The length must match exactly; unlike a chat message, an id with extra elements is
        // refused.
        if (reader.ReadArrayHeader() != 2)
        {
            throw new MessagePackSerializationException("A UUID is an array of two words.");
        }

        // C# evaluates arguments from left to right, so the first word read becomes high, matching
        // the order in Serialize.
        return create(reader.ReadUInt64(), reader.ReadUInt64());
    }
}

public static class UuidFormatters
{
    public static readonly UuidFormatter<UUIDV7> V7 = new(static (high, low) => new UUIDV7(high, low));

    public static readonly UuidFormatter<UUIDV4> V4 = new(static (high, low) => new UUIDV4(high, low));
}
