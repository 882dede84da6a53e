/*
 * Reads and writes the three identifier types through one generic converter, which the factory
 * closes over the requested type. Words rebuilds the value with the type's static FromWords, so
 * the stored form is the same for each version and no version bits are checked on reading.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Veluna.Domain.Core;

/// <summary>Stored form of the identifiers: an object with the two words "_high" and "_low" as numbers.</summary>
internal sealed class UuidJsonConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert == typeof(UUID) || typeToConvert == typeof(UUIDV4) || typeToConvert == typeof(UUIDV7);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        if (typeToConvert == typeof(UUIDV4)) return new Words<UUIDV4>();
        if (typeToConvert == typeof(UUIDV7)) return new Words<UUIDV7>();
        return new Words<UUID>();
    }

    private sealed class Words<T> : JsonConverter<T> where T : struct, IUuidWords<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException($"Expected an object with \"_high\" and \"_low\" for {typeof(T).Name}.");
            }
            // A missing member leaves its word at zero, so an empty object reads as the default
            // identifier.
            ulong high = 0, low = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException();
                bool isHigh = reader.ValueTextEquals("_high"u8);
                bool isLow = !isHigh && reader.ValueTextEquals("_low"u8);
                // Moves to the value before it is read or skipped; Skip passes over a whole nested
                // object or array, so unknown members do no harm.
                reader.Read();
                // GetUInt64 throws for a string, a negative number or a fraction, so such input
                // fails instead of becoming zero.
                if (isHigh) high = reader.GetUInt64();
                else if (isLow) low = reader.GetUInt64();
                else reader.Skip();
            }
            return T.FromWords(high, low);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("_high"u8, value.High);
            writer.WriteNumber("_low"u8, value.Low);
            writer.WriteEndObject();
        }
    }
}
