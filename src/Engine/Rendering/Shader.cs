using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A shader as data: its name, its tags and the defaults of the properties it declares. Drawing
/// uses raylib's default shader for every material until a shader program is attached to a
/// shader by name. Property names resolve to ids once (<see cref="PropertyToID"/>).
/// </summary>
public sealed class Shader
{
    public const string DefaultSpriteShaderName = "Sprites/Default";
    public const string DefaultUIShaderName = "UI/Default";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> s_propertyNames = new();
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);

    private readonly Dictionary<string, string> m_tags;
    private readonly Dictionary<int, float> m_defaultFloats = new();
    private readonly Dictionary<int, Vector4> m_defaultVectors = new();

    private Shader(string name, IReadOnlyDictionary<string, string>? tags)
    {
        Name = name;
        m_tags = tags == null
            ? new Dictionary<string, string>(StringComparer.Ordinal)
            : new Dictionary<string, string>(tags, StringComparer.Ordinal);
    }

    static Shader()
    {
        Register(DefaultSpriteShaderName).DeclareColor("_Color", Color.White);
        Register(DefaultUIShaderName).DeclareColor("_Color", Color.White);
    }

    public string Name { get; }

    /// <summary>The shader of sprite renderers that have no material of their own.</summary>
    public static Shader DefaultSprite => Find(DefaultSpriteShaderName)!;

    /// <summary>The id of a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (s_propertyIds.TryGetValue(name, out int id))
                return id;
            id = s_propertyNames.Count;
            s_propertyNames.Add(name);
            s_propertyIds[name] = id;
            return id;
        }
    }

    /// <summary>The property name of an id, or null for an id never handed out.</summary>
    public static string? PropertyName(int id)
    {
        lock (s_lock)
            return id >= 0 && id < s_propertyNames.Count ? s_propertyNames[id] : null;
    }

    /// <summary>A shader known by that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (s_lock)
            return s_shaders.TryGetValue(name, out Shader? shader) ? shader : null;
    }

    /// <summary>Makes a shader known by name; a second registration of a name returns the first shader.</summary>
    public static Shader Register(string name, IReadOnlyDictionary<string, string>? tags = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            if (s_shaders.TryGetValue(name, out Shader? existing))
                return existing;
            var shader = new Shader(name, tags);
            s_shaders[name] = shader;
            return shader;
        }
    }

    /// <summary>The value of a tag, or the fallback when the shader has no such tag.</summary>
    public string GetTag(string tag, string fallback = "") => m_tags.TryGetValue(tag, out string? v) ? v : fallback;

    public Shader DeclareFloat(string name, float value)
    {
        m_defaultFloats[PropertyToID(name)] = value;
        return this;
    }

    public Shader DeclareVector(string name, Vector4 value)
    {
        m_defaultVectors[PropertyToID(name)] = value;
        return this;
    }

    public Shader DeclareColor(string name, Color value) => DeclareVector(name, value.ToVector4());

    /// <summary>The GLSL vertex body (without the version line), or null for a shader with no program of its own.</summary>
    public string? VertexSource { get; private set; }

    public string? FragmentSource { get; private set; }

    /// <summary>Where the source came from (a file path), for messages.</summary>
    public string? SourceOrigin { get; private set; }

    /// <summary>The keywords the shader's program knows.</summary>
    public IReadOnlyList<string> Keywords { get; private set; } = Array.Empty<string>();

    /// <summary>Changes whenever the program source changes (compiled variants are dropped).</summary>
    public int SourceVersion { get; private set; }

    internal void SetSource(string vertex, string fragment, IReadOnlyList<string> keywords, string origin)
    {
        VertexSource = vertex;
        FragmentSource = fragment;
        Keywords = keywords.ToArray();
        SourceOrigin = origin;
        SourceVersion++;
    }

    internal void SetTags(IReadOnlyDictionary<string, string> tags)
    {
        foreach (var kv in tags)
            m_tags[kv.Key] = kv.Value;
    }

    internal Dictionary<int, float> DefaultFloats => m_defaultFloats;
    internal Dictionary<int, Vector4> DefaultVectors => m_defaultVectors;

    internal bool TryGetDefaultFloat(int id, out float value) => m_defaultFloats.TryGetValue(id, out value);
    internal bool TryGetDefaultVector(int id, out Vector4 value) => m_defaultVectors.TryGetValue(id, out value);
    internal bool DeclaresProperty(int id) => m_defaultFloats.ContainsKey(id) || m_defaultVectors.ContainsKey(id);

    public override string ToString() => Name;
}
