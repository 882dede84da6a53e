using MessagePack;
using MessagePack.Formatters;
using Veluna.Domain.Core;

namespace Veluna.Infrastructure.MessagePack;

/// <summary>A version 7 id as the array [high, low] of its two words.</summary>
public sealed class UUIDV7Formatter : IMessagePackFormatter<UUIDV7>
{
    public static readonly UUIDV7Formatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, UUIDV7 value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(2);
        writer.Write(value.High);
        writer.Write(value.Low);
    }

    public UUIDV7 Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.ReadArrayHeader() != 2)
        {
            throw new MessagePackSerializationException("A UUID is an array of two words.");
        }

        return new UUIDV7(reader.ReadUInt64(), reader.ReadUInt64());
    }
}

/// <summary>A version 4 id as the array [high, low] of its two words.</summary>
public sealed class UUIDV4Formatter : IMessagePackFormatter<UUIDV4>
{
    public static readonly UUIDV4Formatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, UUIDV4 value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(2);
        writer.Write(value.High);
        writer.Write(value.Low);
    }

    public UUIDV4 Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.ReadArrayHeader() != 2)
        {
            throw new MessagePackSerializationException("A UUID is an array of two words.");
        }

        return new UUIDV4(reader.ReadUInt64(), reader.ReadUInt64());
    }
}
