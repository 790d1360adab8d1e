using Engine.Rendering;
using Engine.UI;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>
/// Names a soft-masked replacement shader for each shader that cannot be soft-masked itself. Loaded
/// once from the content resource "SoftMaskConfig" (lines "Original shader = Replacement shader",
/// "#" starts a comment); without one, an in-memory instance with the default pairs.
/// </summary>
internal sealed class SoftMaskConfig
{
    public const string ASSET_NAME = "SoftMaskConfig";
    public const string ASSET_NAME_WITH_PATH = "Assets/Resources/SoftMaskConfig.asset";

    /// <summary>The distance-field text shaders the program uses (made soft-maskable by the text's own issue).</summary>
    public const string DistanceFieldShaderName = Engine.UI.Sdf.SdfFontAsset.DistanceFieldShaderName;
    public const string DistanceFieldSpriteShaderName = "UI/Distance Field Sprite";

    public const string DefaultSoftMaskedShaderName = "Hidden/UI Default (Soft Masked)";
    public const string DefaultEtc1SoftMaskedShaderName = "Hidden/UI Default ETC1 (Soft Masked)";

    private static readonly object s_lock = new();
    private static SoftMaskConfig? s_instance;

    private readonly List<ShaderReplacement> m_shaderReplacements = new();
    private readonly Dictionary<Shader, Shader> m_shaderReplacementsDict = new(ReferenceEqualityComparer.Instance);

    internal sealed class ShaderReplacement
    {
        public ShaderReplacement(Shader? original, Shader? replacement)
        {
            Original = original;
            Replacement = replacement;
        }

        public Shader? Original { get; }
        public Shader? Replacement { get; }
    }

    public IReadOnlyList<ShaderReplacement> ShaderReplacements => m_shaderReplacements;

    public static SoftMaskConfig Instance
    {
        get
        {
            lock (s_lock)
            {
                if (s_instance != null)
                    return s_instance;
                SoftMaskConfig? loaded = Load(Engine.Assets.Resources.LoadText(ASSET_NAME));
                if (loaded == null)
                {
                    loaded = new SoftMaskConfig();
                    loaded.SetDefaultShaders();
                }
                loaded.ReloadCache();
                s_instance = loaded;
                return loaded;
            }
        }
    }

    /// <summary>A configuration read from its text, or null for no text.</summary>
    internal static SoftMaskConfig? Load(string? text)
    {
        if (text == null)
            return null;
        var config = new SoftMaskConfig();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                Log.Warning(LogID.UI, "SoftMaskConfig: the line '{0}' is not 'Original = Replacement'; skipped.", line);
                continue;
            }
            config.m_shaderReplacements.Add(new ShaderReplacement(Shader.Find(line[..eq].Trim()), Shader.Find(line[(eq + 1)..].Trim())));
        }
        return config;
    }

    public Shader? FindReplacementShader(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        return m_shaderReplacementsDict.TryGetValue(material.Shader, out Shader? s) ? s : null;
    }

    public void AddReplacementPair(Shader? original, Shader? replacement)
    {
        if (original == null || replacement == null)
            return;
        int i = m_shaderReplacements.FindIndex(p => ReferenceEquals(p.Original, original));
        if (i >= 0)
            m_shaderReplacements.RemoveAt(i);
        m_shaderReplacements.Add(new ShaderReplacement(original, replacement));
    }

    /// <summary>The default interface shader and the distance-field text shaders with their soft-masked
    /// forms; a pair whose shader is not known is skipped. There is no ETC1 interface material here.</summary>
    public void SetDefaultShaders()
    {
        Add(Graphic.DefaultGraphicMaterial.Shader, DefaultSoftMaskedShaderName);
        Add(Shader.Find(DistanceFieldShaderName), "Hidden/" + DistanceFieldShaderName + " (Soft Masked)");
        Add(Shader.Find(DistanceFieldSpriteShaderName), "Hidden/" + DistanceFieldSpriteShaderName + " (Soft Masked)");
        ReloadCache();

        void Add(Shader? original, string replacementName)
        {
            Shader? replacement = Shader.Find(replacementName);
            if (original != null && replacement != null)
                AddReplacementPair(original, replacement);
        }
    }

    public void ReloadCache()
    {
        m_shaderReplacementsDict.Clear();
        foreach (ShaderReplacement pair in m_shaderReplacements)
        {
            if (pair.Original != null && pair.Replacement != null)
                m_shaderReplacementsDict[pair.Original] = pair.Replacement;
        }
    }
}
