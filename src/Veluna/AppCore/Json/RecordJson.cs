/*
 * Reads and writes the program's records as JSON by reflection over their fields, under one locked
 * set of options. For each record type the factory makes a FieldRecordConverter, which keeps that
 * type's field list and way of creation in static fields. The converter hands each field back to
 * JsonSerializer with the same options, so nested records, numbers and vectors inside a record
 * follow the same rules. The finite-number converters refuse on reading what the writer could not
 * write again. Field names are the stored format: renaming a field makes earlier data for it
 * unknown, and such members are skipped.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Veluna.AppCore.Json;

/// <summary>
/// The one JSON setup for wire records and save records: every instance field of our own types, public or
/// private, is a member named exactly like the field, in declaration order (base class fields first);
/// properties are never written. Fields marked <see cref="JsonIgnoreAttribute"/> are left out, and types
/// with a converter of their own keep it. Numbers that are not finite, or do not fit a float, fail to read, so
/// whatever was read can always be written again.
/// </summary>
public static class RecordJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        // Converters listed here are tried in order and the first that accepts a type is used.
        // Vector3 and Quaternion lie outside the Veluna namespaces, so the record factory would
        // not take them.
        var options = new JsonSerializerOptions
        {
            Converters =
            {
                new FiniteSingleConverter(), new FiniteDoubleConverter(),
                new ComponentsConverter<Vector3>(3, static (v, i) => v[i], static (ref Vector3 v, int i, float c) => v[i] = c),
                new ComponentsConverter<Quaternion>(4, static (q, i) => q[i], static (ref Quaternion q, int i, float c) => q[i] = c),
                new FieldRecordConverterFactory(),
            },
        };
        // Adds the default resolver, which serves types no converter here takes, such as strings
        // and lists, then locks the options; a later change to them throws.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    private sealed class FieldRecordConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(System.Type typeToConvert)
        {
            // These kinds are left to the serialiser even when declared in a Veluna namespace. It
            // handles arrays and nullables itself and comes back to these converters for the
            // values inside; an interface or abstract type could not be created.
            if (typeToConvert.IsPrimitive || typeToConvert.IsEnum || typeToConvert.IsInterface || typeToConvert.IsAbstract
                || typeToConvert.IsArray || typeToConvert.IsPointer || Nullable.GetUnderlyingType(typeToConvert) != null)
            {
                return false;
            }
            // Types that bring their own stored form (ids, tables) keep it.
            if (typeToConvert.IsDefined(typeof(JsonConverterAttribute), inherit: true))
            {
                return false;
            }
            var ns = typeToConvert.Namespace;
            // The dot keeps out namespaces that merely begin alike: Veluna.AppCore matches,
            // VelunaTools would not.
            return ns != null && (ns == "Veluna" || ns.StartsWith("Veluna.", StringComparison.Ordinal));
        }

        public override JsonConverter CreateConverter(System.Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(FieldRecordConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class FieldRecordConverter<T> : JsonConverter<T>
    {
        /// <summary>
        /// Static fields of a generic class exist once for each T, so reflection over a type runs
        /// once. They are set in the order written, and ByName is built from Fields, so Fields must
        /// stay first.
        /// </summary>
        private static readonly FieldInfo[] Fields = CollectFields(typeof(T));
        /// <summary>
        /// Names must be unique along the whole inheritance chain: a base and a derived field of
        /// the same name make ToDictionary throw.
        /// </summary>
        private static readonly Dictionary<string, FieldInfo> ByName = Fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
        private static readonly Func<object> Create = MakeFactory(typeof(T));

        /// <summary>
        /// The serialiser deals with null itself, so Read does not meet a null token for T and
        /// Write does not get a null value.
        /// </summary>
        public override bool HandleNull => false;

        public override T? Read(ref Utf8JsonReader reader, System.Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException($"Expected an object for {typeof(T).Name}.");
            }
            // Kept boxed until the end: when T is a struct, SetValue must write into this one box,
            // as setting a field on a copy would be lost.
            var boxed = Create();
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    return (T)boxed;
                }
                // Each turn of the loop begins on a member name; the next Read moves to its value.
                // A member absent from the JSON leaves the field as Create made it, and one that
                // occurs twice keeps the last value.
                var name = reader.GetString()!;
                reader.Read();
                if (ByName.TryGetValue(name, out var field))
                {
                    // Leaves the reader on the value's last token, so the loop's Read lands on the
                    // next name or the closing brace.
                    field.SetValue(boxed, JsonSerializer.Deserialize(ref reader, field.FieldType, options));
                }
                else
                {
                    // Passes over a whole nested object or array, so data with members unknown to
                    // this type can still be read.
                    reader.Skip();
                }
            }
            throw new JsonException($"Unterminated object for {typeof(T).Name}.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            object boxed = value!;
            foreach (var field in Fields)
            {
                writer.WritePropertyName(field.Name);
                // Uses the field's declared type, as Read does, so a record of a derived type held
                // in the field is written with the declared type's fields only.
                JsonSerializer.Serialize(writer, field.GetValue(boxed), field.FieldType, options);
            }
            writer.WriteEndObject();
        }

        private static FieldInfo[] CollectFields(System.Type type)
        {
            var chain = new List<System.Type>();
            // Private fields of a base class are not returned for a derived type, so each class in
            // the chain is asked for its own.
            for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                chain.Add(t);
            }
            // Collected from derived to base; turned round so that base fields come first.
            chain.Reverse();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // GetFields promises no order, so the metadata token stands in for declaration order.
            // The compiler-generated fields left out include the backing fields of automatic
            // properties, which is how properties stay out of the JSON.
            return chain
                .SelectMany(t => t.GetFields(flags).OrderBy(f => f.MetadataToken))
                .Where(f => !f.IsDefined(typeof(JsonIgnoreAttribute)) && !f.IsDefined(typeof(CompilerGeneratedAttribute)))
                .ToArray();
        }

        private static Func<object> MakeFactory(System.Type type)
        {
            // A non-public constructor will do. Running it lets field initialisers supply the
            // values for members the JSON lacks.
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, System.Type.EmptyTypes);
            if (ctor != null)
            {
                return () => ctor.Invoke(null);
            }
            // No constructor or initialiser runs here, so absent members stay zero or null. A
            // struct that declares no parameterless constructor also takes this way.
            return () => RuntimeHelpers.GetUninitializedObject(type);
        }
    }

    private sealed class FiniteSingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, System.Type typeToConvert, JsonSerializerOptions options) =>
            ReadFinite(ref reader);

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);

        // A float parse overflows to infinity instead of failing, so 1e400 (or 1e300) would come back as a value
        // that no writer accepts.
        public static float ReadFinite(ref Utf8JsonReader reader)
        {
            // The token type is tested first because TryGetSingle throws another kind of exception
            // on a token that is not a number. A number in quotes is therefore refused.
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float value) || !float.IsFinite(value))
            {
                throw new JsonException("Expected a finite number that fits a float.");
            }
            return value;
        }
    }

    private sealed class FiniteDoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, System.Type typeToConvert, JsonSerializerOptions options)
        {
            // The range is that of a double: 1e300 is accepted here though a float field refuses
            // it, and 1e400 fails in both.
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out double value) || !double.IsFinite(value))
            {
                throw new JsonException("Expected a finite number.");
            }
            return value;
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>
    /// A vector or quaternion as an object of its components named x, y, z (and w), each a finite number; other
    /// members are skipped.
    /// </summary>
    private sealed class ComponentsConverter<T>(int count, Func<T, int, float> get, ComponentsConverter<T>.Setter set) : JsonConverter<T>
        where T : struct
    {
        /// <summary>
        /// The position in this list is also the component index given to get and set, so the order
        /// must match the indexers of the vector types.
        /// </summary>
        private static readonly string[] Names = ["x", "y", "z", "w"];

        /// <summary>
        /// Passes the struct by reference; a plain Action would set the component on a copy.
        /// </summary>
        public delegate void Setter(ref T value, int index, float component);

        public override T Read(ref Utf8JsonReader reader, System.Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException("Expected an object of numbers.");
            }
            // Components the object does not name stay 0: {"x": 1} reads as (1, 0, 0).
            var value = default(T);
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                // Searches only the first count names, so "w" in a Vector3 gives -1 and is skipped
                // like an unknown member.
                var index = Array.IndexOf(Names, reader.GetString()!, 0, count);
                // Comes before the index test because both ways on, skipping and reading the
                // number, need the reader on the value.
                reader.Read();
                if (index < 0)
                {
                    reader.Skip();
                    continue;
                }
                set(ref value, index, FiniteSingleConverter.ReadFinite(ref reader));
            }
            return value;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            for (var i = 0; i < count; i++)
            {
                // WriteNumber throws for NaN or infinity, so a component set to one in code fails
                // here and not at the next read.
                writer.WriteNumber(Names[i], get(value, i));
            }
            writer.WriteEndObject();
        }
    }
}
