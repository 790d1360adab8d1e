using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A material as data: a shader, named properties (floats, ints, vectors and colours, matrices,
/// textures, float and vector arrays) and the shader keywords switched on. The drawing back end
/// reads the main texture and colour; shader programs read the rest once they exist. A property
/// never set reads as the shader's declared default, else zero (white for "_Color").
/// </summary>
public sealed class Material
{
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int ColorId = Shader.PropertyToID("_Color");

    private readonly Dictionary<int, float> m_floats = new();
    private readonly Dictionary<int, int> m_ints = new();
    private readonly Dictionary<int, Vector4> m_vectors = new();
    private readonly Dictionary<int, Matrix4x4> m_matrices = new();
    private readonly Dictionary<int, Texture?> m_textures = new();
    private readonly Dictionary<int, float[]> m_floatArrays = new();
    private readonly Dictionary<int, Vector4[]> m_vectorArrays = new();
    private readonly Dictionary<int, Matrix4x4[]> m_matrixArrays = new();
    private readonly SortedSet<string> m_keywords = new(StringComparer.Ordinal);
    private Shader m_shader;
    private string? m_keywordKey;
    private bool m_stateKnown;
    private StencilState m_stencil;
    private ColorWriteMask m_colorMask;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of another material: the same shader, properties and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_shader = source.m_shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    public string Name { get; set; }

    /// <summary>The shader; changing it keeps the properties that were set.</summary>
    public Shader Shader
    {
        get => m_shader;
        set
        {
            m_shader = value ?? throw new ArgumentNullException(nameof(value));
            m_stateKnown = false;
        }
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public bool HasProperty(int id) =>
        m_floats.ContainsKey(id) || m_ints.ContainsKey(id) || m_vectors.ContainsKey(id) || m_matrices.ContainsKey(id)
        || m_textures.ContainsKey(id) || m_floatArrays.ContainsKey(id) || m_vectorArrays.ContainsKey(id) || m_matrixArrays.ContainsKey(id)
        || m_shader.DeclaresProperty(id);

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public void SetFloat(int id, float value)
    {
        m_floats[id] = value;
        m_stateKnown = false;
    }
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public float GetFloat(int id) =>
        m_floats.TryGetValue(id, out float v) ? v : m_shader.TryGetDefaultFloat(id, out v) ? v : 0f;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public void SetInt(int id, int value)
    {
        m_ints[id] = value;
        m_stateKnown = false;
    }
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);

    public int GetInt(int id) =>
        m_ints.TryGetValue(id, out int v) ? v : m_shader.TryGetDefaultFloat(id, out float f) ? (int)f : 0;

    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));

    public void SetVector(int id, Vector4 value)
    {
        m_vectors[id] = value;
        m_stateKnown = false;
    }
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public Vector4 GetVector(int id)
    {
        if (m_vectors.TryGetValue(id, out Vector4 v) || m_shader.TryGetDefaultVector(id, out v))
            return v;
        return id == ColorId ? Vector4.One : Vector4.Zero;
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>Colours and vectors share their storage, as shaders see both as four floats.</summary>
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public Color GetColor(int id) => Color.FromVector4(GetVector(id));
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public void SetMatrix(int id, Matrix4x4 value) => m_matrices[id] = value;
    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);
    public Matrix4x4 GetMatrix(int id) => m_matrices.TryGetValue(id, out Matrix4x4 m) ? m : Matrix4x4.Identity;
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    public void SetTexture(int id, Texture? value) => m_textures[id] = value;
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public Texture? GetTexture(int id) => m_textures.TryGetValue(id, out Texture? t) ? t : null;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>Stores a copy of the values; shaders see arrays at the length first set.</summary>
    public void SetFloatArray(int id, ReadOnlySpan<float> values) => Store(m_floatArrays, id, values);
    public void SetFloatArray(string name, ReadOnlySpan<float> values) => SetFloatArray(Shader.PropertyToID(name), values);
    public float[]? GetFloatArray(int id) => m_floatArrays.TryGetValue(id, out float[]? a) ? (float[])a.Clone() : null;
    public float[]? GetFloatArray(string name) => GetFloatArray(Shader.PropertyToID(name));

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Store(m_vectorArrays, id, values);
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => SetVectorArray(Shader.PropertyToID(name), values);
    public Vector4[]? GetVectorArray(int id) => m_vectorArrays.TryGetValue(id, out Vector4[]? a) ? (Vector4[])a.Clone() : null;
    public Vector4[]? GetVectorArray(string name) => GetVectorArray(Shader.PropertyToID(name));

    /// <summary>Stores a copy of the matrices; programs read them as four vec4 rows per matrix
    /// (row-vector convention: p' = p.x·row0 + p.y·row1 + p.z·row2 + p.w·row3).</summary>
    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) => Store(m_matrixArrays, id, values);
    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => SetMatrixArray(Shader.PropertyToID(name), values);
    public Matrix4x4[]? GetMatrixArray(int id) => m_matrixArrays.TryGetValue(id, out Matrix4x4[]? a) ? (Matrix4x4[])a.Clone() : null;
    public Matrix4x4[]? GetMatrixArray(string name) => GetMatrixArray(Shader.PropertyToID(name));

    // an array written again at the same length is copied in place (masks write theirs every frame)
    private static void Store<T>(Dictionary<int, T[]> arrays, int id, ReadOnlySpan<T> values)
    {
        if (arrays.TryGetValue(id, out T[]? existing) && existing.Length == values.Length)
            values.CopyTo(existing);
        else
            arrays[id] = values.ToArray();
    }

    public void EnableKeyword(string keyword)
    {
        if (m_keywords.Add(keyword))
            m_keywordKey = null;
    }

    public void DisableKeyword(string keyword)
    {
        if (m_keywords.Remove(keyword))
            m_keywordKey = null;
    }

    /// <summary>The keywords switched on, space-separated in ordinal order: one text per shader variant
    /// (kept until the keywords change).</summary>
    public string KeywordKey => m_keywordKey ??= string.Join(' ', m_keywords);

    /// <summary>True once <see cref="Destroy"/> was called; caches drop destroyed materials.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the material as gone (caches that hold it make a new one).</summary>
    public void Destroy() => IsDestroyed = true;

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
            EnableKeyword(keyword);
        else
            DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

    /// <summary>The keywords switched on, in ordinal order (one shader variant per distinct set).</summary>
    public string[] ShaderKeywords
    {
        get => m_keywords.ToArray();
        set
        {
            m_keywords.Clear();
            foreach (string k in value)
                m_keywords.Add(k);
            m_keywordKey = null;
        }
    }

    /// <summary>A tag of the material's shader, or the fallback.</summary>
    public string GetTag(string tag, string fallback = "") => m_shader.GetTag(tag, fallback);

    /// <summary>Replaces every property and keyword with those of another material; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
            return;
        ResetProperties();
        m_stateKnown = false;
        foreach (var kv in source.m_floats) m_floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_ints) m_ints[kv.Key] = kv.Value;
        foreach (var kv in source.m_vectors) m_vectors[kv.Key] = kv.Value;
        foreach (var kv in source.m_matrices) m_matrices[kv.Key] = kv.Value;
        foreach (var kv in source.m_textures) m_textures[kv.Key] = kv.Value;
        foreach (var kv in source.m_floatArrays) m_floatArrays[kv.Key] = (float[])kv.Value.Clone();
        foreach (var kv in source.m_vectorArrays) m_vectorArrays[kv.Key] = (Vector4[])kv.Value.Clone();
        foreach (var kv in source.m_matrixArrays) m_matrixArrays[kv.Key] = (Matrix4x4[])kv.Value.Clone();
        foreach (string k in source.m_keywords) m_keywords.Add(k);
        m_keywordKey = null;
    }

    /// <summary>Forgets every property and keyword set, so all read as the shader's defaults again.</summary>
    public void ResetProperties()
    {
        m_floats.Clear();
        m_ints.Clear();
        m_vectors.Clear();
        m_matrices.Clear();
        m_textures.Clear();
        m_floatArrays.Clear();
        m_vectorArrays.Clear();
        m_matrixArrays.Clear();
        m_keywords.Clear();
        m_keywordKey = null;
    }

    /// <summary>The stencil and colour-mask settings, read once after each change.</summary>
    internal StencilState Stencil
    {
        get
        {
            EnsureState();
            return m_stencil;
        }
    }

    internal ColorWriteMask ColorMask
    {
        get
        {
            EnsureState();
            return m_colorMask;
        }
    }

    private void EnsureState()
    {
        if (m_stateKnown)
            return;
        m_stencil = StencilState.Read(this);
        m_colorMask = StencilState.ReadColorMask(this);
        m_stateKnown = true;
    }

    // the GPU back end reads the set values to upload them as uniforms
    internal Dictionary<int, float> SetFloats => m_floats;
    internal Dictionary<int, int> SetInts => m_ints;
    internal Dictionary<int, Vector4> SetVectors => m_vectors;
    internal Dictionary<int, Matrix4x4> SetMatrices => m_matrices;
    internal Dictionary<int, Texture?> SetTextures => m_textures;
    internal Dictionary<int, float[]> SetFloatArrays => m_floatArrays;
    internal Dictionary<int, Vector4[]> SetVectorArrays => m_vectorArrays;
    internal Dictionary<int, Matrix4x4[]> SetMatrixArrays => m_matrixArrays;

    public override string ToString() => Name;
}
