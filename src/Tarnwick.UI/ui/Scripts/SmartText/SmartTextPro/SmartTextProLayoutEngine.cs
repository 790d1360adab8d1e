/*
 * Turns characters of a text into positioned, textured glyph quads over distance-field fonts, and
 * groups their vertices by material for drawing. The settings class holds what a text is laid out
 * with and turns the font's face metrics into ratios per unit of text size. The engine supplies
 * overrides to its base class: measuring needs only Lookup and the cached font scale, while
 * GetCharData also picks a material, registers it and fills in the quad. PrepareMeshGeneration
 * must come before a population, because material indices, paddings and runs build up across
 * glyphs. MaterialIndexChanged then closes a run of vertices, and the resulting lists stay
 * readable until the next preparation.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI.Sdf;
using Tarnwick.Logging;
using FontStyle = Engine.UI.FontStyle;

namespace Tarnwick.UI.SmartText;

/// <summary>The layout settings over distance-field fonts: the material, pixels per unit and language
/// of the text, and the font's proportions scaled by pixels per unit (set <see cref="ppu"/> before the font).</summary>
internal sealed class SmartTextProLayoutSettings : ATextLayoutSettings<SdfFontAsset>
{
    public Material? Material;
    public float ppu;
    public string? Language;
    internal float m_fontCapHeightToSizeRatio;
    internal float m_fontSizeToLineHeightRatio;
    internal float m_fontAscentRatio;

    /// <summary>
    /// Without a usable sampling size the ratios are zeroed, which avoids a division by zero and
    /// leaves nothing behind from an earlier font.
    /// </summary>
    public override void OnFontUpdated()
    {
        SdfFontAsset? font = m_font;
        if (font == null || font.FaceInfo.SamplingPointSize <= 0f)
        {
            m_fontCapHeightToSizeRatio = m_fontSizeToLineHeightRatio = m_fontAscentRatio = 0f;
            return;
        }
        SdfFaceInfo face = font.FaceInfo;
        m_fontCapHeightToSizeRatio = ppu / face.SamplingPointSize * face.AscentLine;
        m_fontSizeToLineHeightRatio = ppu / face.SamplingPointSize * face.LineHeight;
        // Both metrics share one scale, so ppu cancels out here.
        m_fontAscentRatio = face.LineHeight > 0f ? face.AscentLine / face.LineHeight : 0f;
    }

    public override float GetCapHeight(int size, FontStyle fontStyle) => m_fontCapHeightToSizeRatio * size;

    public override float GetFontAscentRatio() => m_fontAscentRatio;

    public override float GetFontSizeToLineHeightRatio() => m_fontSizeToLineHeightRatio;

    /// <summary>
    /// The material is compared by reference: another instance with the same properties makes the
    /// settings differ, while a change made inside the same material does not.
    /// </summary>
    public override bool Equals(ATextLayoutSettings<SdfFontAsset>? other) =>
        other is SmartTextProLayoutSettings o && base.Equals(other)
        && ReferenceEquals(Material, o.Material)
#pragma warning disable S1244 // exact comparison is the rule here
        && ppu == o.ppu
#pragma warning restore S1244
        && string.Equals(Language, o.Language, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is SmartTextProLayoutSettings o && Equals(o);

    /// <summary>
    /// The fields are mutable, so a constant keeps the hash stable and in step with Equals; the
    /// price is that a hash table keyed by settings searches linearly.
    /// </summary>
    public override int GetHashCode() => 0;
}

/// <summary>
/// The layout engine over distance-field fonts: glyphs from the font, its fallbacks and the system
/// fonts of the language, scaled from the sampling size, widened by their material's padding, with
/// the distance scale (negative for synthesised bold) and italic shear; every glyph names its
/// material, and runs of vertices that share one are recorded for one sub-mesh per material.
/// </summary>
internal sealed class SmartTextProLayoutEngine : ATextLayoutEngine<SdfFontAsset>
{
    /// <summary>
    /// Material indices are stored as bytes, so 0 to 255 is the whole range; raising this needs a
    /// wider index type in the lookup and in GetCharData.
    /// </summary>
    public const int MaxMaterials = 256;

    internal struct FontDataCache
    {
        /// <summary>
        /// Multiplied by the text size, this takes sampling pixels to layout units; it includes
        /// ppu, which FontSDFScaleRatio leaves out.
        /// </summary>
        public float FontScaleRatio;
        public float FontSDFScaleRatio;
        public float InvAtlasWidth;
        public float InvAtlasHeight;
    }

    internal struct MaterialPaddingData
    {
        /// <summary>
        /// In sampling pixels, like the glyph metrics it is added to.
        /// </summary>
        public float NormalPadding;
        public float BoldPadding;
    }

    internal struct MaterialSubMeshData
    {
        /// <summary>
        /// An index into m_usedMaterials, not into m_materials.
        /// </summary>
        public int UsedMaterialIndex;
        public int VertexCount;
    }

    /// <summary>
    /// An entry keeps the ppu that was set when it was made, until PrepareMeshGeneration clears the
    /// table.
    /// </summary>
    private readonly Dictionary<SdfFontAsset, FontDataCache> m_fontDataCacheLookup = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, byte> m_materialReferenceIndexLookup = new(ReferenceEqualityComparer.Instance);
    private readonly SimpleDynamicArray<Material> m_materials = new(16);
    /// <summary>
    /// Runs parallel to m_materials: both grow together in GetCharData and share the material
    /// index.
    /// </summary>
    private readonly SimpleDynamicArray<MaterialPaddingData> m_materialPaddings = new();
    /// <summary>
    /// Holds just the materials that a closed run refers to, in the order their first runs were
    /// closed, so its indices can differ from those of m_materials.
    /// </summary>
    private readonly SimpleDynamicArray<Material> m_usedMaterials = new(16);
    private readonly SimpleDynamicArray<MaterialSubMeshData> m_materialSubMeshes = new(64);
    private readonly Dictionary<int, int> m_subMeshMaterialIndexLookup = new();
    /// <summary>
    /// The vertex at which the open run begins.
    /// </summary>
    private int m_lastMaterialSubMeshVertexIndex;
    /// <summary>
    /// PrepareMeshGeneration leaves this set, so an engine logs the cap once and not at each
    /// population.
    /// </summary>
    private bool m_warnedMaterialCap;

    public SmartTextProLayoutEngine()
    {
    }

    public SmartTextProLayoutEngine(int vertexCapacity) : base(vertexCapacity)
    {
    }

    internal ATextLayoutSettings<SdfFontAsset>? Settings => m_settings;

    public SimpleDynamicArray<Material> UsedMaterials => m_usedMaterials;

    public SimpleDynamicArray<MaterialSubMeshData> MaterialSubMeshes => m_materialSubMeshes;

    /// <summary>
    /// Counts materials, not runs: runs of materials A, B, A give three entries in
    /// MaterialSubMeshes but two sub-meshes.
    /// </summary>
    public int SubMeshCount => m_usedMaterials.Length;

    /// <summary>Every material met in the last population, by material index.</summary>
    internal SimpleDynamicArray<Material> Materials => m_materials;

    /// <summary>One glyph record outside a population, with fresh per-population tables (for checks).</summary>
    internal bool GetGlyphRecord(SmartTextProLayoutSettings settings, char c, int size, FontStyle style, out TextLayoutCharData data)
    {
        m_settings = settings;
        PrepareMeshGeneration();
        return GetCharData(0, c, new Color32(255, 255, 255, 255), size, style, out data);
    }

    /// <summary>The advance a measuring walk gets for a glyph (for checks).</summary>
    internal float GetAdvance(SmartTextProLayoutSettings settings, char c, int size, FontStyle style)
    {
        m_settings = settings;
        // The -1 tells a missing glyph from one whose advance is really zero.
        return GetCharAdvance(c, size, style, out float advance) ? advance : -1f;
    }

    protected override void PrepareMeshGeneration()
    {
        m_fontDataCacheLookup.Clear();
        m_materialReferenceIndexLookup.Clear();
        m_materials.Clear();
        m_materialPaddings.Clear();
        m_usedMaterials.Clear();
        m_materialSubMeshes.Clear();
        m_subMeshMaterialIndexLookup.Clear();
        m_lastMaterialSubMeshVertexIndex = 0;
        // runs start from material 0, so a first glyph of another material leaves an empty first run
        m_lastMaterialIndex = 0;
    }

    /// <summary>
    /// Closes the run that ends at vertexIndex and credits it to the material in use until then.
    /// Material 0 up to vertex 8, material 1 up to 12 and material 0 up to 20 give runs of 8, 4 and
    /// 8 vertices over two used materials.
    /// </summary>
    protected override void MaterialIndexChanged(int lastMaterialIndex, int vertexIndex)
    {
        if (lastMaterialIndex < 0 || lastMaterialIndex >= m_materials.Length)
        {
            // nothing was looked up: no material to record
            if (vertexIndex == m_lastMaterialSubMeshVertexIndex)
                return;
            // Vertices are pending under an unknown index, so they go to material 0, provided a
            // material was registered at all.
            lastMaterialIndex = 0;
            if (m_materials.Length == 0)
                return;
        }
        if (!m_subMeshMaterialIndexLookup.TryGetValue(lastMaterialIndex, out int used))
        {
            used = m_usedMaterials.AddEmptyElement(out Material[] items);
            items[used] = m_materials.Items[lastMaterialIndex];
            m_subMeshMaterialIndexLookup[lastMaterialIndex] = used;
        }
        int run = m_materialSubMeshes.AddEmptyElement(out MaterialSubMeshData[] runs);
        runs[run] = new MaterialSubMeshData { UsedMaterialIndex = used, VertexCount = vertexIndex - m_lastMaterialSubMeshVertexIndex };
        m_lastMaterialSubMeshVertexIndex = vertexIndex;
    }

    protected override bool GetCharAdvance(char index, int size, FontStyle fontStyle, out float advance)
    {
        advance = 0f;
        if (!Lookup(index, fontStyle, out SdfGlyph glyph, out SdfFontAsset glyphFont, out bool fakeBold))
            return false;
        advance = ComputeCharacterAdvance(glyph, glyphFont, fakeBold) * GetFontDataCache(glyphFont).FontScaleRatio * size;
        return true;
    }

    /// <summary>
    /// Fills in only what line layout needs. No material is chosen or registered, so measuring does
    /// not use up material indices.
    /// </summary>
    protected override bool GetCharDataLayoutOnly(char index, int size, FontStyle fontStyle, out TextLayoutCharData charData)
    {
        charData = default;
        if (!Lookup(index, fontStyle, out SdfGlyph glyph, out SdfFontAsset glyphFont, out bool fakeBold))
            return false;
        charData.Index = index;
        charData.Size = size;
        charData.Advance = ComputeCharacterAdvance(glyph, glyphFont, fakeBold) * GetFontDataCache(glyphFont).FontScaleRatio * size;
        return true;
    }

    /// <summary>
    /// Returns false with default data when there is no font, no glyph, or no room for another
    /// material.
    /// </summary>
    protected override bool GetCharData(int charIndex, char index, Color32 color, int size, FontStyle fontStyle, out TextLayoutCharData charData)
    {
        charData = default;
        SmartTextProLayoutSettings? settings = m_settings as SmartTextProLayoutSettings;
        SdfFontAsset? mainFont = m_settings?.font;
        if (mainFont == null || !Lookup(index, fontStyle, out SdfGlyph glyph, out SdfFontAsset glyphFont, out bool fakeBold))
            return false;
        FontDataCache cache = GetFontDataCache(glyphFont);
        float s = cache.FontScaleRatio * size;

        // A glyph of the main font uses the text's material, or the font's own when the settings
        // name none. A glyph from another font gets a material derived from both when presets are
        // matched, otherwise that font's own.
        Material material = settings?.Material ?? mainFont.Material;
        if (!ReferenceEquals(glyphFont, mainFont) && SdfMaterialManager.MatchMaterialPreset)
            material = SdfMaterialManager.GetFallbackMaterial(material, glyphFont.Material);
        else if (!ReferenceEquals(glyphFont, mainFont))
            material = glyphFont.Material;
        // Has to follow the choice above, since the material for a further atlas page is derived
        // from the one chosen there.
        if (glyph.AtlasIndex > 0)
            material = SdfMaterialManager.GetFallbackMaterial(glyphFont, material, glyph.AtlasIndex);

        // The lookup comes before the cap check, so glyphs of materials already registered still
        // work once the table is full.
        if (!m_materialReferenceIndexLookup.TryGetValue(material, out byte materialIndex))
        {
            if (m_materials.Length >= MaxMaterials)
            {
                if (!m_warnedMaterialCap)
                {
                    m_warnedMaterialCap = true;
                    Log.Warning(LogID.UI, "A text needs more than 256 materials; the glyphs of the others are left out: " + (m_text ?? string.Empty));
                }
                return false;
            }
            // Read before the add below, while Length is still the index of the new element; the
            // cap check keeps it at 255 or less, so the cast loses nothing.
            materialIndex = (byte)m_materials.Length;
            int m = m_materials.AddEmptyElement(out Material[] mats);
            mats[m] = material;
            m_materialReferenceIndexLookup[material] = materialIndex;
            int p = m_materialPaddings.AddEmptyElement(out MaterialPaddingData[] pads);
            // Computed once, with the weights of the font whose glyph first brought in this
            // material; later glyphs of the material reuse it.
            pads[p] = ComputeMaterialPadding(glyphFont, material, false);
        }
        MaterialPaddingData padding = m_materialPaddings.Items[materialIndex];
        float d = fakeBold ? padding.BoldPadding : padding.NormalPadding;

        charData.Index = index;
        charData.CharIndex = charIndex;
        charData.Size = size;
        charData.Color = color;
        // The sign carries the synthesised bold and the magnitude is size over sampling size: 20
        // over 90 gives 0.222, or -0.222 when bold is synthesised.
        charData.Scale = cache.FontSDFScaleRatio * size * (fakeBold ? -1f : 1f);
        charData.MaterialIndex = materialIndex;
        charData.Advance = s * ComputeCharacterAdvance(glyph, glyphFont, fakeBold);

        // The padding d widens the quad on all four sides. With s 0.5, d 6, bearings 4 and 30,
        // width 20 and height 30, X runs from -1 to 15 and Y from -3 to 18.
        charData.MinX = s * (glyph.BearingX - d);
        charData.MaxX = charData.MinX + s * (glyph.Width + 2f * d);
        charData.MaxY = s * (d + glyph.BearingY);
        charData.MinY = charData.MaxY - s * (2f * d + glyph.Height);

        // An alternative typeface is not sheared as well. For Y from -3 to 18 and ItalicStyle 35,
        // the offsets are 6.3 and -1.05; taking off half their difference, 3.675, leaves 2.625 at
        // the top and -4.725 at the bottom.
        if ((fontStyle & FontStyle.Italic) != 0 && !m_lastLookupAlternative)
        {
            float k = glyphFont.ItalicStyle * 0.01f;
            float top = k * s * (d + glyph.BearingY);
            float bottom = k * s * (glyph.BearingY - glyph.Height - d);
            float mid = (top - bottom) * 0.5f;
            charData.ShearTop = top - mid;
            charData.ShearBottom = bottom - mid;
        }

        // texel rectangle widened by the padding, as texture coordinates with their origin lower left
        float left = cache.InvAtlasWidth * (glyph.X - d);
        // Glyph rectangles count rows from the top, hence the 1 minus below. In an atlas 1024
        // high, Y 100, height 50 and padding 6 cover rows 94 to 156, so V runs from about 0.848 to
        // 0.908. The padding must equal the quad's, or the glyph would be stretched.
        float top0 = cache.InvAtlasHeight * (glyph.Y - d);
        float right = left + cache.InvAtlasWidth * (glyph.RectWidth + 2f * d);
        float bottom0 = top0 + cache.InvAtlasHeight * (glyph.RectHeight + 2f * d);
        charData.UVMin = new Vector2(left, 1f - bottom0);
        charData.UVMax = new Vector2(right, 1f - top0);
        charData.Flipped = false;
        return true;
    }

    /// <summary>
    /// A further result of Lookup, overwritten by each call; GetCharData reads it for the shear, so
    /// no other lookup may come between.
    /// </summary>
    private bool m_lastLookupAlternative;

    /// <summary>The glyph in the font (alternative typefaces and fallbacks included), else in the
    /// system fonts of the settings' language; whether bold must be synthesised.</summary>
    private bool Lookup(char index, FontStyle fontStyle, out SdfGlyph glyph, out SdfFontAsset glyphFont, out bool fakeBold)
    {
        fakeBold = false;
        m_lastLookupAlternative = false;
        glyph = default;
        SdfFontAsset? font = m_settings?.font;
        // Can be null when the method returns false, so callers use glyphFont only after true.
        glyphFont = font!;
        if (font == null)
            return false;
        bool bold = (fontStyle & FontStyle.Bold) != 0;
        int weight = bold ? 700 : 400;
        bool alternative;
        bool found = SdfFontAsset.TryGetCharacterFromFontAsset(index, font, true, fontStyle, weight, out alternative, out glyph, out glyphFont);
        if (!found && font is SmartTextProFontAsset pro
            && pro.GetOSFontFallbackList((m_settings as SmartTextProLayoutSettings)?.Language) is List<SdfFontAsset> system)
        {
            // The system fonts are tried in list order and the first with the glyph wins.
            for (int i = 0; i < system.Count && !found; i++)
                found = SdfFontAsset.TryGetCharacterFromFontAsset(index, system[i], true, fontStyle, weight, out alternative, out glyph, out glyphFont);
        }
        if (!found)
            return false;
        m_lastLookupAlternative = alternative;
        // A glyph from an alternative typeface is taken as bold already, so it gets neither bold
        // spacing nor bold padding.
        fakeBold = bold && !alternative;
        return true;
    }

    /// <summary>
    /// A zero sampling or atlas size gives a factor of 0 instead of a division by zero, so such
    /// glyphs collapse rather than become infinite.
    /// </summary>
    private FontDataCache GetFontDataCache(SdfFontAsset font)
    {
        if (m_fontDataCacheLookup.TryGetValue(font, out FontDataCache cache))
            return cache;
        float ppu = (m_settings as SmartTextProLayoutSettings)?.ppu ?? 1f;
        float p = font.FaceInfo.SamplingPointSize;
        cache = new FontDataCache
        {
            FontScaleRatio = p > 0f ? ppu / p : 0f,
            FontSDFScaleRatio = p > 0f ? 1f / p : 0f,
            InvAtlasWidth = font.AtlasWidth > 0 ? 1f / font.AtlasWidth : 0f,
            InvAtlasHeight = font.AtlasHeight > 0 ? 1f / font.AtlasHeight : 0f,
        };
        m_fontDataCacheLookup[font] = cache;
        return cache;
    }

    /// <summary>The glyph's advance in sampling pixels: a positive one gets the spacing offset, and the
    /// bold spacing when bold is synthesised; zero stays zero.</summary>
    internal static float ComputeCharacterAdvance(in SdfGlyph glyph, SdfFontAsset font, bool fakeBold)
    {
        float advance = glyph.HorizontalAdvance;
        // Negative advances also pass unchanged. An advance of 40 with offset 0 and bold spacing 7
        // becomes 47 when bold is synthesised.
        if (advance > 0f)
        {
            advance += font.NormalSpacingOffset;
            if (fakeBold)
                advance += font.BoldSpacing;
        }
        return advance;
    }

    /// <summary>
    /// Adds the room a font weight needs to the material's own padding, capped at the gradient
    /// scale g. With g 10, r 0.9, b 5 and weight 0.75 the extra is 1.6875, giving 6.6875; with b 9
    /// the cap gives 10. A missing property counts as 0, so without a gradient scale the cap is 0.
    /// </summary>
    internal static MaterialPaddingData ComputeMaterialPadding(SdfFontAsset font, Material material, bool extraPadding)
    {
        float g = material.HasProperty(SdfFontAsset.GradientScaleId) ? material.GetFloat(SdfFontAsset.GradientScaleId) : 0f;
        float r = material.HasProperty(SdfFontAsset.ScaleRatioAId) ? material.GetFloat(SdfFontAsset.ScaleRatioAId) : 0f;
        float b = SdfFontAsset.GetPadding(material, extraPadding, false);
        return new MaterialPaddingData
        {
            NormalPadding = MathF.Min(g, b + font.NormalWeight / 4f * g * r),
            BoldPadding = MathF.Min(g, b + font.BoldWeight / 4f * g * r),
        };
    }

    /// <summary>Copies the preset settings of <paramref name="sourceMaterial"/> onto every other material of the last population.</summary>
    public void RefreshFallbackMaterials(Material sourceMaterial)
    {
        ArgumentNullException.ThrowIfNull(sourceMaterial);
        // Only the materials change; cached paddings and glyph quads keep their values until the
        // next population.
        for (int i = 0; i < m_materials.Length; i++)
        {
            if (!ReferenceEquals(m_materials.Items[i], sourceMaterial))
                SdfMaterialManager.CopyMaterialPresetProperties(sourceMaterial, m_materials.Items[i]);
        }
    }

    /// <summary>
    /// Call this before the next PrepareMeshGeneration, which empties m_materials and would leave
    /// nothing to release. The clean-up comes last, after all the releases.
    /// </summary>
    public void ReleaseFallbackMaterials()
    {
        for (int i = 0; i < m_materials.Length; i++)
            SdfMaterialManager.ReleaseFallbackMaterial(m_materials.Items[i]);
        SdfMaterialManager.CleanupFallbackMaterials();
    }
}
