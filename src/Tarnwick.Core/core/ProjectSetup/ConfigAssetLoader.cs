using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// Reads configuration assets from their JSON text. A missing root asset is not an error; a
/// malformed file, an unknown or unfit type, and a reference to a missing file are logged as
/// errors and read as no asset. Nothing here throws for bad content.
/// </summary>
internal sealed class ConfigAssetLoader
{
    /// <summary>The resource folder of configuration assets, below content/.</summary>
    public const string Folder = "Config/";

    private static readonly JsonDocumentOptions s_documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Func<string, string?> m_readText;
    private readonly int m_logCategory;
    private readonly string m_folder;
    private readonly JsonSerializerOptions m_options;
    private readonly Dictionary<string, AConfigAsset?> m_loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_loading = new(StringComparer.Ordinal);

    /// <param name="readText">Gives the text of a resource by name, or null when it is missing.</param>
    /// <param name="logCategory">Where errors go.</param>
    /// <param name="folder">The resource folder asset names are relative to ("" or ending in '/').</param>
    public ConfigAssetLoader(Func<string, string?> readText, int logCategory, string folder = Folder)
    {
        m_readText = readText;
        m_logCategory = logCategory;
        m_folder = folder;
        m_options = new JsonSerializerOptions
        {
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            Converters = { new JsonStringEnumConverter(), new ReferenceConverter(this), new Collections.SerializableDictionaryJsonConverter() },
        };
    }

    /// <summary>The asset named <paramref name="assetName"/> in the configuration folder when it
    /// exists and is a T; null otherwise (logged as an error unless the file is missing).</summary>
    public T? LoadRoot<T>(string assetName) where T : AConfigAsset
    {
        string? text = ReadText(assetName);
        if (text == null)
            return null;
        AConfigAsset? asset = Load(assetName, text);
        if (asset is T typed)
            return typed;
        if (asset != null)
            Log.Error(m_logCategory, "The configuration asset \"{0}\" is a {1}, not a {2}.", assetName, asset.GetType().Name, typeof(T).Name);
        return null;
    }

    private string? ReadText(string assetName)
    {
        try
        {
            return m_readText(m_folder + assetName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(m_logCategory, "The configuration asset \"{0}\" could not be read: {1}", assetName, e.Message);
            return null;
        }
    }

    private AConfigAsset? LoadReference(string assetName)
    {
        if (m_loaded.TryGetValue(assetName, out var known))
            return known;
        if (!m_loading.Add(assetName))
        {
            Log.Error(m_logCategory, "The configuration asset \"{0}\" refers back to itself; the reference is left empty.", assetName);
            return null;
        }
        try
        {
            string? text = ReadText(assetName);
            AConfigAsset? asset = null;
            if (text == null)
                Log.Error(m_logCategory, "The configuration asset \"{0}\" is listed but missing.", assetName);
            else
                asset = Load(assetName, text);
            m_loaded[assetName] = asset;
            return asset;
        }
        finally
        {
            m_loading.Remove(assetName);
        }
    }

    private AConfigAsset? Load(string assetName, string text)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, s_documentOptions);
            return Read(document.RootElement, assetName);
        }
        catch (JsonException e)
        {
            Log.Error(m_logCategory, "The configuration asset \"{0}\" is not valid JSON: {1}", assetName, e.Message);
            return null;
        }
    }

    private AConfigAsset? Read(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Log.Error(m_logCategory, "The configuration asset \"{0}\" is not a JSON object.", where);
            return null;
        }
        if (!element.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            Log.Error(m_logCategory, "The configuration asset \"{0}\" names no \"type\".", where);
            return null;
        }
        string typeName = typeElement.GetString()!;
        Type? type = ResolveType(typeName);
        if (type == null && AssemblyAbsent(typeName) is { } absent)
        {
            // an asset for a library this program is not built with (a tool or a test of one library
            // reading the project's shared list): nothing here could use it
            Log.Warning(m_logCategory, "The configuration asset \"{0}\" is for the library {1}, which this program does not have; it is left out.", where, absent);
            return null;
        }
        if (type == null)
        {
            Log.Error(m_logCategory, "The configuration asset \"{0}\" names the type \"{1}\", which is no configuration asset type.", where, typeName);
            return null;
        }
        try
        {
            return (AConfigAsset?)element.Deserialize(type, m_options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            Log.Error(m_logCategory, "The configuration asset \"{0}\" could not be read as a {1}: {2}", where, type.Name, e.Message);
            return null;
        }
    }

    /// <summary>The assembly an assembly-qualified type name names when that assembly cannot be loaded here; else none.</summary>
    private static string? AssemblyAbsent(string typeName)
    {
        int comma = typeName.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0)
            return null;
        string assembly = typeName[(comma + 1)..].Trim();
        if (assembly.Length == 0)
            return null;
        try
        {
            System.Reflection.Assembly.Load(new System.Reflection.AssemblyName(assembly));
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or ArgumentException)
        {
            return assembly;
        }
    }

    // Only concrete configuration asset types with a parameterless constructor are ever made.
    private static Type? ResolveType(string typeName)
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
        if (type == null || type.IsAbstract || type.ContainsGenericParameters || !type.IsSubclassOf(typeof(AConfigAsset)))
            return null;
        return type;
    }

    /// <summary>Reads members declared as <see cref="AConfigAsset"/>: a file name, an inline asset or null.</summary>
    private sealed class ReferenceConverter(ConfigAssetLoader loader) : JsonConverter<AConfigAsset?>
    {
        public override bool HandleNull => true;

        public override bool CanConvert(Type typeToConvert) => typeToConvert == typeof(AConfigAsset);

        public override AConfigAsset? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return null;
                case JsonTokenType.String:
                    string name = reader.GetString()!;
                    return name.Length == 0 ? null : loader.LoadReference(name);
                case JsonTokenType.StartObject:
                    using (JsonDocument inline = JsonDocument.ParseValue(ref reader))
                        return loader.Read(inline.RootElement, "(inline)");
                default:
                    throw new JsonException("A configuration asset entry is a file name, an asset object or null.");
            }
        }

        public override void Write(Utf8JsonWriter writer, AConfigAsset? value, JsonSerializerOptions options)
            => throw new NotSupportedException("Configuration assets are authored data and are never written.");
    }
}
