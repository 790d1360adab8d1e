using System.Globalization;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using Color32 = Engine.Rendering.Color32;
using Material = Engine.Rendering.Material;
using Shader = Engine.Rendering.Shader;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.UI.Sdf;

/// <summary>What a distance-field font says of its face, in the pixels of its sampling size.</summary>
public readonly record struct SdfFaceInfo(float SamplingPointSize, float AscentLine, float LineHeight);

/// <summary>
/// One glyph of a distance-field font: its metrics at the sampling size (bearing from the pen on the
/// baseline, y up; the box without the distance-field padding), its rectangle in the atlas (texels,
/// top row first, without the padding) and the index of that atlas.
/// </summary>
public struct SdfGlyph
{
    public float BearingX;
    public float BearingY;
    public float Width;
    public float Height;
    public float HorizontalAdvance;
    public int X;
    public int Y;
    public int RectWidth;
    public int RectHeight;
    public int AtlasIndex;
}

/// <summary>The alternative typefaces of one weight: regular and italic.</summary>
public sealed class SdfWeightPair
{
    public SdfFontAsset? RegularTypeface { get; set; }
    public SdfFontAsset? ItalicTypeface { get; set; }
}

/// <summary>
/// A distance-field font asset. Glyphs are rasterised as distance fields by raylib at the sampling
/// size from a font file (face 0) when they are first asked for, or added by hand to an asset made
/// without a file. Glyphs keep their atlas place for the asset's life: a full atlas (1024 x 1024 by
/// default) opens another one, the glyph's atlas index. Bold and italic faces of other files are
/// listed in the weight table (index = weight / 100); assets searched after this one are in
/// <see cref="FallbackFontAssetTable"/>.
/// </summary>
public class SdfFontAsset
{
    /// <summary>The shader the assets' materials draw with.</summary>
    public const string DistanceFieldShaderName = "TextSdf/Distance Field";

    /// <summary>Material property: the distance the field spans, in sampling pixels (padding + 1).</summary>
    public static readonly int GradientScaleId = Shader.PropertyToID("_GradientScale");

    /// <summary>Material property: the scale of the face's dilation (1 here).</summary>
    public static readonly int ScaleRatioAId = Shader.PropertyToID("_ScaleRatioA");

    public const int DefaultAtlasSize = 1024;
    private const int PackGap = 2;

    private readonly Dictionary<int, SdfGlyph> m_glyphs = new();
    private readonly HashSet<int> m_missing = new();
    private readonly List<Texture2D> m_atlases = new();
    private FontTables? m_tables;
    private byte[]? m_fileData;
    private int m_shelfX, m_shelfY, m_shelfHeight;
    private bool m_released;

    /// <summary>An asset without a file: glyphs are added with <see cref="AddGlyph"/>.</summary>
    public SdfFontAsset(string name, SdfFaceInfo faceInfo, int atlasWidth, int atlasHeight, int atlasPadding)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        FaceInfo = faceInfo;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
        AtlasPadding = atlasPadding;
        Material = new Material(ShaderLibrary.FindOrDefault(DistanceFieldShaderName)) { Name = name + " Material" };
        Material.SetFloat(GradientScaleId, atlasPadding + 1);
        Material.SetFloat(ScaleRatioAId, 1f);
    }

    private SdfFontAsset(string name, SdfFaceInfo faceInfo, int atlasSize, int padding, FontTables tables, byte[] data)
        : this(name, faceInfo, atlasSize, atlasSize, padding)
    {
        m_tables = tables;
        m_fileData = data;
    }

    public string Name { get; }

    public SdfFaceInfo FaceInfo { get; }

    public int AtlasWidth { get; private set; }

    public int AtlasHeight { get; private set; }

    /// <summary>The distance-field padding the glyphs of the atlas really have, in texels.</summary>
    public int AtlasPadding { get; }

    /// <summary>The atlases in use; made on the first glyph.</summary>
    public IReadOnlyList<Texture2D> AtlasTextures => m_atlases;

    /// <summary>The material drawing atlas 0 ("_MainTex").</summary>
    public Material Material { get; }

    /// <summary>Dilation of the normal weight (0) and of synthesised bold.</summary>
    public float NormalWeight { get; set; }

    public float BoldWeight { get; set; } = 0.75f;

    /// <summary>Added to every positive advance, in sampling pixels.</summary>
    public float NormalSpacingOffset { get; set; }

    /// <summary>Added to a positive advance of synthesised bold, in sampling pixels.</summary>
    public float BoldSpacing { get; set; } = 7f;

    /// <summary>The slant of synthesised italic, a whole number (hundredths of the glyph height).</summary>
    public int ItalicStyle { get; set; } = 35;

    /// <summary>Alternative typefaces by weight / 100 (0..9).</summary>
    public SdfWeightPair[] FontWeightTable { get; } = Enumerable.Range(0, 10).Select(_ => new SdfWeightPair()).ToArray();

    /// <summary>Assets searched, in order, for a character this one lacks.</summary>
    public List<SdfFontAsset> FallbackFontAssetTable { get; } = new();

    /// <summary>Where the asset was read from; null for one made by hand.</summary>
    public string? SourcePath { get; private set; }

    public bool IsReleased => m_released;

    /// <summary>An asset over face 0 of a font file; null (and one warning) when the file is not a usable font.</summary>
    public static SdfFontAsset? CreateFromFile(string path, int samplingPointSize = 90, int atlasSize = DefaultAtlasSize)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] data;
        FontTables tables;
        try
        {
            data = File.ReadAllBytes(path);
            tables = FontTables.Read(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning("Distance-field font '" + path + "' could not be read: " + e.Message);
            return null;
        }
        // raylib rasterises at a pixel height of ascender - descender
        float scale = samplingPointSize / (float)(tables.Ascender - tables.Descender);
        float ascent = (int)(tables.Ascender * scale);
        float lineHeight = (tables.Ascender - tables.Descender + tables.LineGap) * scale;
        var asset = new SdfFontAsset(Path.GetFileNameWithoutExtension(path), new SdfFaceInfo(samplingPointSize, ascent, lineHeight),
            atlasSize, DistanceFieldPadding, tables, data)
        { SourcePath = path };
        return asset;
    }

    /// <summary>The padding raylib's distance-field rasteriser gives every glyph (fixed when the library
    /// was built): measured once as the difference of a glyph's left offset with and without it.</summary>
    public static int DistanceFieldPadding => s_padding.Value;

    private static readonly Lazy<int> s_padding = new(MeasurePadding);

    private static unsafe int MeasurePadding()
    {
        string file = Path.Combine(Engine.Assets.Resources.ContentRoot, "Fonts", "NotoSans-Regular.ttf");
        if (!File.Exists(file))
            return 4;
        byte[] data = File.ReadAllBytes(file);
        int cp = 'H';
        GlyphInfo* plain, sdf;
        fixed (byte* d = data)
        {
            plain = Raylib.LoadFontData(d, data.Length, 64, &cp, 1, FontType.Default);
            sdf = Raylib.LoadFontData(d, data.Length, 64, &cp, 1, FontType.Sdf);
        }
        int padding = plain != null && sdf != null ? plain[0].OffsetX - sdf[0].OffsetX : 4;
        if (plain != null)
            Raylib.UnloadFontData(plain, 1);
        if (sdf != null)
            Raylib.UnloadFontData(sdf, 1);
        return Math.Max(padding, 0);
    }

    /// <summary>Takes the font file of another asset (made from a file), for assets of a subclass.</summary>
    protected void CopyFileFrom(SdfFontAsset other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_tables = other.m_tables;
        m_fileData = other.m_fileData;
        SourcePath = other.SourcePath;
    }

    /// <summary>Adds a glyph by hand (its atlas rectangle is taken as given).</summary>
    public void AddGlyph(int codepoint, SdfGlyph glyph)
    {
        m_glyphs[codepoint] = glyph;
        m_missing.Remove(codepoint);
    }

    /// <summary>The asset's own glyph of a character (rasterised on first use); false when it has none.</summary>
    public bool TryGetGlyph(int codepoint, out SdfGlyph glyph)
    {
        if (m_glyphs.TryGetValue(codepoint, out glyph))
            return true;
        if (m_released || m_tables == null || m_missing.Contains(codepoint))
            return false;
        if (!m_tables.HasCodepoint(codepoint) || !Rasterise(codepoint, out glyph))
        {
            m_missing.Add(codepoint);
            return false;
        }
        m_glyphs[codepoint] = glyph;
        return true;
    }

    public bool HasCharacter(int codepoint) => TryGetGlyph(codepoint, out _);

    /// <summary>
    /// Finds a character for a style and weight: the alternative typeface of the weight table first
    /// (italic for italic, regular for bold), then this asset, then, with fallbacks, the fallback
    /// assets in order (each with its own table and fallbacks).
    /// </summary>
    public static bool TryGetCharacterFromFontAsset(int codepoint, SdfFontAsset source, bool includeFallbacks, FontStyle style, int weight,
        out bool isAlternativeTypeface, out SdfGlyph glyph, out SdfFontAsset glyphFont)
    {
        ArgumentNullException.ThrowIfNull(source);
        HashSet<SdfFontAsset>? visited = null;
        return Search(codepoint, source, includeFallbacks, style, weight, ref visited, out isAlternativeTypeface, out glyph, out glyphFont);
    }

    private static bool Search(int codepoint, SdfFontAsset font, bool includeFallbacks, FontStyle style, int weight, ref HashSet<SdfFontAsset>? visited,
        out bool isAlternativeTypeface, out SdfGlyph glyph, out SdfFontAsset glyphFont)
    {
        isAlternativeTypeface = false;
        glyphFont = font;
        bool italic = (style & FontStyle.Italic) != 0;
        int slot = Math.Clamp(weight / 100, 0, 9);
        if (italic || slot != 4)
        {
            SdfWeightPair pair = font.FontWeightTable[slot];
            SdfFontAsset? alternative = italic ? pair.ItalicTypeface : pair.RegularTypeface;
            if (alternative != null && !alternative.m_released && alternative.TryGetGlyph(codepoint, out glyph))
            {
                isAlternativeTypeface = true;
                glyphFont = alternative;
                return true;
            }
        }
        if (font.TryGetGlyph(codepoint, out glyph))
            return true;
        if (!includeFallbacks || font.FallbackFontAssetTable.Count == 0)
            return false;
        HashSet<SdfFontAsset> seen = visited ??= new HashSet<SdfFontAsset>(ReferenceEqualityComparer.Instance);
        seen.Add(font);
        foreach (SdfFontAsset fallback in font.FallbackFontAssetTable)
        {
            if (fallback == null || fallback.m_released || !seen.Add(fallback))
                continue;
            if (Search(codepoint, fallback, true, style, weight, ref visited, out isAlternativeTypeface, out glyph, out glyphFont))
                return true;
        }
        glyphFont = font;
        return false;
    }

    /// <summary>The padding a material needs around glyphs (the field the atlas holds; an extra
    /// padding adds one texel).</summary>
    public static float GetPadding(Material material, bool extraPadding, bool isBold)
    {
        ArgumentNullException.ThrowIfNull(material);
        float gradient = material.HasProperty(GradientScaleId) ? material.GetFloat(GradientScaleId) : 1f;
        float padding = Math.Max(gradient - 1f, 0f);
        _ = isBold; // the atlas field is the same for both weights
        return extraPadding ? padding + 1f : padding;
    }

    /// <summary>Frees the atlases (size zero) and every glyph; a released asset finds nothing.</summary>
    public void Release()
    {
        if (m_released)
            return;
        m_released = true;
        foreach (Texture2D atlas in m_atlases)
            atlas.Destroy();
        m_atlases.Clear();
        m_glyphs.Clear();
        AtlasWidth = 0;
        AtlasHeight = 0;
        Material.MainTexture = null;
    }

    private unsafe bool Rasterise(int codepoint, out SdfGlyph glyph)
    {
        glyph = default;
        FontTables tables = m_tables!;
        int size = (int)FaceInfo.SamplingPointSize;
        float scale = size / (float)(tables.Ascender - tables.Descender);
        float advance = tables.AdvanceWidth(tables.GlyphIndex(codepoint)) * scale;
        GlyphInfo* info;
        int cp = codepoint;
        byte[] file = m_fileData!;
        fixed (byte* d = file)
            info = Raylib.LoadFontData(d, file.Length, size, &cp, 1, FontType.Sdf);
        if (info == null)
            return false;
        try
        {
            GlyphInfo g = info[0];
            glyph.HorizontalAdvance = advance;
            int pad = AtlasPadding;
            int w = g.Image.Data == null ? 0 : g.Image.Width;
            int h = g.Image.Data == null ? 0 : g.Image.Height;
            if (w <= 2 * pad || h <= 2 * pad || char.IsWhiteSpace((char)codepoint))
                return true; // no ink: an advance only
            glyph.Width = w - 2 * pad;
            glyph.Height = h - 2 * pad;
            glyph.BearingX = g.OffsetX + pad;
            glyph.BearingY = FaceInfo.AscentLine - (g.OffsetY + pad);
            if (!Place(w, h, out int x, out int y, out int atlas))
                return false;
            Color32[] pixels = m_atlases[atlas].PixelsTopFirst!;
            byte* src = (byte*)g.Image.Data;
            for (int row = 0; row < h; row++)
            {
                for (int col = 0; col < w; col++)
                    pixels[(y + row) * AtlasWidth + x + col] = new Color32(255, 255, 255, src[row * w + col]);
            }
            m_atlases[atlas].Apply();
            glyph.X = x + pad;
            glyph.Y = y + pad;
            glyph.RectWidth = w - 2 * pad;
            glyph.RectHeight = h - 2 * pad;
            glyph.AtlasIndex = atlas;
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    // rows of glyphs, left to right, top to bottom; a full atlas opens the next
    private bool Place(int w, int h, out int x, out int y, out int atlas)
    {
        x = y = 0;
        atlas = m_atlases.Count - 1;
        if (w + PackGap > AtlasWidth || h + PackGap > AtlasHeight)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Distance-field font '{0}': a glyph of {1}x{2} does not fit its atlas.", Name, w, h));
            return false;
        }
        if (atlas >= 0 && m_shelfX + w + PackGap > AtlasWidth)
        {
            m_shelfX = 0;
            m_shelfY += m_shelfHeight;
            m_shelfHeight = 0;
        }
        if (atlas < 0 || m_shelfY + h + PackGap > AtlasHeight)
        {
            var texture = new Texture2D(AtlasWidth, AtlasHeight) { Name = Name + " Atlas " + m_atlases.Count.ToString(CultureInfo.InvariantCulture) };
            texture.Fill(new Color32(255, 255, 255, 0));
            m_atlases.Add(texture);
            if (m_atlases.Count == 1)
                Material.MainTexture = texture;
            atlas = m_atlases.Count - 1;
            m_shelfX = m_shelfY = m_shelfHeight = 0;
        }
        x = m_shelfX + PackGap / 2;
        y = m_shelfY + PackGap / 2;
        m_shelfX += w + PackGap;
        m_shelfHeight = Math.Max(m_shelfHeight, h + PackGap);
        return true;
    }

    public override string ToString() => Name;
}
