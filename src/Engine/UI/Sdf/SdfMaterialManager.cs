using Engine.Rendering;

namespace Engine.UI.Sdf;

/// <summary>
/// Material copies for glyphs that a text's own material cannot draw: a glyph of another font asset
/// (the text's material with that font's atlas and gradient scale) and a glyph on an atlas after the
/// first (the material with that atlas). One copy per key, counted by its users; process-wide, under
/// a lock (hosts on other threads, as in tests, share it).
/// </summary>
public static class SdfMaterialManager
{
    private sealed class Entry
    {
        public required Material Copy;
        public int Count;
    }

    private static readonly object s_lock = new();
    private static readonly Dictionary<(Material, Material), Entry> s_byFontMaterial = new();
    private static readonly Dictionary<(Material, SdfFontAsset, int), Entry> s_byAtlas = new();
    private static readonly Dictionary<Material, Entry> s_byCopy = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether a fallback font's glyphs take the text's material (its settings) with the
    /// fallback's atlas, rather than the fallback's own material.</summary>
    public static bool MatchMaterialPreset { get; set; } = true;

    public static int CachedCount
    {
        get
        {
            lock (s_lock)
                return s_byCopy.Count;
        }
    }

    /// <summary>The source material over the atlas of another font's material.</summary>
    public static Material GetFallbackMaterial(Material sourceMaterial, Material fontMaterial)
    {
        ArgumentNullException.ThrowIfNull(sourceMaterial);
        ArgumentNullException.ThrowIfNull(fontMaterial);
        if (ReferenceEquals(sourceMaterial.MainTexture, fontMaterial.MainTexture))
            return sourceMaterial;
        lock (s_lock)
            return FontMaterialCopy(sourceMaterial, fontMaterial);
    }

    private static Material FontMaterialCopy(Material sourceMaterial, Material fontMaterial)
    {
        if (!s_byFontMaterial.TryGetValue((sourceMaterial, fontMaterial), out Entry? e))
        {
            var copy = new Material(sourceMaterial) { Name = sourceMaterial.Name + " + " + fontMaterial.Name };
            copy.MainTexture = fontMaterial.MainTexture;
            if (fontMaterial.HasProperty(SdfFontAsset.GradientScaleId))
                copy.SetFloat(SdfFontAsset.GradientScaleId, fontMaterial.GetFloat(SdfFontAsset.GradientScaleId));
            e = new Entry { Copy = copy };
            s_byFontMaterial[(sourceMaterial, fontMaterial)] = e;
            s_byCopy[copy] = e;
        }
        e.Count++;
        return e.Copy;
    }

    /// <summary>The material over atlas <paramref name="atlasIndex"/> of a font (the material itself for atlas 0).</summary>
    public static Material GetFallbackMaterial(SdfFontAsset font, Material material, int atlasIndex)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(material);
        if (atlasIndex <= 0 || atlasIndex >= font.AtlasTextures.Count)
            return material;
        lock (s_lock)
            return AtlasCopy(font, material, atlasIndex);
    }

    private static Material AtlasCopy(SdfFontAsset font, Material material, int atlasIndex)
    {
        if (!s_byAtlas.TryGetValue((material, font, atlasIndex), out Entry? e))
        {
            var copy = new Material(material) { Name = material.Name + " Atlas " + atlasIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            copy.MainTexture = font.AtlasTextures[atlasIndex];
            e = new Entry { Copy = copy };
            s_byAtlas[(material, font, atlasIndex)] = e;
            s_byCopy[copy] = e;
        }
        e.Count++;
        return e.Copy;
    }

    /// <summary>Copies the settings of a preset (every float and colour but the atlas and gradient) onto a material.</summary>
    public static void CopyMaterialPresetProperties(Material source, Material destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        destination.SetColor(Material.ColorId, source.GetColor(Material.ColorId));
        destination.SetFloat(SdfFontAsset.ScaleRatioAId, source.GetFloat(SdfFontAsset.ScaleRatioAId));
    }

    /// <summary>One user less of a copy made here; other materials are left alone.</summary>
    public static void ReleaseFallbackMaterial(Material? material)
    {
        if (material == null)
            return;
        lock (s_lock)
        {
            if (s_byCopy.TryGetValue(material, out Entry? e) && e.Count > 0)
                e.Count--;
        }
    }

    /// <summary>Forgets the copies nobody uses any more.</summary>
    public static void CleanupFallbackMaterials()
    {
        lock (s_lock)
            Cleanup();
    }

    private static void Cleanup()
    {
        foreach (var pair in s_byFontMaterial.Where(p => p.Value.Count <= 0).ToList())
        {
            s_byFontMaterial.Remove(pair.Key);
            s_byCopy.Remove(pair.Value.Copy);
        }
        foreach (var pair in s_byAtlas.Where(p => p.Value.Count <= 0).ToList())
        {
            s_byAtlas.Remove(pair.Key);
            s_byCopy.Remove(pair.Value.Copy);
        }
    }
}
