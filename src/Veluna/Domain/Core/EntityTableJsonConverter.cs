/*
 * Saves and loads a table as an object wrapping its entity list. The factory climbs the base types
 * of the requested type to the closed EntityTable, takes the key and entity types from it and
 * builds a converter for the exact table type. Reading hands the list to InstallStored, which
 * drops nulls, sorts and settles duplicate keys, so unordered input still gives a table that
 * binary search can use.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Veluna.Domain.Core;

/// <summary>
/// Stored form of a table and of any table type derived from it: an object whose one member "_entities" is
/// the array of entries in table order. Derived table types repeat the attribute, since it is not inherited.
/// </summary>
public sealed class EntityTableJsonConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => FindTableBase(typeToConvert) is not null;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        // For ChatTable<T> the climb ends at EntityTable<long, ChatEntity<T>>, giving long and
        // ChatEntity<T>; the converter still gets ChatTable<T> as its table type, so Read creates
        // the derived class.
        Type[] args = FindTableBase(typeToConvert)!.GetGenericArguments();
        Type converter = typeof(TableConverter<,,>).MakeGenericType(typeToConvert, args[0], args[1]);
        return (JsonConverter)Activator.CreateInstance(converter)!;
    }

    private static Type? FindTableBase(Type? type)
    {
        for (; type is not null; type = type.BaseType)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(EntityTable<,>)) return type;
        }
        return null;
    }

    private sealed class TableConverter<TTable, TKey, TEntity> : JsonConverter<TTable>
        where TTable : EntityTable<TKey, TEntity>, new()
        where TKey : IComparable<TKey>
        where TEntity : class, IEntity<TKey>
    {
        public override TTable Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException($"Expected an object with \"_entities\" for {typeToConvert.Name}.");
            }
            // Stays null when the member is absent or JSON null, which gives an empty table; a
            // repeated member replaces the earlier list.
            List<TEntity>? entities = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException();
                bool isEntities = reader.ValueTextEquals("_entities"u8);
                // Steps from the name to its value. Deserialize and Skip both stop on the value's
                // last token, so the loop's Read lands on the next name or the closing brace.
                reader.Read();
                if (isEntities) entities = JsonSerializer.Deserialize<List<TEntity>>(ref reader, options);
                else reader.Skip();
            }
            var table = new TTable();
            table.InstallStored(entities);
            return table;
        }

        public override void Write(Utf8JsonWriter writer, TTable value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("_entities"u8);
            JsonSerializer.Serialize(writer, value.StoredEntities, options);
            writer.WriteEndObject();
        }
    }
}
