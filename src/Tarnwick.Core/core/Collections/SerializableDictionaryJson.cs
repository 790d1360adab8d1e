using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwick.Logging;

namespace Tarnwick.Core.Collections;

/// <summary>
/// Our content serialiser's form of the serialisable dictionaries: a JSON object with the lists
/// "m_keys" and "m_values" (the former names "m_Keys" and "m_Values" are read as well; when both
/// forms are present the current one wins). Reading makes a new dictionary, fills its lists and
/// runs its after-deserialisation hook; writing runs its before-serialisation hook and writes the
/// lists. A dictionary whose rebuild fails is logged and kept with the entries read so far and its
/// stored lists untouched, so writing it again loses nothing.
/// </summary>
public sealed class SerializableDictionaryJsonConverter : JsonConverterFactory
{
    internal const string KeysName = "m_keys";
    internal const string ValuesName = "m_values";
    internal const string LegacyKeysName = "m_Keys";
    internal const string LegacyValuesName = "m_Values";

    public override bool CanConvert(Type typeToConvert) => FindLists(typeToConvert) != null && typeof(ISerializationCallbacks).IsAssignableFrom(typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        Type lists = FindLists(typeToConvert) ?? throw new NotSupportedException(typeToConvert.Name + " is no serialisable dictionary.");
        Type[] args = lists.GetGenericArguments();
        return (JsonConverter)Activator.CreateInstance(typeof(DictionaryConverter<,,>).MakeGenericType(typeToConvert, args[0], args[1]))!;
    }

    private static Type? FindLists(Type type)
    {
        if (type.IsAbstract || type.IsInterface)
            return null;
        foreach (Type candidate in type.GetInterfaces())
        {
            if (candidate.IsGenericType && candidate.GetGenericTypeDefinition() == typeof(ISerializedDictionaryLists<,>))
                return candidate;
        }
        return null;
    }

    private sealed class DictionaryConverter<TDictionary, K, TElement> : JsonConverter<TDictionary>
        where TDictionary : class, ISerializationCallbacks, ISerializedDictionaryLists<K, TElement>
    {
        private readonly ByReferenceJsonConverter.Converter<TElement> m_byReference = new();

        public override TDictionary? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return null;
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"A {typeToConvert.Name} is stored as an object with \"{KeysName}\" and \"{ValuesName}\".");

            TDictionary dictionary;
            try
            {
                dictionary = (TDictionary)Activator.CreateInstance(typeToConvert)!;
            }
            catch (MissingMethodException e)
            {
                throw new NotSupportedException($"{typeToConvert.Name} needs a public parameterless constructor to be read.", e);
            }

            List<K>? keys = null, legacyKeys = null;
            List<TElement>? values = null, legacyValues = null;
            bool byReference = dictionary.ValuesByReference;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString()!;
                reader.Read();
                switch (name)
                {
                    case KeysName:
                        keys = ReadList<K>(ref reader, options, null);
                        break;
                    case LegacyKeysName:
                        legacyKeys = ReadList<K>(ref reader, options, null);
                        break;
                    case ValuesName:
                        values = ReadList(ref reader, options, byReference ? m_byReference : null);
                        break;
                    case LegacyValuesName:
                        legacyValues = ReadList(ref reader, options, byReference ? m_byReference : null);
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }

            dictionary.SerializedKeys = keys ?? legacyKeys ?? new List<K>();
            dictionary.SerializedValues = values ?? legacyValues ?? new List<TElement>();
            try
            {
                dictionary.OnAfterDeserialize();
            }
            catch (ArgumentException e)
            {
                Log.Error(LogID.CORE, "The {0} could not be rebuilt from its stored lists and keeps the entries read so far: {1}", typeToConvert.Name, e.Message);
            }
            return dictionary;
        }

        public override void Write(Utf8JsonWriter writer, TDictionary value, JsonSerializerOptions options)
        {
            value.OnBeforeSerialize();
            writer.WriteStartObject();
            writer.WritePropertyName(KeysName);
            JsonSerializer.Serialize(writer, value.SerializedKeys, options);
            writer.WritePropertyName(ValuesName);
            if (value.ValuesByReference)
            {
                writer.WriteStartArray();
                foreach (TElement element in value.SerializedValues)
                    m_byReference.Write(writer, element, options);
                writer.WriteEndArray();
            }
            else
            {
                JsonSerializer.Serialize(writer, value.SerializedValues, options);
            }
            writer.WriteEndObject();
        }

        private static List<T> ReadList<T>(ref Utf8JsonReader reader, JsonSerializerOptions options, JsonConverter<T>? elementConverter)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return new List<T>();
            if (elementConverter == null)
                return JsonSerializer.Deserialize<List<T>>(ref reader, options) ?? new List<T>();
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new JsonException("A stored list of a dictionary is a JSON array.");
            var list = new List<T>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                list.Add(elementConverter.Read(ref reader, typeof(T), options)!);
            return list;
        }
    }
}

/// <summary>
/// Stores a value by reference: null, or an object naming its concrete type ("type", as
/// "Namespace.Type, Assembly") with the value's own data under "value". On reading, the named type
/// must exist, be concrete and derive from the declared type; anything else is refused with a
/// <see cref="JsonException"/>, so content cannot make arbitrary types.
/// </summary>
public sealed class ByReferenceJsonConverter : JsonConverterFactory
{
    internal const string TypeName = "type";
    internal const string ValueName = "value";

    public override bool CanConvert(Type typeToConvert) => !typeToConvert.IsValueType;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        => (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    internal static string NameOf(Type type) => type.FullName + ", " + type.Assembly.GetName().Name;

    internal sealed class Converter<T> : JsonConverter<T>
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return default;
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"A value stored by reference is null or an object with \"{TypeName}\" and \"{ValueName}\".");
            using JsonDocument document = JsonDocument.ParseValue(ref reader);
            JsonElement root = document.RootElement;
            if (!root.TryGetProperty(TypeName, out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
                throw new JsonException($"A value stored by reference names no \"{TypeName}\".");
            string typeName = typeElement.GetString()!;
            Type concrete = Resolve(typeName) ?? throw new JsonException($"A value stored by reference names the type \"{typeName}\", which is no concrete {typeof(T).Name}.");
            if (!root.TryGetProperty(ValueName, out JsonElement data))
                throw new JsonException($"The value stored by reference as a {concrete.Name} has no \"{ValueName}\".");
            return (T?)data.Deserialize(concrete, options);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (value is null)
            {
                writer.WriteNullValue();
                return;
            }
            Type concrete = value.GetType();
            writer.WriteStartObject();
            writer.WriteString(TypeName, NameOf(concrete));
            writer.WritePropertyName(ValueName);
            JsonSerializer.Serialize(writer, value, concrete, options);
            writer.WriteEndObject();
        }

        private static Type? Resolve(string typeName)
        {
            Type? type;
            try
            {
                type = Type.GetType(typeName, throwOnError: false);
            }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
            {
                return null;
            }
            if (type == null || type.IsAbstract || type.IsInterface || type.ContainsGenericParameters || !typeof(T).IsAssignableFrom(type))
                return null;
            return type;
        }
    }
}
