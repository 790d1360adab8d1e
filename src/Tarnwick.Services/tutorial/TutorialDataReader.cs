/*
 * Builds TutorialData objects from a JSON array, making each condition and action by reflection
 * from the type its entry names. ReadList passes each element to ReadTutorial, which uses
 * ReadEntries and ReadEntry for the lists; ReadEntry fills fields through ReadValue, which calls
 * back into them when a field itself holds conditions or actions. The path of the value being read
 * is handed down and grows at each level. Helpers report bad data by throwing EntryException with
 * that path; ReadTutorial catches it, logs it and drops that one tutorial. ListConverter is the
 * way in when a TutorialDataFile is deserialised.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwick.Logging;

namespace Tarnwick.Tutorial;

/// <summary>
/// Reads authored tutorials from JSON. Each condition and action is an object naming its concrete
/// type in "type" (assembly-qualified: "Tarnwick.Tutorial.WaitForSecondsAction, Tarnwick.Services");
/// its other members set the type's fields of the same names. Only concrete subclasses of
/// <see cref="ATutorialCondition"/> and <see cref="ATutorialAction"/> are ever made. An unknown type
/// or field fails that tutorial alone, with an error naming it and the entry; the authoring-only
/// fields and "//" notes are skipped.
/// </summary>
public static class TutorialDataReader
{
    /// <summary>
    /// For plain field values only. The serializer ignores public fields by default, so
    /// IncludeFields is needed for value types that keep their data in fields; enums may be written
    /// by name.
    /// </summary>
    private static readonly JsonSerializerOptions s_values = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Applies to the string overload alone. Through ListConverter, the caller's reader settles
    /// whether comments and trailing commas are accepted.
    /// </summary>
    private static readonly JsonDocumentOptions s_document = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The tutorials of a JSON array, in order; the unreadable ones are left out with an error each.</summary>
    public static List<TutorialData> ReadList(JsonElement array)
    {
        // GetArrayLength throws on anything but an array, hence the kind test before it.
        var tutorials = new List<TutorialData>(array.ValueKind == JsonValueKind.Array ? array.GetArrayLength() : 0);
        if (array.ValueKind != JsonValueKind.Array)
        {
            Log.Error(LogID.TUTORIAL, "The tutorial list is not a JSON array; no tutorials are loaded.");
            return tutorials;
        }
        int index = 0;
        foreach (JsonElement element in array.EnumerateArray())
        {
            // The index advances for unreadable elements too, so a logged index is the position in
            // the JSON array, counted from 0.
            if (ReadTutorial(element, index++) is { } tutorial)
                tutorials.Add(tutorial);
        }
        return tutorials;
    }

    /// <summary>The tutorials of a JSON text holding an array (a test's or a tool's fixture).</summary>
    public static List<TutorialData> ReadList(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json, s_document);
        // The list is complete before the document is disposed; its elements cannot be read
        // afterwards.
        return ReadList(document.RootElement);
    }

    private static TutorialData? ReadTutorial(JsonElement element, int index)
    {
        // TryGetProperty throws on a non-object, so the kind is tested first. A missing,
        // non-string or empty name ends up as the empty string and is refused below.
        string name = element.ValueKind == JsonValueKind.Object && element.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()! : string.Empty;
        if (name.Length == 0)
        {
            Log.Error(LogID.TUTORIAL, "The tutorial at {0} has no \"name\"; it is not loaded.", index);
            return null;
        }
        try
        {
            // Members absent from the JSON keep the constructor's defaults: empty lists, saved on
            // completion, enabled.
            var data = new TutorialData(name);
            foreach (JsonProperty property in element.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "name":
                    case "//":
                    case "m_editorColor":
                    case "m_editorDescription":
                        break;
                    case "m_skipConditions":
                        data.m_skipConditions = ReadEntries<ATutorialCondition>(property.Value, property.Name);
                        break;
                    case "m_conditions":
                        data.m_conditions = ReadEntries<ATutorialCondition>(property.Value, property.Name);
                        break;
                    case "m_actions":
                        data.m_actions = ReadEntries<ATutorialAction>(property.Value, property.Name);
                        break;
                    case "m_saveOnComplete":
                        data.m_saveOnComplete = ReadBool(property.Value, property.Name);
                        break;
                    case "m_isEnabled":
                        data.m_isEnabled = ReadBool(property.Value, property.Name);
                        break;
                    default:
                        // Names match exactly, case included. A misspelt member fails the tutorial
                        // instead of quietly leaving its default in force.
                        throw new EntryException(property.Name, "a tutorial has no such field");
                }
            }
            return data;
        }
        catch (EntryException e)
        {
            Log.Error(LogID.TUTORIAL, "The tutorial \"{0}\" is not loaded: its entry {1} is wrong ({2}).", name, e.Entry, e.Message);
            return null;
        }
    }

    /// <summary>
    /// No conversion is made: "true" in quotes, 1 and null are all refused.
    /// </summary>
    private static bool ReadBool(JsonElement value, string path) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new EntryException(path, "not true or false"),
    };

    private static List<T> ReadEntries<T>(JsonElement value, string path) where T : class
    {
        // An explicit null counts as an empty list, the same as leaving the member out.
        if (value.ValueKind == JsonValueKind.Null)
            return [];
        if (value.ValueKind != JsonValueKind.Array)
            throw new EntryException(path, "not a list");
        var list = new List<T>(value.GetArrayLength());
        int i = 0;
        // Extends the path for error messages: field f of the second action is reported as
        // m_actions[1].f.
        foreach (JsonElement entry in value.EnumerateArray())
            list.Add(ReadEntry<T>(entry, path + "[" + i++.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]"));
        return list;
    }

    private static T ReadEntry<T>(JsonElement value, string path) where T : class
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new EntryException(path, "not an object naming its \"type\"");
        if (!value.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw new EntryException(path, "names no \"type\"");
        string typeName = typeElement.GetString()!;
        // The type is checked before Create, so no constructor runs for a type that is not a
        // concrete subclass of T.
        Type type = ResolveType(typeName, typeof(T)) ?? throw new EntryException(path, "\"" + typeName + "\" is no concrete " + typeof(T).Name);
        object instance = Create(type) ?? throw new EntryException(path, typeName + " cannot be made without arguments");
        // Fields are set after construction, so those the entry leaves out keep what the
        // constructor gave them.
        foreach (JsonProperty property in value.EnumerateObject())
        {
            if (property.Name is "type" or "//")
                continue;
            string fieldPath = path + "." + property.Name;
            FieldInfo field = FindField(type, property.Name) ?? throw new EntryException(fieldPath, typeName + " has no such field");
            field.SetValue(instance, ReadValue(property.Value, field.FieldType, fieldPath));
        }
        return (T)instance;
    }

    private static object? ReadValue(JsonElement value, Type fieldType, string path)
    {
        // Conditions and actions must be caught before the serializer, since only ReadEntry
        // honours "type". The field may be declared as a narrower class than the base read here,
        // which Narrow checks.
        if (typeof(ATutorialCondition).IsAssignableFrom(fieldType))
            return value.ValueKind == JsonValueKind.Null ? null : Narrow(ReadEntry<ATutorialCondition>(value, path), fieldType, path);
        if (typeof(ATutorialAction).IsAssignableFrom(fieldType))
            return value.ValueKind == JsonValueKind.Null ? null : Narrow(ReadEntry<ATutorialAction>(value, path), fieldType, path);
        if (fieldType == typeof(List<ATutorialCondition>))
            return ReadEntries<ATutorialCondition>(value, path);
        if (fieldType == typeof(List<ATutorialAction>))
            return ReadEntries<ATutorialAction>(value, path);
        try
        {
            return value.Deserialize(fieldType, s_values);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            // Rethrown with the path so that ReadTutorial can catch it; for example, text in an
            // int field fails here.
            throw new EntryException(path, "not a " + fieldType.Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Without this check SetValue would throw an ArgumentException on a mismatch, which
    /// ReadTutorial does not catch.
    /// </summary>
    private static object Narrow(object entry, Type fieldType, string path) =>
        fieldType.IsInstanceOfType(entry) ? entry : throw new EntryException(path, entry.GetType().Name + " is not a " + fieldType.Name);

    private static Type? ResolveType(string typeName, Type baseType)
    {
        Type? type;
        try
        {
            // With throwOnError false an unknown type gives null, but a malformed name or an
            // unloadable assembly can still throw; both outcomes are reported alike.
            type = Type.GetType(typeName, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
        return type == null || type.IsAbstract || type.ContainsGenericParameters || !type.IsSubclassOf(baseType) ? null : type;
    }

    // a constructor without parameters, else one whose parameters all have defaults
    private static object? Create(Type type)
    {
        ConstructorInfo[] constructors = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        ConstructorInfo? plain = constructors.FirstOrDefault(c => c.GetParameters().Length == 0);
        if (plain != null)
            return plain.Invoke(null);
        ConstructorInfo? optional = constructors.FirstOrDefault(c => c.GetParameters().All(p => p.HasDefaultValue));
        // Invoke needs a value for each parameter, so the declared defaults are passed: (float a =
        // 2f, bool b = false) receives 2 and false.
        return optional?.Invoke(optional.GetParameters().Select(p => p.DefaultValue).ToArray());
    }

    // an authored setting: an instance field that is written after construction (not read-only,
    // no event or delegate, no compiler-made backing field)
    private static FieldInfo? FindField(Type type, string name)
    {
        // GetField on a derived type does not return its base classes' private fields, so each
        // level is searched in turn, the most derived first.
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            FieldInfo? field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field == null)
                continue;
            // A refused field ends the search; a base class field of the same name is not tried.
            if (field.IsInitOnly || typeof(Delegate).IsAssignableFrom(field.FieldType) || field.Name.Contains('<', StringComparison.Ordinal))
                return null;
            return field;
        }
        return null;
    }

    /// <summary>
    /// Entry is the path of the faulty value, Message the reason; ReadTutorial logs both.
    /// </summary>
    private sealed class EntryException(string entry, string message) : Exception(message)
    {
        public string Entry { get; } = entry;
    }

    /// <summary>Reads the "tutorials" member of a <see cref="TutorialDataFile"/>.</summary>
    internal sealed class ListConverter : JsonConverter<List<TutorialData>>
    {
        /// <summary>
        /// ParseValue consumes the whole value, leaving the reader on its last token as a converter
        /// must.
        /// </summary>
        public override List<TutorialData> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            using JsonDocument document = JsonDocument.ParseValue(ref reader);
            return ReadList(document.RootElement);
        }

        public override void Write(Utf8JsonWriter writer, List<TutorialData> value, JsonSerializerOptions options)
            => throw new NotSupportedException("Tutorials are authored data and are never written.");
    }
}
